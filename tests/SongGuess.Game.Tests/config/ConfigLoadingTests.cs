/*
 * Covers how a configuration document is obtained, how one of its entries is chosen for the
 * player, and what the rest of the game sees meanwhile. The first class drives the manager through
 * ConfigRig, which supplies the server's answer and the packaged document and records requests and
 * load events. A load asks the server first, falls back to the packaged document, and goes on
 * retrying the server while a remote handler is registered. The second class enters through
 * GameConfigManager.Init and checks the effects on ads, offline play and the stored first launch.
 */
using SongGuess.Engine.Logging;
using SongGuess.Engine.Storage;
using SongGuess.Game.Ads;
using SongGuess.Game.Config;
using SongGuess.Game.Shell;

namespace SongGuess.Game.Tests.Config;

public sealed class ConfigLoadingTests
{
    /// <summary>
    /// With ratios of 30 and 70, draws 0 to 29 fall to UserA and 30 to 99 to UserB.
    /// </summary>
    static readonly string AB = ConfigRig.Doc(ConfigRig.Entry("UserA", 30), ConfigRig.Entry("UserB", 70));

    [Theory]
    [InlineData(0, "UserA")]
    [InlineData(29, "UserA")]
    [InlineData(30, "UserB")]
    [InlineData(99, "UserB")]
    public void A_new_player_is_labelled_by_the_draw_and_keeps_the_label_on_the_next_start(int draw, string label)
    {
        // The same preferences serve both rigs, which is how the second one stands for the next
        // start of the same player.
        var prefs = new MemoryPreferences();
        using (var rig = new ConfigRig(prefs))
        {
            rig.Server = () => (null, AB);
            rig.Manager.LabelDraw = () => draw;
            rig.Start();
            rig.Driver.RunFrames(3);

            Assert.Equal([label + "+release"], rig.Loaded);
            Assert.Equal(label, prefs.GetString("userLabel"));
        }
        using (var again = new ConfigRig(prefs))
        {
            again.Server = () => (null, AB);
            // This draw would pick the other label: 29 becomes 99, which is UserB, and 30 becomes
            // 0, which is UserA. Only the stored label can give the first answer again.
            again.Manager.LabelDraw = () => draw < 30 ? 99 : 0;
            again.Start();
            again.Driver.RunFrames(3);

            Assert.Equal([label + "+release"], again.Loaded);
        }
    }

    /// <summary>
    /// Ratios of 20 and 20 cover draws 0 to 19 and 20 to 39. Draws from 40 to 99 match no entry and
    /// go to the first one.
    /// </summary>
    [Theory]
    [InlineData(19, "First")]
    [InlineData(20, "Second")]
    [InlineData(40, "First")]
    [InlineData(99, "First")]
    public void Ratios_that_add_up_short_leave_the_rest_to_the_first_entry(int draw, string label)
    {
        using var rig = new ConfigRig();
        rig.Server = () => (null, ConfigRig.Doc(ConfigRig.Entry("First", 20), ConfigRig.Entry("Second", 20)));
        rig.Manager.LabelDraw = () => draw;
        rig.Start();
        rig.Driver.RunFrames(3);

        Assert.Equal(label, rig.Manager.GetConfig().userLabel);
    }

    [Fact]
    public void A_stored_label_the_new_document_lacks_is_drawn_again_and_overwritten()
    {
        var prefs = new MemoryPreferences();
        // UserC is not in the document, so the stored label cannot be honoured; the draw of 45
        // then lands in UserB's range and replaces it.
        prefs.SetString("userLabel", "UserC");
        using var rig = new ConfigRig(prefs);
        rig.Server = () => (null, AB);
        rig.Manager.LabelDraw = () => 45;
        rig.Start();
        rig.Driver.RunFrames(3);

        Assert.Equal("UserB", rig.Manager.GetConfig().userLabel);
        Assert.Equal("UserB", prefs.GetString("userLabel"));
    }

    [Fact]
    public void Before_any_document_GetConfig_gives_fresh_entries_with_every_default()
    {
        using var rig = new ConfigRig();
        var a = GameConfigHelper.GetConfig();
        var b = GameConfigHelper.GetConfig<IdiomConfig>();

        // Without a document each call builds a new entry and stores none, so a caller that
        // changes its copy does not affect the next one.
        Assert.NotSame(a, b);
        Assert.Null(GameConfigHelper._Instance);
        Assert.False(GameConfigHelper.IsRemoteConfigLoaded());
        Assert.Equal((5, 5200, 1f, true, "UserA", 100), (a.MaxLives, a.SongCount, a.musicVolume, a.Release, a.userLabel, a.labelRatio));
        Assert.Equal((3, 98f, 0.5f, 3, 1), (a.cpLevelInterval, a.thresholdInterval, a.probabilityInterval, a.cpThresholdLevelIntervalMax, a.cpThresholdLevelIntervalMin));
        Assert.Equal((4, 3, true, false), (a.adLoadInterval, a.getReenterAdTime(), a.isOpenWheel, a.redPacketConfig.isOpenRedEnvelope));
        Assert.Empty(a.serverURL);
        Assert.Equal(50f, a.redPacketConfig.getRedPacketSuccessInterval);
    }

    [Fact]
    public void With_the_server_down_the_packaged_document_applies_at_once_and_the_server_is_retried_until_it_answers()
    {
        using var rig = new ConfigRig();
        rig.Start();
        rig.Driver.RunFrames(3);

        // A packaged entry is recorded as plain "UserA" and a served one as "UserA+release", so
        // these lists tell which document was applied.
        Assert.Equal(["UserA"], rig.Loaded);
        Assert.Empty(rig.RemoteLoaded);
        // While the server may still answer, the packaged entry is announced but not made the
        // shared instance; that happens once the remote document is in.
        Assert.Null(GameConfigHelper._Instance);
        Assert.True(rig.Manager.configLoaded);
        Assert.False(rig.Manager.remoteLoaded);
        Assert.True(rig.Driver.Log.Contains("use local gameconfig!"));

        rig.Driver.Advance(3.5);
        var attempts = rig.Urls.Count;
        // Retries come about a second apart. A range is used because the exact count depends on
        // how the attempts fall within the 3.5 seconds.
        Assert.InRange(attempts, 3, 5);
        Assert.All(rig.Urls, u => Assert.StartsWith("http://config.test/config/", u));
        Assert.Empty(rig.RemoteLoaded);

        rig.Server = () => (null, ConfigRig.Doc(ConfigRig.Entry("UserA", 100)));
        // One and a half seconds is long enough to include the next retry.
        rig.Driver.Advance(1.5);

        Assert.Equal(["UserA+release"], rig.RemoteLoaded);
        Assert.Same(rig.Manager.config, GameConfigHelper._Instance);
        Assert.True(rig.Driver.Log.Contains("Remote Config Loaded!"));
        rig.Driver.Advance(5);
        // Exactly one more request was made, the one that succeeded; the five seconds that
        // followed brought no further retry.
        Assert.Equal(attempts + 1, rig.Urls.Count);
        rig.Driver.ExpectError("readLocal:False");
    }

    [Fact]
    public void The_request_names_the_app_version_and_the_time_in_milliseconds()
    {
        using var rig = new ConfigRig();
        rig.Server = () => (null, AB);
        rig.Start();
        rig.Driver.RunFrames(2);

        var ms = rig.Driver.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        var url = Assert.Single(rig.Urls);
        Assert.StartsWith("http://config.test/config/1.0.0/GameConfig.json?t=", url);
        // The clock has moved on since the request was built, so its time may lie up to a second
        // behind the present one, but not ahead of it.
        Assert.InRange(long.Parse(url[(url.IndexOf("t=", StringComparison.Ordinal) + 2)..]), ms - 1000, ms);
        Assert.True(rig.Driver.Log.Contains("config url:" + url));
    }

    /// <summary>
    /// Each body arrives without a transport error, so the refusal must come from reading it. JSON
    /// null and an empty group parse without an exception and need a check of their own.
    /// </summary>
    public static TheoryData<string, string> NotADocument => new()
    {
        { "HTML error page", "<html>502 Bad Gateway</html>" },
        { "a group with no entries", """{"configs": []}""" },
        { "no configs at all", """{"enableConfigLoader": false}""" },
        { "a value of the wrong type", """{"configs": [{"MaxLives": "five"}]}""" },
        { "JSON null", "null" },
    };

    [Theory]
    [MemberData(nameof(NotADocument))]
    public void An_answer_that_is_no_configuration_counts_as_a_failed_attempt(string why, string body)
    {
        using var rig = new ConfigRig();
        rig.Server = () => (null, body);
        rig.Start();
        rig.Driver.RunFrames(3);

        // The case's description is passed as the failure message, so that a failing row can be
        // told from the others.
        Assert.True(rig.Loaded.SequenceEqual(["UserA"]), why);
        Assert.False(rig.Manager.remoteLoaded);

        rig.Server = () => (null, ConfigRig.Doc(ConfigRig.Entry("UserA", 100)));
        // A refused body leaves the retry loop running, so a good answer is picked up on the next
        // attempt.
        rig.Driver.Advance(1.5);
        Assert.Equal(["UserA+release"], rig.RemoteLoaded);
        rig.Driver.ExpectError("readLocal:False");
    }

    [Fact]
    public void With_neither_document_the_failure_is_reported_and_the_first_phase_repeats_every_five_seconds()
    {
        using var rig = new ConfigRig();
        rig.Packaged = "";
        rig.Driver.ExpectError("load config fail!");
        rig.Start();
        rig.Driver.RunFrames(3);

        Assert.Equal(1, rig.Failures);
        Assert.Empty(rig.Loaded);
        // GetConfig still works after the failure and returns a default entry, whose ratio is 100.
        Assert.Equal(0, GameConfigHelper.GetConfig().getLabelRatio() - 100);

        // Each pass that finds neither document raises the failure once more, so five seconds
        // later the count goes from one to two.
        rig.Driver.Advance(5);
        Assert.Equal(2, rig.Failures);

        rig.Server = () => (null, AB);
        rig.Manager.LabelDraw = () => 0;
        rig.Driver.Advance(5);
        // No packaged entry was announced earlier, so the served document has to raise both the
        // first load event and the remote one.
        Assert.Equal(["UserA+release"], rig.Loaded);
        Assert.Equal(["UserA+release"], rig.RemoteLoaded);
        Assert.NotNull(GameConfigHelper._Instance);
    }

    [Fact]
    public void Without_a_remote_handler_the_packaged_document_is_final()
    {
        using var rig = new ConfigRig();
        rig.Start(withRemoteHandler: false);
        rig.Driver.RunFrames(3);
        rig.Driver.Advance(3);

        // With no one to hear of a remote document, the server is asked once and not retried, and
        // the packaged entry becomes the shared instance straight away.
        Assert.Equal(["UserA"], rig.Loaded);
        Assert.Single(rig.Urls);
        Assert.Equal("UserA", GameConfigHelper._Instance?.getUserLabel());
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_others_still_hear_of_the_document()
    {
        using var rig = new ConfigRig();
        rig.Server = () => (null, AB);
        // This handler is added before the counting one. A plain multicast call would stop at the
        // exception, so the count of one shows that handlers are called separately.
        rig.Manager.OnConfigLoadedEvent += _ => throw new InvalidOperationException("broken listener");
        var late = 0;
        rig.Manager.OnConfigLoadedEvent += _ => late++;
        rig.Driver.ExpectError("broken listener");
        rig.Start();
        rig.Driver.RunFrames(3);

        Assert.Equal(1, late);
        Assert.Single(rig.Loaded);
        Assert.Single(rig.RemoteLoaded);
        Assert.NotNull(GameConfigHelper._Instance);
    }
}

/// <summary>
/// Starts the configuration through GameConfigManager.Init, as opposed to the rig's own Start, so
/// that the follow-up work on ads and game settings runs too.
/// </summary>
public sealed class GameConfigStartTests
{
    [Fact]
    public void Ads_are_set_up_from_the_packaged_document_before_the_server_answers()
    {
        using var rig = new ConfigRig();
        GameServers.Install(new GameServers { ConfigUrlPattern = ConfigRig.Pattern });
        // No frame is run after Init, so the ads must be set up within the call itself, before an
        // answer from the server could be handled.
        GameConfigManager.Instance.Init();

        // Only the packaged document's first source: the house ads.
        var ads = AdManager.Instance;
        var source = Assert.Single(Assert.IsType<CompositeAdAdapter>(ads.adAdapterInstance)._adAdapters);
        Assert.Equal(HouseAdAdapter.SourceName, source.getConfig()!.adID);
        Assert.False(Assert.IsType<IdiomConfig>(ads.gameConfig).Release);
        Assert.Equal(ConfigRig.Pattern, rig.Manager.remoteURL);
    }

    [Fact]
    public void A_missing_packaged_document_gives_the_ads_no_source_and_a_default_entry()
    {
        // An empty directory serves as the package, so no packaged document can be found. The rig
        // is disposed at the end of the try block, before the finally block deletes the directory.
        var empty = Directory.CreateTempSubdirectory("songguess-nopack-").FullName;
        try
        {
            using var rig = new ConfigRig(packagedDir: empty);
            rig.Driver.ExpectError("load config fail!");
            GameConfigManager.Instance.Init();
            rig.Driver.RunFrames(3);

            // No source: no splash, nothing saved, and every check answers "not ready".
            var ads = AdManager.Instance;
            Assert.Empty(Assert.IsType<CompositeAdAdapter>(ads.adAdapterInstance)._adAdapters);
            Assert.Null(ads.firstAdConfig);
            Assert.False(ads.isFirstShowSplash);
            Assert.Null(ads.LoadSavedConfig());
            Assert.False(ads.canShowRewardAd(true));
            Assert.False(ads.canShowInterstitialAd());
            // The callback throws if it is called, so the test fails if the game acts as though an
            // advert had been shown.
            Assert.False(PuzzleADManager.Instance.ShowInterstitialVideo("OverLevel", () => throw new InvalidOperationException("no ad")));
            Assert.Equal(5, Assert.IsType<IdiomConfig>(ads.gameConfig).MaxLives);
            // The flag is set even though loading failed; a default entry takes the document's
            // place.
            Assert.True(GameConfigManager.Instance.gameConfigManagerLoadDone);
            Assert.Equal("", GameConfigHelper.GetLocalConfig());
            Assert.Null(GameConfigHelper.GetLocalAdConfig());
        }
        finally { Directory.Delete(empty, true); }
    }

    [Fact]
    public void Offline_the_packaged_document_is_applied_once_and_no_server_is_asked()
    {
        using var rig = new ConfigRig();
        // Only the Offline option differs; host, preferences and files stay the rig's, so its log
        // and storage can still be inspected. The services must be installed before Init reads the
        // option.
        var offline = new GameServices
        {
            Host = rig.Driver.Host,
            Prefs = rig.Driver.Prefs,
            Files = rig.Driver.Files,
            Options = new GameOptions { Offline = true },
        };
        GameServices.Install(offline);
        GameConfigManager.Instance.Init();
        // The second call must have no effect, which the single "Initialize Ad:" line below
        // confirms.
        GameConfigManager.Instance.Init();
        rig.Driver.Advance(3);

        Assert.Empty(rig.Urls);
        Assert.False(GameplayConstants.Release);
        Assert.Equal("UserA", GameConfigHelper._Instance?.getUserLabel());
        Assert.Equal(1, rig.Driver.Log.Messages().Count(m => m.StartsWith("Initialize Ad:", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_first_launch_is_remembered_and_days_are_counted_from_it()
    {
        using var rig = new ConfigRig();
        var manager = GameConfigManager.Instance;
        // The first call finds no stored launch time, so it saves the present clock time under
        // timeKey and returns 0. Later calls count the days from that value.
        Assert.Equal(0, manager.GetTimeInterval());
        Assert.Equal("2026/03/02 09:00:00", rig.Driver.Prefs.GetString(GameConfigManager.timeKey));

        rig.Driver.AdvanceClockOnly(TimeSpan.FromDays(3));
        Assert.Equal(3, manager.GetTimeInterval());
    }
}
