/*
 * Exercises the analytics reports end to end: which events and logins leave the tracker, where
 * they are sent, how error reports are framed and spaced, and what a dead server costs. Most tests
 * build an AnalyticsRig, apply a configuration with FinalConfig, run frames on its driver so that
 * queued work is handled, and then read the recorded posts from rig.Reports. Tests wait for an
 * expected number of posts with WaitFor, and sleep a little where a surplus post would be the
 * failure. EventReport.GetInstance, GameServers and GameConfigHelper hold shared state, so a
 * setting made through them reaches code that is never handed the rig.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using SongGuess.Engine.Logging;
using SongGuess.Game.Analytics;

namespace SongGuess.Game.Tests.Analytics;

public sealed class OwnReportsTests
{
    /// <summary>
    /// Parses each posted body in full, so a body that is not JSON or has no eventName throws and
    /// fails the calling test.
    /// </summary>
    static string[] EventNames(AnalyticsRig rig) =>
        rig.Reports.Texts(EventReport.EventPath).Select(t => JsonDocument.Parse(t).RootElement.GetProperty("eventName").GetString()!).ToArray();

    [Fact]
    public void The_start_event_goes_out_once_on_the_first_frame_after_the_final_configuration_and_nothing_before()
    {
        using var rig = new AnalyticsRig();
        rig.Tracking.Init(new SongGuess.Game.Config.AppConfig());
        // This event is tracked too early and must be dropped, not queued: further down there is a
        // single "Level" event and its levelId is "2".
        rig.Tracking.trackEvent("Level", new Dictionary<string, string> { ["levelId"] = "1" });
        rig.Driver.RunFrames(5);
        // A post sent by mistake would arrive from a worker thread, so it gets a moment to show up
        // before the list is checked for being empty.
        Thread.Sleep(50);
        Assert.Empty(rig.Reports.Posts);

        rig.FinalConfig();
        // Running many frames instead of one shows that the start event is not repeated on each
        // frame.
        rig.Driver.RunFrames(30);
        rig.Tracking.trackEvent("Level", new Dictionary<string, string> { ["levelId"] = "2" });
        rig.Tracking.login();
        rig.Reports.WaitFor(p => p.Count >= 3, "start event, level event and login");
        // WaitFor returns as soon as three posts are there; more frames and a pause let a
        // duplicate arrive before the exact comparison below.
        rig.Driver.RunFrames(30);
        Thread.Sleep(50);

        // Each event is a request of its own, so they may arrive in either order.
        Assert.Equal(new[] { VeskoDataTracker.InitEvent, "Level" }.Order(), EventNames(rig).Order());
        var login = JsonDocument.Parse(Assert.Single(rig.Reports.Texts(EventReport.LoginPath))).RootElement;
        Assert.Equal("udid-1", login.GetProperty("deviceUDID").GetString());
        Assert.Equal("oaid-1", login.GetProperty("OAID").GetString());
        var level = rig.Reports.Texts(EventReport.EventPath).Select(t => JsonDocument.Parse(t).RootElement)
            .Single(e => e.GetProperty("eventName").GetString() == "Level");
        // The clock has moved on by the frames run since the event was tracked, so the two times
        // are compared as doubles with a tolerance of 1000 ms.
        Assert.Equal(rig.Driver.Clock.GetUtcNow().ToUnixTimeMilliseconds(), level.GetProperty("clientTime").GetInt64(), 1000.0);
        var extend = level.GetProperty("extendParams");
        // The caller passed only levelId, so the two flags are added on the way out. They travel
        // as text: GetString would throw on a JSON boolean.
        Assert.Equal(("2", "True", "False"), (extend.GetProperty("levelId").GetString(), extend.GetProperty("BoolTest1").GetString(), extend.GetProperty("BoolTest2").GetString()));
    }

    [Fact]
    public void Base_events_follow_their_own_switch_focus_changes_are_reported_and_a_callers_ad_value_wins_over_the_ad_record()
    {
        using var rig = new AnalyticsRig();
        // Tracked before any configuration, so it must be missing from the names compared at the
        // end.
        VeskoDataTracker.trackBase("Base_StartGame", null);
        rig.FinalConfig(dataTrackerBase: false, showAtad: true, atad: ["network_firm_id"]);
        // The base switch is off here although ordinary tracking is on, so this call sends
        // nothing. The one Base_Backstage expected below comes from the focus change.
        VeskoDataTracker.trackBase("Base_Backstage", null);
        // The record overlaps the caller's values in adsource_price (9.5 against 1.5) and carries
        // "other", which the configuration does not list. Of the rest, network_firm_id is listed
        // in atad, while adsource_index gets through without being listed.
        var record = JsonSerializer.Serialize(new { adsource_price = 9.5, adsource_index = 2, network_firm_id = 8, other = "x" });
        rig.Tracking.trackEvent("AdShow", new Dictionary<string, string> { ["adsource_price"] = "1.5" },
            new Dictionary<string, string> { [VeskoDataTracker.AtadInfoKey] = record });
        rig.Reports.WaitFor(p => p.Count >= 1, "the ad event");
        // The switches are now reversed, so the focus events prove that base events do not depend
        // on dataTracker.
        rig.FinalConfig(dataTracker: false, dataTrackerBase: true);
        rig.Driver.Host.Input.Focus(false);
        rig.Driver.Host.Input.Focus(true);
        rig.Driver.RunFrames(1);
        rig.Reports.WaitFor(p => p.Count >= 3, "the focus events");
        Thread.Sleep(50);

        var texts = rig.Reports.Texts(EventReport.EventPath).ToArray();
        Assert.Equal(["AdShow", "Base_Backstage", "Base_Reception"],
            texts.Select(t => JsonDocument.Parse(t).RootElement.GetProperty("eventName").GetString()).Order());
        var report = JsonDocument.Parse(texts.Single(t => t.Contains("\"AdShow\""))).RootElement;
        Assert.Equal("AdShow", report.GetProperty("eventName").GetString());
        var extend = report.GetProperty("extendParams");
        Assert.Equal("1.5", extend.GetProperty("adsource_price").GetString());
        // The record holds the number 2, but extendParams carries it as the text "2".
        Assert.Equal("2", extend.GetProperty("adsource_index").GetString());
        Assert.Equal("8", extend.GetProperty("network_firm_id").GetString());
        Assert.False(extend.TryGetProperty("other", out _));
    }

    [Theory]
    [InlineData("", "http://servers.test/")]
    [InlineData("http://reports.elsewhere/base", "http://reports.elsewhere/base/")]
    [InlineData("file:///etc/reports/", "http://servers.test/")]
    public void Reports_go_to_the_final_configurations_report_base_when_it_names_one_and_to_the_runs_servers_otherwise(string configured, string expected)
    {
        using var rig = new AnalyticsRig();
        SongGuess.Game.Config.GameServers.Install(SongGuess.Game.Config.GameServers.At("http://servers.test", "external"));
        GameConfigHelperSet(configured);
        // A new instance on which Init has not been called has to work out its address from the
        // configuration. It borrows the shared instance's poster so that the rig still records the
        // post.
        var report = new EventReport { Poster = EventReport.GetInstance().Poster };

        report.SendEvent("{}");

        rig.Reports.WaitFor(p => p.Count >= 1, "the event");
        Assert.Equal(expected + EventReport.EventPath, Assert.Single(rig.Reports.Posts).Url);
    }

    static void GameConfigHelperSet(string reportBase) =>
        SongGuess.Game.Config.GameConfigHelper.SetGameConfig(new SongGuess.Game.Config.IdiomConfig { reportBaseUrl = reportBase });

    /// <summary>
    /// The sizes sit on both sides of the switch between the two frame forms: 32763 text bytes
    /// still use the short form and give 32767 in all, while 32764 use the long form and give
    /// 32772.
    /// </summary>
    [Theory]
    [InlineData(10)]
    [InlineData(32763)]
    [InlineData(32764)]
    [InlineData(40000)]
    public void An_error_report_body_is_framed_by_its_length(int textBytes)
    {
        var text = Enumerable.Repeat((byte)'e', textBytes).ToArray();
        var body = ErrorReport.Frame(text);

        if (textBytes < 32764)
        {
            // The short form is the text followed by four zero bytes, with no length field.
            Assert.Equal(textBytes + 4, body.Length);
            Assert.Equal(text, body[..textBytes]);
            Assert.Equal(new byte[4], body[textBytes..]);
        }
        else
        {
            // The long form is two zero bytes, a big-endian 32-bit length, the text and two more
            // zero bytes. The length counts the whole body, framing included, so 40000 text bytes
            // are announced as 40008.
            Assert.Equal(textBytes + 8, body.Length);
            Assert.Equal(new byte[2], body[..2]);
            Assert.Equal(textBytes + 8, BinaryPrimitives.ReadInt32BigEndian(body.AsSpan(2, 4)));
            Assert.Equal(text, body[6..^2]);
            Assert.Equal(new byte[2], body[^2..]);
        }
    }

    [Fact]
    public void Logged_errors_are_reported_once_per_condition_and_not_closer_than_a_tenth_of_a_second()
    {
        using var rig = new AnalyticsRig();
        foreach (var f in new[] { "before the configuration", "Clip decode failed", "second error", "third error" }) rig.Driver.ExpectError(f);
        var log = rig.Driver.Logger;
        log.Error("before the configuration");
        rig.Driver.RunFrames(1);
        // Event tracking is switched off, yet error reports are still expected, so they do not
        // hang on that switch. The error logged before this call is not sent afterwards.
        rig.FinalConfig(dataTracker: false);

        log.Error("Clip decode failed: 3_7.mp3: not MPEG audio\n   at SongDataManager.Decode()");
        rig.Driver.RunFrames(1);
        rig.Driver.AdvanceClockOnly(TimeSpan.FromSeconds(1));
        // More than a second has passed since the first report, so the spacing rule cannot be what
        // stops this one; it is dropped because its condition was already reported.
        log.Error("Clip decode failed: 3_7.mp3: not MPEG audio\n   at SongDataManager.Decode()");
        rig.Driver.RunFrames(1);
        rig.Driver.AdvanceClockOnly(TimeSpan.FromSeconds(1));
        log.Error("second error");
        rig.Driver.AdvanceClockOnly(TimeSpan.FromMilliseconds(50));
        rig.Driver.RunFrames(1);
        // RunFrames moved the clock a frame on before the queue was read: both land in that frame.
        log.Error("third error");
        // The second error was handled only a frame ago, within the tenth of a second, so the
        // third is dropped rather than held back for later.
        rig.Driver.RunFrames(1);
        rig.Reports.WaitFor(p => p.Count >= 2, "two error reports");
        Thread.Sleep(50);

        var posts = rig.Reports.Posts;
        Assert.All(posts, p => Assert.Equal(AnalyticsRig.ReportBase + ErrorReport.Path, p.Url));
        // These texts are short enough for the short frame, so cutting the last four bytes leaves
        // the plain text.
        var texts = posts.Select(p => Encoding.UTF8.GetString(p.Body[..^4])).ToArray();
        Assert.Equal(2, texts.Length);
        Assert.All(posts, p => Assert.Equal(new byte[4], p.Body[^4..]));
        // The posts run on workers, so they may arrive in either order.
        Assert.All(texts, t => Assert.StartsWith("APPIdentifier:\nAppVersion:1.0.0\nUDID:udid-1\nIDFA:android-1\nIMEI:imei-1\nTime:", t));
        // The first line of the logged message becomes the condition and the rest the stack trace,
        // which follows its label with no separator. A message of one line leaves the trace empty.
        Assert.Single(texts, t => t.Contains("\nErrorCondition:Clip decode failed: 3_7.mp3: not MPEG audio\nErrorStackTrace   at SongDataManager.Decode()\n"));
        Assert.Single(texts, t => t.EndsWith("\nErrorCondition:second error\nErrorStackTrace\n", StringComparison.Ordinal));
        Assert.Contains(rig.Lines(LogLevel.Info), l => l.StartsWith("错误日志汇报:", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_report_server_that_is_down_costs_one_warning_per_kind_and_throws_nothing()
    {
        using var rig = new AnalyticsRig();
        // Port 0 makes the system pick a free port. Closing the listener again leaves an address
        // where nobody answers, so the posts fail on connecting.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        var down = $"http://127.0.0.1:{port}/";
        var report = EventReport.GetInstance();
        report.Init(down);
        // A real poster replaces the recording one, since only a real connection attempt reaches
        // the failure path.
        report.Poster = new ReportPoster(rig.Driver.Logger);

        // Two events fail side by side and a third fails later, so the single event warning must
        // hold for both concurrent and later failures. Awaiting the tasks would also rethrow
        // anything that escaped.
        await Task.WhenAll(report.SendEvent("{}"), report.SendEvent("{}"), report.Login("{}"));
        await report.SendEvent("{}");

        var warnings = rig.Lines(LogLevel.Warning).ToArray();
        Assert.Single(warnings, w => w.StartsWith("Report event not sent to " + down + EventReport.EventPath, StringComparison.Ordinal));
        Assert.Single(warnings, w => w.StartsWith("Report login not sent", StringComparison.Ordinal));
        Assert.Equal(2, warnings.Length);
        Assert.Empty(rig.Lines(LogLevel.Error));
    }
}
