using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json;
using SongGuess.ClipSynth;

namespace SongGuess.Server.Tests;

/// <summary>
/// The default catalogue: copied from the package the build made when it is the same catalogue;
/// otherwise the server answers before its clips exist and makes them as they are needed.
/// </summary>
public sealed class DefaultCatalogueTests() : ServerFolder("songguess-default-catalogue-")
{
    LocalServerOptions Options() => ServerOptions(Root);

    static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(30) };

    [Fact]
    public async Task A_first_start_answers_at_once_and_serves_each_clip_whole_even_before_the_background_made_it()
    {
        await using (var server = await LocalServer.StartAsync(Options()))
        {
            // Up before the clips are made: the marker is still there.
            var folder = Path.Combine(Root, "catalog");
            Assert.True(File.Exists(Path.Combine(folder, "clips.pending")));

            // The last clip of the last type is asked for first; the background works from the start.
            var bytes = await http.GetByteArrayAsync(server.BaseUrl + "/clip/11");
            Assert.True(bytes.Length > 50_000);
            Assert.Equal(0xFF, bytes[0]);
            Assert.Equal(bytes, await http.GetByteArrayAsync(server.BaseUrl + "/clip/11"));
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(server.BaseUrl + "/clip/12")).StatusCode);

            var waited = Stopwatch.StartNew();
            // The marker goes a moment before the line saying so is logged.
            while (!Logged("Made the 12 clips") && waited.Elapsed < TimeSpan.FromSeconds(60)) await Task.Delay(50);
            Assert.True(Logged("Made the 12 clips"));
            Assert.False(File.Exists(Path.Combine(folder, "clips.pending")));
            Assert.Equal(12, Directory.GetFiles(folder, "*.mp3").Length);
            Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
        }

        // The same catalogue next time, every clip already there.
        var before = Directory.GetFiles(Path.Combine(Root, "catalog"), "*.mp3").ToDictionary(f => f, File.ReadAllBytes);
        await using (var again = await LocalServer.StartAsync(Options()))
        {
            Assert.Equal(before[Path.Combine(Root, "catalog", "c_3_3.mp3")], await http.GetByteArrayAsync(again.BaseUrl + "/clip/11"));
        }
    }

    /// <summary>A package of this catalogue with stand-in clips, so a copy is told apart from a synthesized clip.</summary>
    string Package(Action<string>? spoil = null)
    {
        var folder = Path.Combine(Root, "package");
        Directory.CreateDirectory(folder);
        var entries = Catalogue.Entries(3, 4, 1);
        foreach (var e in entries) File.WriteAllBytes(Path.Combine(folder, e.File), Encoding.UTF8.GetBytes("packaged " + e.File));
        File.WriteAllBytes(Path.Combine(folder, Catalogue.ManifestName),
            JsonSerializer.SerializeToUtf8Bytes(entries, new JsonSerializerOptions(JsonSerializerDefaults.Web)));
        File.WriteAllText(Path.Combine(folder, LocalMusicCache.StampName), LocalMusicCache.GeneratorVersion);
        spoil?.Invoke(folder);
        return folder;
    }

    [Fact]
    public async Task A_first_start_copies_the_packaged_clips_of_the_same_catalogue_and_makes_none()
    {
        var options = Options();
        options.PackagedCatalogDirectory = Package();
        await using var server = await LocalServer.StartAsync(options);
        var folder = Path.Combine(Root, "catalog");
        Assert.False(File.Exists(Path.Combine(folder, "clips.pending")));
        Assert.Equal(12, Directory.GetFiles(folder, "*.mp3").Length);
        Assert.Equal("packaged c_3_3.mp3", Encoding.UTF8.GetString(await http.GetByteArrayAsync(server.BaseUrl + "/clip/11")));
        Assert.True(Logged("Copied the default catalogue's 12 clips"));
    }

    public static TheoryData<string> SpoiledPackages => ["another generator", "another catalogue", "a clip missing", "a torn manifest"];

    [Theory]
    [MemberData(nameof(SpoiledPackages))]
    public async Task A_package_that_is_not_this_catalogue_is_left_alone_and_the_clips_are_made(string fault)
    {
        var options = Options();
        options.PackagedCatalogDirectory = Package(folder =>
        {
            switch (fault)
            {
                case "another generator": File.WriteAllText(Path.Combine(folder, LocalMusicCache.StampName), "src-older"); break;
                case "another catalogue":
                    var manifest = Path.Combine(folder, Catalogue.ManifestName);
                    File.WriteAllText(manifest, File.ReadAllText(manifest).Replace("c_0_1.mp3", "c_0_9.mp3"));
                    File.Copy(Path.Combine(folder, "c_0_1.mp3"), Path.Combine(folder, "c_0_9.mp3"));
                    break;
                case "a clip missing": File.Delete(Path.Combine(folder, "c_2_2.mp3")); break;
                case "a torn manifest": File.WriteAllText(Path.Combine(folder, Catalogue.ManifestName), "[{\"type\":0,"); break;
            }
        });
        await using var server = await LocalServer.StartAsync(options);
        var folderLive = Path.Combine(Root, "catalog");
        Assert.True(File.Exists(Path.Combine(folderLive, "clips.pending")));
        var clip = await http.GetByteArrayAsync(server.BaseUrl + "/clip/0");
        Assert.Equal(0xFF, clip[0]);
        Assert.False(Logged("Copied the default catalogue"));
    }
}
