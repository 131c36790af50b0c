/*
 * Follows one tracked event from DataTrackingManager to each of its receivers: registered
 * trackers, the plug-in services, the log and the event report. Recording trackers stand at one
 * end, while the rig's bridge and report catcher show what went out at the other. Beyond plain
 * delivery the tests cover a tracker that throws, a service that is absent, awkward characters,
 * and events that come in as text from the plug-in side. Init sends an EnterGame event itself, so
 * the tests that call it select events by name.
 */
using System.Text.Json;
using SongGuess.Engine.Logging;
using SongGuess.Game.Analytics;
using SongGuess.Game.Config;
using SongGuess.Game.Platform;

namespace SongGuess.Game.Tests.Analytics;

public sealed class FanOutTests
{
    /// <summary>
    /// Keeps what trackEvent receives and ignores the rest of the interface.
    /// </summary>
    class RecordingTracker : DataTracker
    {
        public readonly List<(string Name, string Label, Dictionary<string, string>? Parameters)> Events = new();
        public void init(string parameters) { }
        public void login() { }
        public void trackLevel(string type, string level) { }
        public void userSet(string parameters) { }

        public virtual void trackEvent(string eventName, string label, IReadOnlyDictionary<string, string>? parameters,
            IReadOnlyDictionary<string, string>? atadInfoParameters) =>
            Events.Add((eventName, label, parameters is null ? null : new Dictionary<string, string>(parameters)));
    }

    /// <summary>
    /// Two classes without any code of their own: the manager accepts one tracker per class, so two
    /// receivers need two types.
    /// </summary>
    sealed class FirstTracker : RecordingTracker;
    sealed class SecondTracker : RecordingTracker;

    /// <summary>
    /// Fails on every event, to show that one tracker's exception doesn't reach the others or the
    /// caller.
    /// </summary>
    sealed class BrokenTracker : RecordingTracker
    {
        public override void trackEvent(string eventName, string label, IReadOnlyDictionary<string, string>? parameters,
            IReadOnlyDictionary<string, string>? atadInfoParameters) => throw new InvalidOperationException("tracker down");
    }

    [Theory]
    [InlineData("")]
    [InlineData("af-key")]
    public void An_event_reaches_every_tracker_and_TalkingData_with_the_label_and_AppsFlyer_only_once_it_has_its_key(string appsFlyerKey)
    {
        using var rig = new AnalyticsRig();
        rig.Driver.ExpectError("tracker down");
        // Stored before any event is sent, because each receiver is expected to pass this label
        // on.
        rig.Driver.Prefs.SetString(GameUtils.UserLabelKey, "UserB");
        var first = new FirstTracker();
        var second = new SecondTracker();
        rig.Tracking.RegisterTracker(first);
        // Registered between the two working trackers, so the second one proves that delivery goes
        // on after the failure.
        rig.Tracking.RegisterTracker(new BrokenTracker());
        rig.Tracking.RegisterTracker(second);
        rig.Tracking.Init(new AppConfig { appFlyersKey = appsFlyerKey, applicationID = "com.test" });

        rig.Tracking.trackEvent("Chose", new Dictionary<string, string> { ["answerId"] = "3" });
        // Sent without parameters, which takes a different TalkingData call from the event above.
        rig.Tracking.trackEvent("Interstitial_RequestShow");

        Assert.Contains("+++++++++++++++++++++trackEvent:Chose, jsonParams:{\"answerId\": \"3\"}", rig.Lines(LogLevel.Info));
        foreach (var tracker in new RecordingTracker[] { first, second })
        {
            // Searches by name because EnterGame is in the list as well.
            var chose = Assert.Single(tracker.Events, e => e.Name == "Chose");
            Assert.Equal("UserB", chose.Label);
            Assert.Equal("3", chose.Parameters!["answerId"]);
        }
        Assert.Contains(rig.Lines(LogLevel.Error), l => l.Contains("[BrokenTracker]") && l.Contains("tracker down"));

        // The arguments are the event name, the label and the parameters, in that order.
        var withParameters = Assert.Single(rig.Bridge.Of(PluginClasses.TalkingDataSdk, "TrackEventWithParameters"), a => (string)a[0]! == "Chose");
        Assert.Equal("UserB", withParameters[1]);
        Assert.Equal("3", ((Dictionary<string, object>)withParameters[2]!)["answerId"]);
        Assert.Contains(rig.Bridge.Of(PluginClasses.TalkingDataSdk, "TrackEvent"), a => (string)a[0]! == "Interstitial_RequestShow");

        // EnterGame went out during Init, before AppsFlyer was started.
        var appsFlyer = rig.Bridge.Of(PluginClasses.AppsFlyerSdk, "trackRichEvent").Select(a => (string)a[0]!).ToArray();
        // With an empty key nothing is sent and the service isn't even started. With a key it gets
        // just the two events sent after Init.
        Assert.Equal(appsFlyerKey.Length > 0 ? ["Chose", "Interstitial_RequestShow"] : [], appsFlyer);
        Assert.Equal(appsFlyerKey.Length > 0 ? 1 : 0, rig.Bridge.Of(PluginClasses.AppsFlyerSdk, "init").Count());
    }

    [Fact]
    public void A_second_tracker_of_a_class_is_refused_and_a_missing_service_costs_one_line()
    {
        using var rig = new AnalyticsRig();
        rig.Driver.ExpectError("has been registered!");
        // Named as absent before the first event, so the lookup fails from the start.
        rig.Bridge.Missing.Add(PluginClasses.TalkingDataSdk);
        var tracker = new FirstTracker();
        rig.Tracking.RegisterTracker(tracker);
        // The same class again: it is refused with an error, and the first instance stays
        // registered.
        rig.Tracking.RegisterTracker(new FirstTracker());

        rig.Tracking.trackEvent("Level", new Dictionary<string, object> { ["levelId"] = 12 });
        rig.Tracking.trackEvent("Level", new Dictionary<string, object> { ["levelId"] = 13 });

        Assert.Contains("Tracker [FirstTracker] has been registered!", rig.Lines(LogLevel.Error));
        // The numbers reach the tracker as text, and each event arrives once.
        Assert.Equal(["12", "13"], tracker.Events.Select(e => e.Parameters!["levelId"]));
        // Two events were sent but the missing service is reported once, so it can't fill the log.
        Assert.Single(rig.Lines(LogLevel.Info), l => l.StartsWith(PluginClasses.TalkingDataSdk + " is not available", StringComparison.Ordinal));
    }

    [Fact]
    public void Quotes_backslashes_and_control_characters_in_parameters_leave_valid_JSON_in_the_log_and_the_report()
    {
        using var rig = new AnalyticsRig();
        // The default switches turn the own tracker on, which is what produces the report read
        // below.
        rig.FinalConfig();
        // Holds a quote, a backslash, a line break, a tab, a control character and a quote inside
        // a key, all of which JSON needs escaped.
        var tricky = new Dictionary<string, string>
        {
            ["title"] = "他说\"好\"\\C:\\歌\n第二行\t\u0001",
            ["quote\"key"] = "plain",
        };

        rig.Tracking.trackEvent("Chose", tricky);

        const string prefix = "+++++++++++++++++++++trackEvent:Chose, jsonParams:";
        var logged = Assert.Single(rig.Lines(LogLevel.Info), l => l.StartsWith(prefix, StringComparison.Ordinal));
        // Parsing the logged text back must give the same dictionary; looking for single escapes
        // would prove less.
        Assert.Equal(tricky, JsonSerializer.Deserialize<Dictionary<string, string>>(logged[prefix.Length..]));

        // The report is posted from another thread, so its arrival has to be waited for before the
        // body is read.
        rig.Reports.WaitFor(p => p.Any(x => x.Url.EndsWith(EventReport.EventPath, StringComparison.Ordinal)), "event report");
        var report = JsonDocument.Parse(Assert.Single(rig.Reports.Texts(EventReport.EventPath))).RootElement;
        Assert.Equal("Chose", report.GetProperty("eventName").GetString());
        var sent = report.GetProperty("extendParams");
        Assert.Equal(tricky["title"], sent.GetProperty("title").GetString());
        Assert.Equal("plain", sent.GetProperty("quote\"key").GetString());
    }

    [Fact]
    public void A_plug_in_ad_impression_becomes_one_event_with_ThinkingData_revenue_properties_and_bad_texts_send_nothing()
    {
        using var rig = new AnalyticsRig();
        rig.Driver.ExpectError("JavaTrackEvent Error");
        // The list holds pairs: the game's event name, then the name ThinkingData gets.
        // AdImpression therefore goes out as ad_show.
        var thinking = new ThinkingDataTracker(AppConfig.Parse("""{ "thinkingdatEvent": ["AdImpression", "ad_show"], "thinkingdataAppcode": "sg" }"""));
        var tracker = new FirstTracker();
        rig.Tracking.RegisterTracker(thinking);
        rig.Tracking.RegisterTracker(tracker);
        rig.Tracking.Init(new AppConfig());

        // The impression travels as JSON text inside a JSON object, so it is serialised on its own
        // first. One price is a number and the other is text, to cover both forms.
        var impression = JsonSerializer.Serialize(new { publisher_revenue = 0.5, adsource_price = "1.25", network_firm_id = 8, currency = "CNY" });
        var text = JsonSerializer.Serialize(new
        {
            eventName = "AdImpression",
            parameters = new { placement = "Revive", count = 2 },
            atadInfoParameters = new Dictionary<string, string> { ["callbackInfo"] = impression },
        });
        var callbacks = PlatformServices.Instance.Callbacks;
        // Callbacks are addressed by object and method name; true means that a receiver was found.
        Assert.True(callbacks.Send(DataTrackingManager.ObjectName, DataTrackingManager.NativeTrackMethod, text));
        // Three texts that must send nothing: one without an event name, one that isn't JSON and
        // an empty one.
        callbacks.Send(DataTrackingManager.ObjectName, DataTrackingManager.NativeTrackMethod, """{"parameters":{"a":"1"}}""");
        callbacks.Send(DataTrackingManager.ObjectName, DataTrackingManager.NativeTrackMethod, "{not json");
        callbacks.Send(DataTrackingManager.ObjectName, DataTrackingManager.NativeTrackMethod, "");

        // Leaves out the event that Init sends. The remaining one must come from the first text,
        // with the number 2 turned into "2".
        var only = Assert.Single(tracker.Events, e => e.Name != "EnterGame");
        Assert.Equal(("AdImpression", "Revive", "2"), (only.Name, only.Parameters!["placement"], only.Parameters["count"]));
        var tracked = Assert.Single(rig.Bridge.Of(PluginClasses.ThinkingDataPlugin, "track"));
        Assert.Equal("ad_show", tracked[0]);
        var properties = JsonDocument.Parse((string)tracked[1]!).RootElement;
        // The revenue of 0.5 comes out as 50, while adsource_price goes from the text "1.25" to
        // the plain number 1.25.
        Assert.Equal(50, properties.GetProperty("publisher_revenue").GetDouble(), 6);
        Assert.Equal(1.25, properties.GetProperty("adsource_price").GetDouble());
        Assert.Equal("sg", properties.GetProperty("appcode").GetString());
        Assert.Contains(rig.Lines(LogLevel.Error), l => l.StartsWith("JavaTrackEvent Error", StringComparison.Ordinal));
    }

    [Fact]
    public void ThinkingData_sends_mapped_events_until_the_final_configuration_switches_it_off()
    {
        using var rig = new AnalyticsRig();
        var thinking = new ThinkingDataTracker(AppConfig.Parse("""{ "thinkingdatEvent": ["Level", "level_start"] }"""));
        rig.Tracking.RegisterTracker(thinking);

        // Sent before any final configuration has arrived, when mapped events still go out.
        rig.Tracking.trackEvent("Level", new Dictionary<string, string> { ["levelId"] = "1" });
        // Has no pair in the list, so ThinkingData must not receive it.
        rig.Tracking.trackEvent("Chose", new Dictionary<string, string> { ["answerId"] = "0" });
        // From here on the switch is off, so the second Level event must not go out even though it
        // is mapped.
        rig.FinalConfig(thinkingData: false);
        rig.Tracking.trackEvent("Level", new Dictionary<string, string> { ["levelId"] = "2" });

        var tracked = Assert.Single(rig.Bridge.Of(PluginClasses.ThinkingDataPlugin, "track"));
        Assert.Equal("level_start", tracked[0]);
        var properties = JsonDocument.Parse((string)tracked[1]!).RootElement;
        // The first active time is kept in the preferences, and the event must carry that same
        // stored text.
        Assert.Equal(rig.Driver.Prefs.GetString(ThinkingDataTracker.FormatFirstActiveTime), properties.GetProperty("format_first_active_time").GetString());
        Assert.Equal("2026/03/02 09:00:00", rig.Driver.Prefs.GetString(ThinkingDataTracker.FormatFirstActiveTime));
    }
}
