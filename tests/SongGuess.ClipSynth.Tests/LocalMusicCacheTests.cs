/*
 * Runs LocalMusicCache.Ensure against a temporary folder, first from several threads at once and
 * then after damaging the cache. Ensure returns true when it generated the clips and false when it
 * found them usable, and the checks rest on that result.
 */
namespace SongGuess.ClipSynth.Tests;

public sealed class LocalMusicCacheTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "localmusic-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public async Task Concurrent_builds_generate_once_and_a_stale_cache_is_rebuilt()
    {
        // Task.Run puts the three calls on the thread pool so that they can overlap; exactly one
        // may report having generated.
        var runs = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => Task.Run(() => LocalMusicCache.Ensure(_dir))));
        Assert.Equal(1, runs.Count(generated => generated));
        // Both sides are sorted because the file system promises no order.
        Assert.Equal(BuiltInClips.FileNames().Order(), Directory.GetFiles(_dir, "*.text").Select(Path.GetFileName).Order());
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));

        // A clip lost from the cache, or one made by another generator build, means regenerating.
        File.Delete(Path.Combine(_dir, "2_7.text"));
        Assert.True(LocalMusicCache.Ensure(_dir));
        Assert.False(LocalMusicCache.Ensure(_dir));
        File.WriteAllText(Path.Combine(_dir, LocalMusicCache.StampName), "older");
        Assert.True(LocalMusicCache.Ensure(_dir));
    }
}
