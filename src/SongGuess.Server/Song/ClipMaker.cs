using System.Collections.Concurrent;
using SongGuess.ClipSynth;

namespace SongGuess.Server.Song;

/// <summary>
/// Makes the missing clips of a default catalogue: a clip asked for is made at once (the player
/// waits for it), and the rest are made in the background with half the machine's cores, so the
/// game beside the server keeps its frames.
/// </summary>
internal sealed class ClipMaker : IAsyncDisposable
{
    readonly SongCatalogue catalogue;
    readonly Action<string> log;
    readonly ConcurrentDictionary<int, Lazy<Task>> making = new();
    readonly CancellationTokenSource stop = new();
    Task? background;

    public ClipMaker(SongCatalogue catalogue, Action<string> log)
    {
        this.catalogue = catalogue;
        this.log = log;
    }

    public bool HasWork => catalogue.Pending;

    /// <summary>Makes sure the song's clip file exists; false when it cannot be made here.</summary>
    public async Task<bool> EnsureAsync(CatalogueSong song)
    {
        if (Exists(song)) return true;
        if (!catalogue.Pending) return false;
        await making.GetOrAdd(song.Id, _ => new Lazy<Task>(() => Task.Run(() => Make(song)))).Value;
        return Exists(song);
    }

    public void StartBackground()
    {
        if (!catalogue.Pending || background is not null) return;
        // Half-written clips of a run that was killed mid-way. Only old ones: another server
        // process on the same folder may be writing a clip right now, and a clip takes a second.
        foreach (var stale in Directory.EnumerateFiles(catalogue.Folder, "*.tmp"))
        {
            try
            {
                if (DateTime.UtcNow - File.GetLastWriteTimeUtc(stale) > TimeSpan.FromMinutes(10)) File.Delete(stale);
            }
            catch (IOException) { }
        }
        background = Task.Run(FillAsync);
    }

    async Task FillAsync()
    {
        var started = DateTime.UtcNow;
        try
        {
            await Parallel.ForEachAsync(catalogue.Songs,
                new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2), CancellationToken = stop.Token },
                async (song, _) => await EnsureAsync(song));
            File.Delete(Path.Combine(catalogue.Folder, DefaultCatalogue.PendingMarker));
            log($"Made the {catalogue.Songs.Count} clips of the default catalogue in {(DateTime.UtcNow - started).TotalSeconds:0.0} s");
        }
        catch (OperationCanceledException)
        {
            // The server stopped; the next start goes on with the clips still missing.
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log("Making the default catalogue's clips stopped: " + e.Message);
        }
    }

    static bool Exists(CatalogueSong song) => new FileInfo(song.Path) is { Exists: true, Length: > 0 };

    void Make(CatalogueSong song)
    {
        if (Exists(song)) return;
        ClipFiles.WriteAtomically(song.Path, DefaultCatalogue.Synthesize(song.Type, song.Title));
    }

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        if (background is not null)
        {
            try { await background.WaitAsync(TimeSpan.FromSeconds(10)); }
            catch (TimeoutException) { log("The default catalogue's clips were still being made at stop"); }
        }
        stop.Dispose();
    }
}
