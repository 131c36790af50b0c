using System.Numerics;
using SongGuess.Engine.Core;
using SongGuess.Engine.Tweens;

namespace SongGuess.Game.Shell;

/// <summary>
/// Opens and closes the game's own windows by <see cref="WindowType"/>. Each window is made on
/// its first show and kept, deactivated while closed; animated windows fade and scale in and out.
/// </summary>
public sealed class UIManager : SceneSingleton<UIManager>
{
    public const string NodeName = "UIManager";
    public const float FadeInSeconds = 0.2f;
    public const float ScaleInSeconds = 0.5f;
    public const float HideSeconds = 0.2f;

    public Dictionary<WindowType, UIWindowBase> windows = new();

    /// <summary>Raised after every show, with the type shown (play statistics, tests).</summary>
    public event Action<WindowType>? WindowShown;

    public void Init() => windows = new Dictionary<WindowType, UIWindowBase>();

    /// <summary>Shown with no animation, and hidden at once.</summary>
    static bool AppearsAtOnce(WindowType type) =>
        type is WindowType.GameEndWindow or WindowType.GameWinWindow or WindowType.EndWindow;

    static bool DisappearsAtOnce(WindowType type) =>
        type is WindowType.GameEndWindow or WindowType.GameWinWindow or WindowType.LoadWindow or WindowType.EndWindow;

    public void ShowWindow(WindowType type, UIEventData? data = null)
    {
        if (!windows.TryGetValue(type, out var window))
        {
            window = Create(type);
            if (window is null) return;
        }
        var node = window.Node;
        // A show during the fade-out of an earlier hide wins: the pending deactivation is dropped.
        node.KillTweens();
        window.WindowContent.KillTweens();
        node.SetActive(true);
        node.SetAsLastSibling();
        try
        {
            if (data is not null) window.OnShow(data);
            else window.OnShow();
        }
        catch (Exception e)
        {
            Host?.Log.Error($"{type} failed to show: {e}");
        }
        // The loading window is made invisible like the animated ones but is not animated in.
        if (!DisappearsAtOnce(type))
        {
            node.FadeTo(1f, FadeInSeconds);
            window.WindowContent.ScaleTo(1f, ScaleInSeconds).SetEase(Ease.OutBack);
        }
        WindowShown?.Invoke(type);
    }

    public void HideWindow(WindowType type)
    {
        if (!windows.TryGetValue(type, out var window))
        {
            Host?.Log.Warning("没有Type" + type);
            return;
        }
        try { window.OnHide(); }
        catch (Exception e) { Host?.Log.Error($"{type} failed to hide: {e}"); }
        var node = window.Node;
        node.KillTweens();
        window.WindowContent.KillTweens();
        if (DisappearsAtOnce(type))
        {
            node.SetActive(false);
            return;
        }
        node.FadeTo(0f, HideSeconds);
        window.WindowContent.ScaleTo(0f, HideSeconds).OnComplete(() => node.SetActive(false));
    }

    /// <summary>Whether the window of this type exists and is open (active).</summary>
    public bool IsShown(WindowType type) => windows.TryGetValue(type, out var w) && w.Node.ActiveSelf;

    public T? GetWindow<T>(WindowType type) where T : UIWindowBase =>
        windows.TryGetValue(type, out var w) ? w as T : null;

    UIWindowBase? Create(WindowType type)
    {
        var build = WindowTemplates.Find(type);
        Node? tree = null;
        UIWindowBase? window = null;
        try
        {
            tree = build is not null ? build() : StandInWindow.Build(type);
            tree.Name = type.ToString();
            window = tree.GetComponent<UIWindowBase>() ?? FirstWindowBelow(tree);
            if (window is null)
            {
                Host?.Log.Error($"Window template {type} has no window component");
                tree.Destroy();
                return null;
            }
            if (build is null) Host?.Log.Warning($"No window template for {type}; showing a plain stand-in");
            window.Type = type;
            window.Bind();
            window.OnInit();
        }
        catch (Exception e)
        {
            Host?.Log.Error($"Window {type} could not be made: {e}");
            tree?.Destroy();
            return null;
        }
        tree.SetActive(false);
        Node.Add(tree);
        if (!AppearsAtOnce(type))
        {
            window.WindowContent.Scale = Vector2.Zero;
            window.canvasGroup.Alpha = 0f;
        }
        windows[type] = window;
        return window;
    }

    static UIWindowBase? FirstWindowBelow(Node tree)
    {
        foreach (var n in tree.Descendants())
            if (n.GetComponent<UIWindowBase>() is { } w) return w;
        return null;
    }
}
