using SongGuess.Game.Platform;

namespace SongGuess.Game.Config;

/// <summary>
/// Where this run's servers are, when the composition root decided it (the local server it
/// started, or the servers named in the settings). Without one the build configuration's
/// configuration URL applies.
/// </summary>
public sealed class GameServers
{
    /// <summary>The configuration URL: {0} the app version, {1} the time in milliseconds.</summary>
    public string ConfigUrlPattern { get; init; } = "";

    /// <summary>Base of the report paths, with its trailing slash.</summary>
    public string ReportBaseUrl { get; init; } = "";

    /// <summary>"local" for the server started by the game, "external" for servers named in the settings.</summary>
    public string Source { get; init; } = "";

    /// <summary>Completes when the servers can be asked (a local server still starting); null when they can be asked at once.</summary>
    public Task? Ready { get; init; }

    /// <summary>Real seconds the configuration waits for <see cref="Ready"/> before asking anyway.</summary>
    public double ReadyWaitSeconds { get; init; } = 30;

    public static GameServers? Current => SingletonScope.Current.Get<GameServers>();

    public static void Install(GameServers servers) => SingletonScope.Current.Set(servers);

    /// <summary>The URLs of external servers at <paramref name="baseUrl"/>.</summary>
    public static GameServers External(string baseUrl) => At(baseUrl, "external");

    /// <summary>The configuration and report URLs of the servers at <paramref name="baseUrl"/>.</summary>
    public static GameServers At(string baseUrl, string source, Task? ready = null)
    {
        var b = baseUrl.TrimEnd('/');
        return new GameServers
        {
            ConfigUrlPattern = b + "/config/{0}/GameConfig.json?t={1}",
            ReportBaseUrl = b + "/",
            Source = source,
            Ready = ready,
        };
    }
}
