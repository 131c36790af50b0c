using SongGuess.Engine.Logging;
using SongGuess.Game.Shell;

namespace SongGuess.Game.Platform;

/// <summary>
/// The log of the run the calling code belongs to: the game's services, else the scene's host,
/// else the platform's. Code that cannot be handed its log looks it up here, in one place.
/// </summary>
public static class RunLog
{
    static readonly Lazy<Logger> stderr = new(() => new Logger(new ConsoleLogSink()));

    public static Logger Current => TryCurrent ?? Missing();

    /// <summary>The run's log, or null where having none is an expected answer (a look-up with no scene yet).</summary>
    public static Logger? TryCurrent =>
        GameServices.Current?.Log
        ?? SingletonHost.Current?.Host.Log
        ?? (PlatformServices.IsInstantiated() ? PlatformServices.Instance.Log : null);

    static Logger Missing()
    {
        // A test's scope without a log is a test set up wrong: say so rather than lose its lines.
        if (!SingletonScope.InProcessScope)
            throw new InvalidOperationException("nothing in this singleton scope carries a log: install the game's services, its host or the platform first");
        if (!stderr.IsValueCreated) stderr.Value.Warning("A game line was logged before the game's log was installed; such lines go to the console");
        return stderr.Value;
    }
}
