using SongGuess.Game.Platform;

namespace SongGuess.Game.Shell;

/// <summary>
/// Where each level's clip came from in this run (built-in pool, packaged, stored, downloaded),
/// for the play summary of automated runs and for tests.
/// </summary>
public sealed class ClipSources
{
    public const string BuiltIn = "builtin";
    public const string Packaged = "packaged";
    public const string Cache = "cache";
    public const string Download = "download";

    public readonly record struct Entry(int Level, string Source, string Clip);

    readonly List<Entry> entries = new();

    public IReadOnlyList<Entry> Entries
    {
        get { lock (entries) return entries.ToArray(); }
    }

    public static ClipSources Current => SingletonScope.Current.GetOrCreate(static () => new ClipSources());

    public static void Record(GameServices services, int level, string source, string clip)
    {
        var sources = Current;
        lock (sources.entries) sources.entries.Add(new Entry(level, source, clip));
        services.Log.Info($"Clip of level {level}: {source} {clip}");
    }
}
