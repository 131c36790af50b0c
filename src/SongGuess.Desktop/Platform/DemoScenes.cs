using SongGuess.Engine.Core;
using SongGuess.Engine.Logging;
using SongGuess.Engine.Storage;
using SongGuess.Game.Shell;

namespace SongGuess.Desktop.Platform;

/// <summary>
/// The demonstration scenes of "--scene": pieces of the game shown on their own, for a look or a
/// screenshot. Each is declared next to what it shows with <see cref="DemoSceneAttribute"/>.
/// </summary>
public static class DemoScenes
{
    static readonly Lazy<IReadOnlyList<(string Name, Action<GameComposition, string> Show)>> declared =
        new(() => DemoSceneCatalog.Find(typeof(GameComposition).Assembly, typeof(DemoScenes).Assembly));

    /// <summary>The scene names, in the order the usage lists them.</summary>
    public static IReadOnlyList<string> Names => declared.Value.Select(s => s.Name).ToArray();

    public static void Build(string name, GameHost host, FileRoots files, IPreferences preferences, Logger log)
    {
        var scene = declared.Value.FirstOrDefault(s => s.Name == name);
        if (scene.Show is null) throw new ArgumentException("no demonstration scene " + name, nameof(name));
        scene.Show(GameComposition.Install(host, preferences, files), name);
        log.Info("Showing the demonstration scene " + name);
    }

    [DemoScene("plugins", Order = 1), DemoScene("wechat", Order = 2)]
    static void ShowPlugins(GameComposition game, string name) =>
        PluginGallery.Show(game.Host, game.Files, game.Prefs, game.Log,
            name == "wechat" ? PluginGallery.Opening.WeChatSheet : PluginGallery.Opening.RatingPrompt);
}
