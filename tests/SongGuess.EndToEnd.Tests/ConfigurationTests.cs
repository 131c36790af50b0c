/*
 * Plays the game against a local server and checks which configuration document takes effect, how
 * a player gets a label, and how the game recovers when the document is missing or useless.
 * ServerRig is started before each test and disposed after it; a test changes the served template
 * or stops the server before Harness.Game starts the game. Until then drives the game to a named
 * state. GameConfigHelper._Instance is the marker to watch: it stays null while the packaged
 * document is in use and is set once the server's has been taken.
 */
using System.Text.Json.Nodes;
using SongGuess.Engine.Storage;
using SongGuess.Game.Config;
using SongGuess.Game.Shell;
using SongGuess.Game.Song;

namespace SongGuess.EndToEnd.Tests;

/// <summary>The remote configuration as the local server serves it, and the game's fallbacks when it cannot.</summary>
public sealed class ConfigurationTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body runs, so tests may use it
    /// without a null check.
    /// </summary>
    ServerRig server = null!;

    public async Task InitializeAsync() => server = await ServerRig.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public void The_servers_configuration_switches_release_mode_on_and_is_applied_twice_with_one_login()
    {
        using var game = Harness.Game(server);
        game.PassLauncher();
        game.Until(() => GameConfigHelper._Instance is not null, "the final configuration");
        game.Until(() => game.Main.isInit, "the login reply");
        // The counts below are exact, so the game runs on for a while to give a repeated apply,
        // login or ad start the chance to show up.
        game.Driver.Advance(7);

        Assert.True(GameplayConstants.Release);
        Assert.True(GameplayConstants.isOpenRedEnvelope);
        Assert.Equal(2, game.Driver.Log.Messages().Count(m => m == "Configuration applied: release on, label UserA"));
        Assert.Equal(1, game.Driver.Log.Messages().Count(m => m == "Network Send====GCData_Song_Get_User"));
        Assert.Equal(1, game.Driver.Log.Messages().Count(m => m == "Initialize Ad:house"));
        Assert.True(GameplayConstants.isConfigLoad);
        Assert.Equal(server.BaseUrl, GameNetWorkManager.url);
    }

    /// <summary>
    /// With ratios 30 and 70, draws 0 to 29 fall to UserA and 30 to 99 to UserB. A stored label
    /// beats the draw: 99 alone would give UserB, yet UserA is kept. A stored UserC matches no
    /// entry, so the draw of 50 decides and gives UserB.
    /// </summary>
    public static TheoryData<string, string?, int, string> Labels => new()
    {
        { "30/70, draw 29", null, 29, "UserA" },
        { "30/70, draw 30", null, 30, "UserB" },
        { "stored label kept", "UserA", 99, "UserA" },
        { "stored label gone from the document", "UserC", 50, "UserB" },
    };

    [Theory]
    [MemberData(nameof(Labels))]
    public void Players_are_split_by_the_label_ratios_of_the_served_document(string why, string? stored, int draw, string label)
    {
        SplitTemplate(("UserA", 30, 4), ("UserB", 70, 6));
        var prefs = new MemoryPreferences();
        if (stored is not null) prefs.SetString("userLabel", stored);

        // The draw has to be replaced before the game starts, as the label is picked while the
        // configuration is being applied.
        using var game = Harness.Game(server, prefs, beforeStart: _ => ConfigManager<IdiomConfig>.Instance.LabelDraw = () => draw);
        game.PassLauncher();
        game.Until(() => GameConfigHelper._Instance is not null, "the final configuration");

        Assert.True(label == GameConfigHelper.GetConfig().userLabel, why);
        // The chosen label is written back to the preferences, also when it replaces a stored one
        // that no longer exists.
        Assert.Equal(label, prefs.GetString("userLabel"));
        // Lives differ between the two entries, which shows that the entry's values are in force
        // and not just its name.
        Assert.Equal(label == "UserA" ? 4 : 6, GameplayConstants.MaxLives);
    }

    [Fact]
    public void Ratios_that_add_up_short_leave_high_draws_to_the_first_entry()
    {
        // The ratios cover 20 + 20 = 40 values: 0 to 19 for First, 20 to 39 for Second. A draw of
        // 40 lies past both and falls back to First.
        SplitTemplate(("First", 20, 4), ("Second", 20, 6));
        using var game = Harness.Game(server, beforeStart: _ => ConfigManager<IdiomConfig>.Instance.LabelDraw = () => 40);
        game.PassLauncher();
        game.Until(() => GameConfigHelper._Instance is not null, "the final configuration");
        Assert.Equal("First", GameConfigHelper.GetConfig().userLabel);
    }

    [Fact]
    public async Task With_the_server_down_at_start_the_packaged_document_applies_and_the_servers_follows_when_it_answers()
    {
        // The server must be down before the game is created, or its first request could still be
        // answered.
        await server.StopAsync();
        using var game = Harness.Game(server);
        game.Driver.ExpectError("readLocal:False");
        game.PassLauncher();
        game.Until(() => game.Driver.Log.Contains("use local gameconfig!"), "the packaged configuration");
        game.Driver.RunFrames(2);
        Assert.False(GameplayConstants.Release);
        // The packaged document counts as loaded, yet leaves _Instance null; the wait after the
        // restart relies on that.
        Assert.Null(GameConfigHelper._Instance);
        Assert.True(GameplayConstants.isConfigLoad);
        // Outside release mode the built-in songs play meanwhile.
        game.WaitForLevelPlaying();
        Assert.Contains(ClipSources.Current.Entries, e => e.Source == ClipSources.BuiltIn);

        await server.RestartAsync();
        // The same game instance picks up the server's document, so recovery needs no restart of
        // the game.
        game.Until(() => GameConfigHelper._Instance is not null, "the server's configuration");
        Assert.True(GameplayConstants.Release);
        // One apply for each document: the packaged one with release off, then the server's with
        // release on.
        Assert.Equal(1, game.Driver.Log.Messages().Count(m => m == "Configuration applied: release off, label UserA"));
        Assert.Equal(1, game.Driver.Log.Messages().Count(m => m == "Configuration applied: release on, label UserA"));
        game.Until(() => game.Main.isInit, "the login once the server answers");
    }

    [Fact]
    public async Task An_answer_that_is_no_configuration_leaves_the_packaged_one_in_use_and_the_game_keeps_asking()
    {
        // Kept so that the working template can be put back after the next line overwrites it.
        var good = server.ReadTemplate();
        // This is well-formed JSON and the request succeeds, but with no entry in configs it has
        // to be treated like a failed answer.
        server.WriteTemplate("""{"configs": []}""");
        using var game = Harness.Game(server);
        game.Driver.ExpectError("readLocal:False");
        game.PassLauncher();
        game.Until(() => game.Driver.Log.Contains("use local gameconfig!"), "the packaged configuration");
        Assert.False(GameplayConstants.Release);

        server.WriteTemplate(good);
        game.Until(() => GameConfigHelper._Instance is not null, "the server's configuration once it is fixed");
        Assert.True(GameplayConstants.Release);
        // Nothing else here is awaited; without this the compiler warns about an async method that
        // has no await.
        await Task.CompletedTask;
    }

    /// <summary>The served template with its one entry split into labelled copies of given ratios and lives.</summary>
    void SplitTemplate(params (string Label, int Ratio, int Lives)[] entries)
    {
        var doc = JsonNode.Parse(server.ReadTemplate())!.AsObject();
        var entry = doc["configs"]!.AsArray()[0]!;
        var configs = new JsonArray();
        foreach (var (label, ratio, lives) in entries)
        {
            // A JsonNode can have one parent only, so the entry is cloned for each label instead
            // of being added again. Fields not set below keep the served values.
            var copy = entry.DeepClone().AsObject();
            copy["userLabel"] = label;
            copy["labelRatio"] = ratio;
            copy["MaxLives"] = lives;
            configs.Add(copy);
        }
        doc["configs"] = configs;
        server.WriteTemplate(doc.ToJsonString());
    }
}
