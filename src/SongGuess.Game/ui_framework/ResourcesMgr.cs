using SongGuess.Engine.Core;
using SongGuess.Engine.UI;

namespace SongGuess.Game.UIFramework;

/// <summary>A packaged template found by name; every instantiation builds a fresh tree.</summary>
public sealed class UIAsset
{
    internal UIAsset(string path) => Path = path;

    /// <summary>The name the template is registered under.</summary>
    public string Path { get; }

    public Node Instantiate()
    {
        var node = Templates.Instantiate(Path);
        // A prefix such as "ui/" must not end up in the node name, where '/' separates a path.
        int slash = Path.LastIndexOf('/');
        if (slash >= 0) node.Name = Path[(slash + 1)..];
        return node;
    }
}

/// <summary>Loads the framework's templates from the packaged resources.</summary>
public sealed class ResourcesMgr : MonoSingleton<ResourcesMgr>
{
    public string loadExtraPath = "";

    public void SetLoadExtraPath(string path) => loadExtraPath = path ?? "";

    /// <summary>
    /// The template at <see cref="loadExtraPath"/> + <paramref name="assetName"/>, handed to
    /// <paramref name="action"/> at once; null, with an error line, when there is none.
    /// </summary>
    public UIAsset? LoadAsset(string assetName, Action<UIAsset>? action = null)
    {
        string path = loadExtraPath + assetName;
        if (!Templates.Has(path))
        {
            UIFrameworkContext.Log.Error($"UI template \"{path}\" is not in the packaged resources");
            return null;
        }
        var asset = new UIAsset(path);
        action?.Invoke(asset);
        return asset;
    }
}

/// <summary>Template names the framework itself knows.</summary>
public static class UIConst
{
    public const string UIRoot = UIFramework.UIRoot.TemplateName;
    public const string UIAutoMask = MaskScreenManager.MaskTemplateName;
    /// <summary>The demonstration window of the framework gallery.</summary>
    public const string UIDemoWindow = "GalleryTipsWindow";
}
