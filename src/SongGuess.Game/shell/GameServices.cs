using SongGuess.Engine.Core;
using SongGuess.Engine.Logging;
using SongGuess.Engine.Storage;
using SongGuess.Game.Platform;

namespace SongGuess.Game.Shell;

/// <summary>How a run of the game is set up (the desktop's flags, a test's wishes).</summary>
public sealed record GameOptions
{
    /// <summary>Contact no server at all.</summary>
    public bool Offline { get; init; } = true;
    /// <summary>Whether the internet counts as reachable when not offline.</summary>
    public Func<bool>? NetworkReachable { get; init; }
}

/// <summary>What the game's managers work with, installed by the composition root for one run.</summary>
public sealed class GameServices : RedPacketSingleton<GameServices>
{
    public required GameHost Host { get; init; }
    public required IPreferences Prefs { get; init; }
    public required FileRoots Files { get; init; }
    public GameOptions Options { get; init; } = new();

    public Logger Log => Host.Log;
    public GameRandom Random => Host.Random;
    public TimeProvider Clock => Host.Clock;

    /// <summary>The services of the current run, or null before the game was built.</summary>
    public static GameServices? Current => SingletonScope.Current.Get<GameServices>();
}
