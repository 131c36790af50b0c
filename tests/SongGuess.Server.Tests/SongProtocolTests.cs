/*
 * Checks the song game's endpoints as a client sees them: login, levels, clips and the change of
 * type. xUnit builds a new instance for each test, so each gets its own server and data folder,
 * and the same install names can be used again without clashes. A test logs in for a user id, asks
 * for levels with that id and the same install, and compares replies with the catalogue that
 * TestServer wrote. Song types run from 0 to 3, with five songs each.
 */
using System.Net;
using System.Text.Json;

namespace SongGuess.Server.Tests;

public sealed class SongProtocolTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    TestServer t = null!;

    public async Task InitializeAsync() => t = await TestServer.StartAsync();
    public async Task DisposeAsync() => await t.DisposeAsync();

    /// <summary>Exactly these members with these JSON kinds: the game reads replies by field name.</summary>
    static void AssertShape(JsonElement json, params (string Name, JsonValueKind Kind)[] members)
    {
        // Checked first because EnumerateObject throws on anything but an object.
        Assert.Equal(JsonValueKind.Object, json.ValueKind);
        // Both sides are sorted, so field order is free but an extra or missing field fails.
        Assert.Equal(members.Select(m => m.Name).Order(), json.EnumerateObject().Select(p => p.Name).Order());
        // True and False are separate kinds in JsonValueKind, so expecting True also fixes the
        // value.
        foreach (var (name, kind) in members)
            Assert.True(json.GetProperty(name).ValueKind == kind, $"{name} is {json.GetProperty(name).ValueKind}, expected {kind}: {json}");
    }

    [Fact]
    public async Task Login_creates_a_player_once_per_install_and_answers_the_login_record()
    {
        var reply = await t.OkAsync("/song/get/user", TestServer.LoginBody("install-a"), "install-a");
        AssertShape(reply, ("userID", JsonValueKind.Number), ("currentSongType", JsonValueKind.Number));
        // GetInt32 throws when the number does not fit, so this also holds the id to 32 bits,
        // while LoginAsync reads it as 64.
        Assert.True(reply.GetProperty("userID").GetInt32() > 0);
        Assert.Equal(0, reply.GetProperty("currentSongType").GetInt32());

        Assert.Equal(reply.GetProperty("userID").GetInt64(), await t.LoginAsync("install-a"));
        Assert.NotEqual(reply.GetProperty("userID").GetInt64(), await t.LoginAsync("install-b"));
    }

    [Fact]
    public async Task A_level_is_three_distinct_titles_of_its_type_and_a_clip_on_this_server()
    {
        var id = await t.LoginAsync("install-a");
        for (var type = 0; type < 4; type++)
        {
            // Level 7 lies beyond the five songs of a type, so the level number cannot simply be a
            // position in the song list.
            var level = await t.LevelAsync(id, "install-a", 7, type);
            AssertShape(level,
                ("passID", JsonValueKind.Number), ("index", JsonValueKind.Number), ("names", JsonValueKind.Array),
                ("url", JsonValueKind.String), ("localUrl", JsonValueKind.String), ("type", JsonValueKind.Number));
            Assert.Equal(7, level.GetProperty("passID").GetInt32());
            Assert.Equal(type, level.GetProperty("type").GetInt32());
            Assert.Equal("", level.GetProperty("localUrl").GetString());

            var names = level.GetProperty("names").EnumerateArray().Select(n => n.GetString()!).ToArray();
            Assert.Equal(3, names.Length);
            Assert.Equal(3, names.Distinct().Count());
            var typeTitles = Enumerable.Range(0, TestServer.SongsPerType).Select(k => TestServer.Title(type, k)).ToArray();
            Assert.All(names, n => Assert.Contains(n, typeTitles));
            // The index is zero-based and points at the right title within the three names.
            Assert.InRange(level.GetProperty("index").GetInt32(), 0, 2);
            Assert.StartsWith(t.BaseUrl + "/", level.GetProperty("url").GetString());
        }
    }

    [Fact]
    public async Task The_clip_of_a_level_is_its_right_song_with_the_right_length()
    {
        var id = await t.LoginAsync("install-a");
        var level = await t.LevelAsync(id, "install-a", 3, 2);
        var right = level.GetProperty("names")[level.GetProperty("index").GetInt32()].GetString();
        // Turns the title back into its song number, which also names the clip file: song 3 of
        // type 2 is 2_3.mp3. Single works because titles within a type are distinct.
        var k = Enumerable.Range(0, TestServer.SongsPerType).Single(k => TestServer.Title(2, k) == right);
        var expected = await File.ReadAllBytesAsync(Path.Combine(t.CatalogDirectory, "clips", $"2_{k}.mp3"));

        using var response = await t.Http.GetAsync(level.GetProperty("url").GetString());
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // WriteCatalogue gives each clip another length, so the length alone would show a wrong
        // song.
        Assert.Equal(expected.Length, response.Content.Headers.ContentLength);
        Assert.Equal(expected, await response.Content.ReadAsByteArrayAsync());

        // The catalogue holds 20 clips, so this number lies far outside it.
        using var missing = await t.Http.GetAsync(t.BaseUrl + "/clip/99999");
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
    }

    [Fact]
    public async Task A_level_is_the_same_every_time_it_is_asked_for_even_after_a_restart()
    {
        var id = await t.LoginAsync("install-a");
        var first = new List<string>();
        // The base address is cut from the text because the port may differ after a restart; the
        // rest must match to the letter.
        for (var level = 1; level <= 12; level++)
            first.Add((await t.LevelAsync(id, "install-a", level, 1)).GetRawText().Replace(t.BaseUrl, ""));

        // This restart names no catalogue folder, so the server has to find the songs in its own
        // data folder.
        await t.RestartAsync();
        // Asking from 12 down to 1 shows that a level does not depend on which levels were asked
        // for before it.
        for (var level = 12; level >= 1; level--)
            Assert.Equal(first[level - 1], (await t.LevelAsync(id, "install-a", level, 1)).GetRawText().Replace(t.BaseUrl, ""));
    }

    [Fact]
    public async Task Each_run_of_levels_plays_every_song_of_the_type_once()
    {
        var id = await t.LoginAsync("install-a");
        var urls = new List<string>();
        // With five songs a type this asks for levels 1 to 10. Levels 1 to 5 form one run and 6 to
        // 10 the next, and the clip address tells the songs apart.
        for (var level = 1; level <= TestServer.SongsPerType * 2; level++)
            urls.Add((await t.LevelAsync(id, "install-a", level, 3)).GetProperty("url").GetString()!);

        Assert.Equal(TestServer.SongsPerType, urls.Take(TestServer.SongsPerType).Distinct().Count());
        Assert.Equal(TestServer.SongsPerType, urls.Skip(TestServer.SongsPerType).Distinct().Count());
    }

    [Fact]
    public async Task Players_get_their_own_order_of_songs()
    {
        var a = await t.LoginAsync("install-a");
        var b = await t.LoginAsync("install-b");
        var levelsA = new List<string>();
        var levelsB = new List<string>();
        for (var level = 1; level <= 10; level++)
        {
            levelsA.Add((await t.LevelAsync(a, "install-a", level, 0)).GetRawText());
            levelsB.Add((await t.LevelAsync(b, "install-b", level, 0)).GetRawText());
        }
        // The level numbers and base address are the same for both players, so only songs, choices
        // or their order can differ; one differing level in ten is enough.
        Assert.NotEqual(levelsA, levelsB);
    }

    [Fact]
    public async Task The_type_in_use_is_remembered_for_the_next_login()
    {
        var id = await t.LoginAsync("install-a");

        var change = await t.OkAsync("/song/change/type", new { userID = id, type = 2 }, "install-a");
        AssertShape(change, ("result", JsonValueKind.True), ("currentSongType", JsonValueKind.Number));
        Assert.Equal(2, change.GetProperty("currentSongType").GetInt32());
        // Logging in again with the same install reads back what the server kept, not just what
        // the change reply claimed.
        Assert.Equal(2, (await t.OkAsync("/song/get/user", TestServer.LoginBody("install-a"), "install-a")).GetProperty("currentSongType").GetInt32());

        // The game switches types without telling the server; the levels it asks for say which it plays.
        await t.LevelAsync(id, "install-a", 1, 3);
        Assert.Equal(3, (await t.OkAsync("/song/get/user", TestServer.LoginBody("install-a"), "install-a")).GetProperty("currentSongType").GetInt32());

        // Type 9 is outside 0 to 3. The refusal still comes with status 200, and the reply repeats
        // the type that stays in force, here 3 from the level just played.
        var refused = await t.OkAsync("/song/change/type", new { userID = id, type = 9 }, "install-a");
        Assert.False(refused.GetProperty("result").GetBoolean());
        Assert.Equal(3, refused.GetProperty("currentSongType").GetInt32());
    }

    [Fact]
    public async Task An_operator_mapped_level_names_its_packaged_clip_and_title()
    {
        // The callback writes into the data folder before the server's first start, so the
        // settings are there when it comes up. This server runs beside the one from
        // InitializeAsync.
        await using var mapped = await TestServer.StartAsync(data => File.WriteAllText(Path.Combine(data, "settings.json"),
            """{ "packagedClips": [ { "type": 0, "level": 2, "localName": "0_1", "title": "小苹果" } ] }"""));
        var id = await mapped.LoginAsync("install-a");

        var level = await mapped.LevelAsync(id, "install-a", 2, 0);
        Assert.Equal("0_1", level.GetProperty("localUrl").GetString());
        // This title is not in the generated catalogue, so it can only come from the settings.
        Assert.Equal("小苹果", level.GetProperty("names")[level.GetProperty("index").GetInt32()].GetString());
        // The mapping needs both type and level to match: level 2 of type 1 and level 3 of type 0
        // stay without a local clip.
        Assert.Equal("", (await mapped.LevelAsync(id, "install-a", 2, 1)).GetProperty("localUrl").GetString());
        Assert.Equal("", (await mapped.LevelAsync(id, "install-a", 3, 0)).GetProperty("localUrl").GetString());
    }
}
