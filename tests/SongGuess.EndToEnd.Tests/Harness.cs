using SongGuess.Desktop.Platform;
using SongGuess.Engine.Storage;
using SongGuess.Game.Config;
using SongGuess.Game.Shell;
using SongGuess.Game.Song;
using SongGuess.TestSupport;

namespace SongGuess.EndToEnd.Tests;

/// <summary>The whole game, headless, pointed at a local server as the desktop points it at the one it starts.</summary>
public static class Harness
{
    public static TestGame Game(ServerRig server, IPreferences? prefs = null, Action<GameDriver>? beforeStart = null, string? dataDirectory = null,
        DateTimeOffset? start = null) =>
        new(prefs: prefs, dataDirectory: dataDirectory, start: start,
            options: new GameOptions { Offline = false, NetworkReachable = static () => true },
            beforeStart: driver =>
            {
                DesktopPlatform.Install(driver.Files, driver.Prefs, driver.Logger, driver.Host);
                GameServers.Install(GameServers.At(server.BaseUrl, "local"));
                beforeStart?.Invoke(driver);
            });

    /// <summary>Frames with real time passing, for waits on the real server.</summary>
    public static void Until(this TestGame game, Func<bool> condition, string what, double realSeconds = 20) =>
        game.Driver.RunUntilReal(condition, realSeconds, what);

    public static string MusicFile(this TestGame game, string name) => game.Driver.Files.DataPath(Path.Combine("Music", name + ".jpg"));

    public static SongPoolManager Pool => SongPoolManager.Instance;

    /// <summary>Into the first level in release mode, its clip from the server playing.</summary>
    public static void PlayFirstServerLevel(this TestGame game)
    {
        game.PassLauncher();
        game.Until(() => GameplayConstants.Release && game.Main.isInit, "release mode and the song-server login");
        game.Until(() => PictureScene.Instance is { Node.ActiveInHierarchy: true } && SongManager.Instance is { } s && s.audio.IsPlaying,
            "the first level playing");
    }
}
