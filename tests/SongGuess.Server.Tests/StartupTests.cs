/*
 * Starts servers on prepared data folders and checks what they take over, generate or refuse. The
 * servers of one test share the folder behind Data, so a later start sees what an earlier one left
 * there. Where a catalogue has to be generated, a test passes its own generator; otherwise it
 * writes an operator catalogue and names it in the options. Refusals are expected as exceptions
 * from StartAsync, with a message that points to the cause.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace SongGuess.Server.Tests;

public sealed class StartupTests() : ServerFolder("songguess-startup-")
{
    /// <summary>
    /// The folder does not exist at first; tests that plant a file in it create it themselves.
    /// </summary>
    string Data => Path.Combine(Root, "data");

    /// <summary>
    /// Without a catalogue the server has to use the one in its data folder or generate one.
    /// </summary>
    LocalServerOptions Options(string? catalog = null) => ServerOptions(Data, catalog);

    /// <summary>Stands in for the synthesizer: writes a valid catalogue and counts the calls.</summary>
    sealed class CountingGenerator
    {
        public int Calls;
        public void Generate(string directory, int songsPerType)
        {
            // Counted before the writing, so a call that fails halfway still shows.
            Calls++;
            TestServer.WriteCatalogue(directory, songsPerType);
        }
    }

    [Fact]
    public async Task The_first_start_generates_the_catalogue_and_later_starts_reuse_it()
    {
        // Both starts get this one generator, so its count covers them together. The first server
        // is stopped by its block before the second opens the same folder.
        var generator = new CountingGenerator();
        await using (var first = await LocalServer.StartAsync(Options(), generator.Generate))
        {
            // The pattern wants a port that does not begin with 0, so the address must carry the
            // port really bound.
            Assert.Matches(@"^http://127\.0\.0\.1:[1-9][0-9]*$", first.BaseUrl);
            Assert.Equal(Path.GetFullPath(Data), first.DataDirectory);
            Assert.Contains(log, l => l.Contains(first.BaseUrl) && l.Contains(first.DataDirectory));
        }
        await using (var second = await LocalServer.StartAsync(Options(), generator.Generate))
        {
            Assert.Equal(1, generator.Calls);
            Assert.True(File.Exists(Path.Combine(Data, "catalog", "catalog.json")));
            Assert.False(Directory.Exists(Path.Combine(Data, "catalog.new")));
        }
    }

    [Fact]
    public async Task A_generation_that_fails_leaves_no_catalogue_behind_and_the_next_start_tries_again()
    {
        // The generator leaves a broken manifest and then throws, like a disk filling up midway.
        // ThrowsAny also accepts a wrapping exception type.
        await Assert.ThrowsAnyAsync<Exception>(() => LocalServer.StartAsync(Options(), (dir, n) =>
        {
            File.WriteAllText(Path.Combine(dir, "catalog.json"), "[");
            throw new IOException("disk full");
        }));
        Assert.False(File.Exists(Path.Combine(Data, "catalog", "catalog.json")));

        var generator = new CountingGenerator();
        await using var server = await LocalServer.StartAsync(Options(), generator.Generate);
        // One call on the new generator shows that the leftovers of the failed run were not taken
        // for a catalogue.
        Assert.Equal(1, generator.Calls);
    }

    public static TheoryData<string, string> BadCatalogues => new()
    {
        { "a clip outside the catalogue folder", """[{"type": 0, "title": "x", "file": "../outside.mp3"}]""" },
        { "an absolute clip path", """[{"type": 0, "title": "x", "file": "/etc/hostname"}]""" },
        { "a missing clip", """[{"type": 0, "title": "x", "file": "nowhere.mp3"}]""" },
        { "an unknown type", """[{"type": 4, "title": "x", "file": "clips/0_0.mp3"}]""" },
        { "no title", """[{"type": 0, "file": "clips/0_0.mp3"}]""" },
        { "not a list", """{"type": 0}""" },
    };

    [Theory]
    [MemberData(nameof(BadCatalogues))]
    public async Task A_bad_operator_catalogue_is_refused_and_the_current_one_kept(string why, string manifest)
    {
        var good = Path.Combine(Root, "good");
        TestServer.WriteCatalogue(good, 4);
        // This start imports the good catalogue into the data folder and stops, which gives the
        // later refusal something to keep.
        await (await LocalServer.StartAsync(Options(good))).StopAsync();

        var bad = Path.Combine(Root, "bad");
        TestServer.WriteCatalogue(bad, 4);
        // The file really exists where ../outside.mp3 leads from the bad folder, so that case must
        // be refused for its place and not as a missing clip.
        File.WriteAllText(Path.Combine(Root, "outside.mp3"), "secret");
        // The bad entry comes after a full set of good ones, so only the entry itself is at fault.
        var entries = JsonSerializer.Deserialize<List<JsonElement>>(File.ReadAllText(Path.Combine(bad, "catalog.json")))!;
        var extra = JsonDocument.Parse(manifest).RootElement;
        // An array adds its entry to the good ones; the case that is not a list replaces the whole
        // manifest.
        var text = extra.ValueKind == JsonValueKind.Array
            ? JsonSerializer.Serialize(entries.Concat(extra.EnumerateArray()))
            : manifest;
        File.WriteAllText(Path.Combine(bad, "catalog.json"), text);

        var ex = await Assert.ThrowsAsync<InvalidDataException>(() => LocalServer.StartAsync(Options(bad)));
        Assert.Contains("catalog.json", ex.Message);

        // Neither a catalogue nor a generator is given here, so clip 0 has to come from the one
        // imported first.
        await using var server = await LocalServer.StartAsync(Options());
        using var http = new HttpClient();
        using var clip = await http.GetAsync(server.BaseUrl + "/clip/0");
        Assert.True(clip.StatusCode == HttpStatusCode.OK, why);
    }

    [Fact]
    public async Task A_type_with_fewer_than_three_titles_is_refused()
    {
        var catalog = Path.Combine(Root, "same-titles");
        TestServer.WriteCatalogue(catalog, 3);
        var manifest = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(catalog, "catalog.json")))!.AsArray();
        // Two clips of type 2 share a title: three songs, but only two titles to choose from.
        manifest.Single(e => e!["title"]!.GetValue<string>() == TestServer.Title(2, 1))!["title"] = TestServer.Title(2, 0);
        File.WriteAllText(Path.Combine(catalog, "catalog.json"), manifest.ToJsonString());

        // The other types keep three distinct titles, so the message has to single out type 2.
        var ex = await Assert.ThrowsAsync<InvalidDataException>(() => LocalServer.StartAsync(Options(catalog)));
        Assert.Contains("type 2", ex.Message);
    }

    [Fact]
    public async Task A_damaged_settings_file_is_reported_kept_and_replaced_by_defaults()
    {
        Directory.CreateDirectory(Data);
        // The JSON breaks off after the key, so it cannot be parsed.
        File.WriteAllText(Path.Combine(Data, "settings.json"), "{ rankListSize: ");
        var catalog = Path.Combine(Root, "cat");
        TestServer.WriteCatalogue(catalog, 3);

        await using var server = await LocalServer.StartAsync(Options(catalog));
        Assert.Contains(log, l => l.Contains("settings.json") && l.Contains("defaults"));
        // The damaged text must still be there, so an operator can repair it.
        Assert.Equal("{ rankListSize: ", File.ReadAllText(Path.Combine(Data, "settings.json")));
    }

    [Fact]
    public async Task A_database_from_a_newer_server_is_left_alone()
    {
        Directory.CreateDirectory(Data);
        using (var db = new SqliteConnection($"Data Source={Path.Combine(Data, "songguess.db")}"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            // Only the version table is made, as the number alone must be enough for the server to
            // refuse.
            cmd.CommandText = "CREATE TABLE schema_version (version INTEGER NOT NULL); INSERT INTO schema_version VALUES (99);";
            cmd.ExecuteNonQuery();
        }
        // The catalogue is valid, so the refusal can only be about the database.
        var catalog = Path.Combine(Root, "cat");
        TestServer.WriteCatalogue(catalog, 3);

        var ex = await Assert.ThrowsAsync<InvalidOperationException>(() => LocalServer.StartAsync(Options(catalog)));
        Assert.Contains("99", ex.Message);
    }
}
