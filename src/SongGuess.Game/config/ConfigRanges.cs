using SongGuess.Engine.Logging;

namespace SongGuess.Game.Config;

/// <summary>
/// The sensible range of the configuration's numbers. A served value outside its range (a song
/// count of 0 ends the journey before level 1) is logged and replaced by the packaged value.
/// </summary>
public static class ConfigRanges
{
    sealed record IntRange(string Name, Func<IdiomConfig, int> Get, Action<IdiomConfig, int> Set, int Min, int Max);

    sealed record FloatRange(string Name, Func<IdiomConfig, float> Get, Action<IdiomConfig, float> Set, float Min, float Max);

    static readonly IntRange[] Ints =
    [
        new(nameof(IdiomConfig.SongCount), c => c.SongCount, (c, v) => c.SongCount = v, 1, 1_000_000),
        new(nameof(IdiomConfig.MaxLives), c => c.MaxLives, (c, v) => c.MaxLives = v, 1, 99),
        new(nameof(IdiomConfig.LevelFill), c => c.LevelFill, (c, v) => c.LevelFill = v, 1, 1_000_000),
        new(nameof(IdiomConfig.SyncGamePase), c => c.SyncGamePase, (c, v) => c.SyncGamePase = v, 0, 60),
        new(nameof(IdiomConfig.cpLevelInterval), c => c.cpLevelInterval, (c, v) => c.cpLevelInterval = v, 1, 1000),
    ];

    static readonly FloatRange[] Floats =
    [
        new(nameof(IdiomConfig.musicVolume), c => c.musicVolume, (c, v) => c.musicVolume = v, 0f, 1f),
        new(nameof(IdiomConfig.backVolume), c => c.backVolume, (c, v) => c.backVolume = v, 0f, 1f),
    ];

    /// <summary>
    /// Puts every value of <paramref name="config"/> back in range, from <paramref name="packaged"/>
    /// (or the built-in default when that is out of range too). Release mode with no song server
    /// to ask plays the built-in songs.
    /// </summary>
    public static void Check(IdiomConfig config, IdiomConfig packaged, Logger log)
    {
        var defaults = new IdiomConfig();
        foreach (var r in Ints)
        {
            var v = r.Get(config);
            if (v >= r.Min && v <= r.Max) continue;
            var p = r.Get(packaged);
            var replacement = p >= r.Min && p <= r.Max ? p : r.Get(defaults);
            log.Warning($"Configuration {r.Name} {v} is outside {r.Min}..{r.Max}; using {replacement}");
            r.Set(config, replacement);
        }
        foreach (var r in Floats)
        {
            var v = r.Get(config);
            if (v >= r.Min && v <= r.Max) continue;
            var p = r.Get(packaged);
            var replacement = p >= r.Min && p <= r.Max ? p : r.Get(defaults);
            log.Warning($"Configuration {r.Name} {v} is outside {r.Min}..{r.Max}; using {replacement}");
            r.Set(config, replacement);
        }
        if (config.Release && !HasSongServer(config))
        {
            log.Warning("Configuration turns release mode on but names no song server; playing the built-in songs");
            config.Release = false;
        }
    }

    static bool HasSongServer(IdiomConfig config) =>
        config.serverURL is { Length: > 0 } groups && groups[0]?.urls is { } urls && urls.Any(u => !string.IsNullOrWhiteSpace(u));
}
