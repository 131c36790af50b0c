using System.Diagnostics;
using System.Net;

namespace SongGuess.Server.Tests;

/// <summary>The synthesized default catalogue: the server answers before its clips exist and makes them as they are needed.</summary>
public sealed class DefaultCatalogueTests() : ServerFolder("songguess-default-catalogue-")
{
    LocalServerOptions Options() => ServerOptions(Root);

    static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(30) };

    [Fact]
    public async Task A_first_start_answers_at_once_and_serves_each_clip_whole_even_before_the_background_made_it()
    {
        var clock = Stopwatch.StartNew();
        await using (var server = await LocalServer.StartAsync(Options()))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"start took {clock.Elapsed}");
            var folder = Path.Combine(Root, "catalog");
            Assert.True(File.Exists(Path.Combine(folder, "clips.pending")));

            // The last clip of the last type is asked for first; the background works from the start.
            var bytes = await http.GetByteArrayAsync(server.BaseUrl + "/clip/11");
            Assert.True(bytes.Length > 50_000);
            Assert.Equal(0xFF, bytes[0]);
            Assert.Equal(bytes, await http.GetByteArrayAsync(server.BaseUrl + "/clip/11"));
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(server.BaseUrl + "/clip/12")).StatusCode);

            var waited = Stopwatch.StartNew();
            while (File.Exists(Path.Combine(folder, "clips.pending")) && waited.Elapsed < TimeSpan.FromSeconds(60)) await Task.Delay(50);
            Assert.False(File.Exists(Path.Combine(folder, "clips.pending")));
            Assert.Equal(12, Directory.GetFiles(folder, "*.mp3").Length);
            Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
            Assert.Contains(log, l => l.StartsWith("Made the 12 clips", StringComparison.Ordinal));
        }

        // The same catalogue next time, every clip already there.
        var before = Directory.GetFiles(Path.Combine(Root, "catalog"), "*.mp3").ToDictionary(f => f, File.ReadAllBytes);
        await using (var again = await LocalServer.StartAsync(Options()))
        {
            Assert.Equal(before[Path.Combine(Root, "catalog", "c_3_3.mp3")], await http.GetByteArrayAsync(again.BaseUrl + "/clip/11"));
        }
    }
}
