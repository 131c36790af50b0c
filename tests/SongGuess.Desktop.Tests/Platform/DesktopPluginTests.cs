/*
 * Drives the desktop replacements for the Android plug-ins through the calls the game itself
 * makes. The constructor builds the bridge with fixed settings and a fixed machine identity,
 * attaches it to a headless host and installs it in PlatformServices, which is how the static
 * GamePlugin calls reach it. Answers return through the shared PluginCallbacks, and the tests
 * collect them in lists. On-screen parts such as toasts, the rating prompt and the WeChat sheet
 * need frames to run before they can be read or clicked. Analytics calls are checked in the files
 * they leave in the data folder.
 */
using System.Text.Json;
using SongGuess.Desktop.Platform;
using SongGuess.Engine.Logging;
using SongGuess.Game.Platform;
using SongGuess.TestSupport;

namespace SongGuess.Desktop.Tests.Platform;

/// <summary>The desktop plug-in layer over a headless game, reached the way the game reaches it.</summary>
public sealed class DesktopPluginTests : IDisposable
{
    /// <summary>
    /// The tests expect some of these values back: the language, both meta-data entries, and
    /// VKChannelID once more as the TalkingData channel.
    /// </summary>
    const string SettingsJson = """
        {
          "storagePassword": "Song#Guess-2026!test",
          "packageName": "com.songguess.game",
          "language": "zh",
          "country": "CN",
          "androidMetaData": { "VKChannelID": "desktop-test", "OTHER": "x" }
        }
        """;

    /// <summary>
    /// The scope is opened before the driver and the services exist, so singletons touched in a
    /// test belong to that test.
    /// </summary>
    readonly SingletonScope scope = SingletonScope.Begin();
    readonly GameDriver driver = new();
    readonly PluginCallbacks callbacks;
    readonly DesktopPluginBridge bridge;
    /// <summary>
    /// Takes the addresses the bridge would open, so no browser starts during a test.
    /// </summary>
    readonly List<Uri> opened = [];
    readonly List<string> weChatAnswers = [];

    public DesktopPluginTests()
    {
        var settings = AppSettings.Parse(SettingsJson, driver.Logger);
        // The same callbacks object goes to the bridge and into PlatformServices. With two
        // separate ones, a receiver registered on one side would not hear what the other side
        // sends.
        callbacks = new PluginCallbacks(driver.Logger);
        // The identity is fixed so that identifiers derived from it are the same on every machine
        // that runs the tests.
        bridge = new DesktopPluginBridge(settings, callbacks, driver.Files.Data, driver.Logger, driver.Clock,
            machine: new MachineIdentity("0123456789abcdef0123456789abcdef"), openUrl: opened.Add);
        // The bridge draws its prompts and toasts into the host's scene, so it is attached before
        // any test asks for one.
        bridge.AttachTo(driver.Host);
        PlatformServices.Install(new PlatformServices
        {
            Preferences = driver.Prefs,
            Plugin = bridge,
            Roots = driver.Files,
            Clock = driver.Clock,
            Log = driver.Logger,
            Settings = settings,
            Callbacks = callbacks,
        });
        // Registers under the object and method names that Login passes along, so each WeChat
        // answer ends up in the list.
        callbacks.Register("WeChatComponent", "LoginCallback", weChatAnswers.Add);
    }

    public void Dispose()
    {
        scope.Dispose();
        driver.Dispose();
    }

    IPluginObject WeChat => bridge.GetInstance(PluginClasses.WeChatPlugin);

    /// <summary>
    /// Besides the app id and the state, the call names the object and method that are to receive
    /// the answer.
    /// </summary>
    void Login(string state) => WeChat.Call("LoginWechat", "wx-app", state, "WeChatComponent", "LoginCallback");

    [Fact]
    public void Meta_data_comes_from_the_packaged_settings_and_is_empty_when_absent()
    {
        Assert.Equal("desktop-test", GamePlugin.getAndroidMetaData("VKChannelID"));
        Assert.Equal("x", GamePlugin.getAndroidMetaData("OTHER"));
        // A key missing from the settings gives an empty string, not null and not an exception.
        Assert.Equal("", GamePlugin.getAndroidMetaData("UMENG_CHANNEL"));
        Assert.Equal("zh", GamePlugin.GetLanguage());
    }

    [Fact]
    public void Show_comment_opens_a_rating_prompt_whose_answer_is_reported_as_a_plugin_event()
    {
        var events = new List<string>();
        // The prompt's result travels as an ordinary plug-in callback with a JSON string, so a
        // listener under the tracking names can catch it.
        callbacks.Register(DesktopPluginBridge.TrackingObject, DesktopPluginBridge.TrackingMethod, events.Add);

        GamePlugin.showCommentPrompt();
        driver.RunFrames(20);
        Assert.True(driver.IsShown(PluginOverlays.RatingPromptName));
        driver.Click(PluginOverlays.RateButtonName);

        Assert.False(driver.IsShown(PluginOverlays.RatingPromptName));
        Assert.Equal("感谢你的支持！", driver.Text(PluginOverlays.ToastName));
        // Assert.Single also proves that one press reports one event.
        using var doc = JsonDocument.Parse(Assert.Single(events));
        Assert.Equal("RatingPrompt", doc.RootElement.GetProperty("eventName").GetString());
        Assert.Equal("rate", doc.RootElement.GetProperty("parameters").GetProperty("result").GetString());

        // Asking again shows that the prompt can be reopened after an answer. The list keeps
        // growing, so the second answer is at index 1.
        GamePlugin.showCommentPrompt();
        driver.RunFrames(20);
        driver.Click(PluginOverlays.LaterButtonName);
        Assert.Contains("\"later\"", events[1]);
    }

    [Fact]
    public void Show_tips_draws_a_toast_over_the_game_for_as_long_as_its_type_says()
    {
        // The second argument chooses the duration: 0 is the short toast and 1 the long one.
        Red2AndroidUtils.Instace.ShowTips("观看视频即可获得翻倍奖励", 0);
        driver.RunFrames(1);
        Assert.Equal("观看视频即可获得翻倍奖励", driver.Text(PluginOverlays.ToastName));
        driver.Advance(PluginOverlays.ShortToastSeconds + 0.6);
        Assert.False(driver.IsShown(PluginOverlays.ToastName));

        Red2AndroidUtils.Instace.ShowTips("first", 1);
        // The second toast replaces the first at once and does not queue behind it, so one node is
        // expected below.
        Red2AndroidUtils.Instace.ShowTips("second", 1);
        // The short time plus 0.6 seconds has passed, which would have removed a short toast, but
        // this one is long and still there.
        driver.Advance(PluginOverlays.ShortToastSeconds + 0.6);
        Assert.Equal("second", driver.Text(PluginOverlays.ToastName));
        Assert.Single(driver.Find(PluginOverlays.LayerName).Children, c => c.Name == PluginOverlays.ToastName);
        // Adding the difference brings the total to the long time plus 0.6 seconds, so the toast
        // must be gone by now.
        driver.Advance(PluginOverlays.LongToastSeconds - PluginOverlays.ShortToastSeconds);
        Assert.False(driver.IsShown(PluginOverlays.ToastName));
    }

    [Fact]
    public void The_plugin_screens_stay_above_what_the_game_opens_after_them()
    {
        // The toast is opened before the prompt on purpose: the order of opening must not decide
        // which one lies on top.
        Red2AndroidUtils.Instace.ShowTips("金币不足", 1);
        GamePlugin.showCommentPrompt();
        // The panel covers the whole 720 by 1280 screen and is added after the plug-in layer, so
        // it would hide the layer if that did not move back to the end.
        driver.Root.Add(SongGuess.Engine.UI.Ui.Panel("LaterWindow", 360, 640, 720, 1280, SongGuess.Engine.Rendering.Color.White));
        driver.RunFrames(20);

        // Later children lie above earlier ones, so the last place under the root is the top.
        Assert.Equal(PluginOverlays.LayerName, driver.Root.Children[^1].Name);
        // The toast comes last although it was opened first, which keeps it readable over the
        // prompt.
        Assert.Equal([PluginOverlays.RatingPromptName, PluginOverlays.ToastName],
            driver.Find(PluginOverlays.LayerName).Children.Select(c => c.Name));
        // The click has to reach the button despite the full-screen panel, so the order holds for
        // input as well as for drawing.
        driver.Click(PluginOverlays.LaterButtonName);
        Assert.False(driver.IsShown(PluginOverlays.RatingPromptName));
    }

    [Fact]
    public void Wechat_is_installed_and_authorising_answers_with_a_code_that_is_never_logged()
    {
        WeChat.Call("WechatInit", "wx-app");
        Assert.Equal(true, WeChat.Call("IsWechatInstalled"));

        Login("vkhd");
        driver.RunFrames(20);
        Assert.Equal("微信授权登录", driver.Text("PluginLayer/PluginWeChatSheet/Sheet/Title"));
        driver.Click(PluginOverlays.AuthorizeButtonName);

        // Exactly one answer may arrive for one press.
        var code = Assert.Single(weChatAnswers);
        // The code has 16 hex digits, a dash at index 16 and 24 more digits.
        Assert.Matches("^[0-9a-f]{16}-[0-9a-f]{24}$", code);
        Assert.False(driver.IsShown(PluginOverlays.WeChatSheetName));
        // The part after the dash, from index 17 on, is searched for by itself too, so a log line
        // with a shortened code would also fail.
        Assert.DoesNotContain(driver.Log.Messages(), m => m.Contains(code) || m.Contains(code[17..]));

        Login("vkhd");
        driver.RunFrames(20);
        driver.Click(PluginOverlays.AuthorizeButtonName);
        Assert.NotEqual(code, weChatAnswers[1]);
        // A second login keeps the first 16 digits. As the whole codes differ, the part after the
        // dash must have changed.
        Assert.Equal(code[..16], weChatAnswers[1][..16]);
    }

    /// <summary>
    /// Each button has its own answer text, so the game can tell a refusal from a closed sheet.
    /// </summary>
    [Theory]
    [InlineData(PluginOverlays.DenyButtonName, "用户拒绝授权")]
    [InlineData(PluginOverlays.CancelButtonName, "用户取消授权")]
    public void Denying_or_cancelling_the_sheet_answers_with_its_text(string button, string answer)
    {
        Login("vkhd");
        driver.RunFrames(20);
        driver.Click(button);

        Assert.Equal([answer], weChatAnswers);
        // With the answer given, no login may remain pending, or a later answer could still be
        // matched to it.
        Assert.Null(bridge.WeChat.PendingState);
    }

    [Fact]
    public void An_answer_carrying_another_state_is_refused_and_the_real_one_still_gets_through()
    {
        Login("state-2");
        driver.RunFrames(20);

        // The login in progress has state-2, so an answer for state-1 is turned down with false
        // and a warning, and the game hears nothing.
        Assert.False(bridge.WeChat.DeliverAuthResponse(new(WeChatAuthResponse.Result.Ok, "state-1", "forged-code")));
        Assert.Empty(weChatAnswers);
        Assert.Contains("WeChat answer refused: state does not match the login in progress", driver.Log.Messages(LogLevel.Warning));
        // The refusal is logged, but the code it carried must not be.
        Assert.DoesNotContain(driver.Log.Messages(), m => m.Contains("forged-code"));

        // The refused answer left the login open, so the player's own press on the sheet is still
        // delivered.
        driver.Click(PluginOverlays.DenyButtonName);
        Assert.Equal(["用户拒绝授权"], weChatAnswers);
        // The state is the right one this time, but the login has already been answered, and each
        // login accepts a single answer.
        Assert.False(bridge.WeChat.DeliverAuthResponse(new(WeChatAuthResponse.Result.UserCancel, "state-2")));
        Assert.Single(weChatAnswers);
    }

    [Fact]
    public void A_second_login_replaces_the_open_sheet()
    {
        // No frame runs between the two calls, so the second finds the first login still open.
        Login("a");
        Login("b");
        driver.RunFrames(20);

        Assert.Single(driver.Find(PluginOverlays.LayerName).Children, c => c.Name == PluginOverlays.WeChatSheetName);
        driver.Click(PluginOverlays.CancelButtonName);
        // One answer arrives for two logins: the replaced one ends without a message of its own.
        Assert.Equal(["用户取消授权"], weChatAnswers);
    }

    /// <summary>
    /// Counts its foreground calls, so a test can tell one notification from several.
    /// </summary>
    sealed class CountingListener : ApplicationStateListener
    {
        public int Count;
        public override void onForeground() => Count++;
    }

    [Fact]
    public void The_state_listener_hears_when_the_window_regains_focus()
    {
        var listener = new CountingListener();
        bridge.CallStatic(PluginClasses.MyApplication, "setStateListener", listener);

        driver.Host.Input.Focus(false);
        // Focus changes reach the listener when a frame runs. Losing focus must not count as
        // coming to the foreground.
        driver.RunFrames(1);
        Assert.Equal(0, listener.Count);
        driver.Host.Input.Focus(true);
        driver.RunFrames(1);
        Assert.Equal(1, listener.Count);
        // An object of the wrong type is refused when it is passed, not later when the focus
        // changes.
        Assert.Throws<PluginException>(() => bridge.CallStatic(PluginClasses.MyApplication, "setStateListener", "not a listener"));
    }

    [Fact]
    public void Analytics_bridges_record_one_json_line_per_call_in_the_data_folder()
    {
        // Each call appends one line, so the order here fixes the indexes used below: init is 0,
        // track is 1 and userSet is 2.
        bridge.CallStatic(PluginClasses.ThinkingDataPlugin, "init", bridge.CurrentActivity, "td-key", "http://td.example", "songguess@abc");
        bridge.CallStatic(PluginClasses.ThinkingDataPlugin, "track", "level_win", """{"LevelId":"12","name":"猜歌"}""");
        // Properties that do not parse as JSON are kept as a plain string, while valid JSON is
        // stored as a nested object.
        bridge.CallStatic(PluginClasses.ThinkingDataPlugin, "userSet", "not json");
        bridge.CallStatic(PluginClasses.RangersAppLogPlugin, "Init", "100001", "default");
        bridge.CallStatic(PluginClasses.RangersAppLogPlugin, "setEnableLog", true);
        bridge.CallStatic(PluginClasses.RangersAppLogPlugin, "setEnablePlay", true);

        var td = File.ReadAllLines(Path.Combine(driver.Files.Data, DesktopPluginBridge.ThinkingDataFile));
        var ra = File.ReadAllLines(Path.Combine(driver.Files.Data, DesktopPluginBridge.RangersAppLogFile));
        Assert.Equal(3, td.Length);
        Assert.Equal(3, ra.Length);

        using var track = JsonDocument.Parse(td[1]);
        Assert.Equal("track", track.RootElement.GetProperty("call").GetString());
        Assert.Equal("猜歌", track.RootElement.GetProperty("args").GetProperty("properties").GetProperty("name").GetString());
        Assert.Contains("\"name\":\"猜歌\"", td[1]);
        using var init = JsonDocument.Parse(td[0]);
        Assert.Equal("songguess@abc", init.RootElement.GetProperty("args").GetProperty("userId").GetString());
        // The time comes from the driver's clock. No frame has run since the call, so it can be
        // compared exactly.
        Assert.Equal(driver.Clock.GetUtcNow(), init.RootElement.GetProperty("time").GetDateTimeOffset());
        using var userSet = JsonDocument.Parse(td[2]);
        Assert.Equal("not json", userSet.RootElement.GetProperty("args").GetProperty("properties").GetString());
        using var enable = JsonDocument.Parse(ra[2]);
        Assert.True(enable.RootElement.GetProperty("args").GetProperty("enabled").GetBoolean());
    }

    [Fact]
    public void The_services_without_a_desktop_library_write_the_fan_outs_calls_as_lines_and_the_plug_ins_own_events_join_them()
    {
        // Init must come before the events, since it passes the keys that open each service's
        // session.
        var tracking = SongGuess.Game.Analytics.DataTrackingManager.Instance;
        tracking.Init(SongGuess.Game.Config.AppConfig.Parse("""
            { "applicationID": "com.songguess.game", "appFlyersKey": "af-key",
              "localizedConfigs": [ { "lang": "cn", "talkingDataKey": "td-key" } ] }
            """));
        tracking.trackEvent("Chose", new Dictionary<string, string> { ["answerId"] = "3" });
        bridge.SendNativeTrackEvent("RatingPrompt", new Dictionary<string, string> { ["result"] = "rate" });

        // Turns each line into the call's name and its arguments. The elements read from their
        // documents, so those are left undisposed.
        static (string Call, JsonElement Args)[] Lines(string path) =>
            File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement).Select(e => (e.GetProperty("call").GetString()!, e.GetProperty("args"))).ToArray();
        var talkingData = Lines(Path.Combine(driver.Files.Data, DesktopPluginBridge.TalkingDataFile));
        var appsFlyer = Lines(Path.Combine(driver.Files.Data, DesktopPluginBridge.AppsFlyerFile));

        // Three set-up calls come first, then three events. Index 4 is the event sent through the
        // manager and index 5 the plug-in's own.
        Assert.Equal(["SetLogEnabled", "SessionStarted", "SetExceptionReportEnabled", "TrackEventWithParameters", "TrackEventWithParameters", "TrackEventWithParameters"],
            talkingData.Select(l => l.Call));
        // The channel has the value the packaged settings give for VKChannelID.
        Assert.Equal(("td-key", "desktop-test"), (talkingData[1].Args.GetProperty("key").GetString(), talkingData[1].Args.GetProperty("channel").GetString()));
        Assert.Equal("3", talkingData[4].Args.GetProperty("parameters").GetProperty("answerId").GetString());
        Assert.Equal(("RatingPrompt", "rate"), (talkingData[5].Args.GetProperty("event").GetString(), talkingData[5].Args.GetProperty("parameters").GetProperty("result").GetString()));
        // AppsFlyer gets its three set-up calls and two events, one fewer than TalkingData.
        Assert.Equal(["setAppsFlyerKey", "setAppID", "init", "trackRichEvent", "trackRichEvent"], appsFlyer.Select(l => l.Call));
        Assert.Equal("AppsFlyerTrackerCallbacks", appsFlyer[2].Args.GetProperty("callbackObject").GetString());
    }

    [Fact]
    public void Identifiers_android_id_is_stable_and_derived_and_the_others_are_empty()
    {
        // The same identity as in the constructor, so the game's value can be compared with one
        // derived here directly.
        const string raw = "0123456789abcdef0123456789abcdef";
        var androidId = GamePlugin.GetAndroidID();

        Assert.Matches("^[0-9a-f]{16}$", androidId);
        // The identifier must not be a piece cut out of the machine's own id.
        Assert.DoesNotContain(androidId, raw);
        // A new object with the same input gives the same result, so the identifier survives a
        // restart.
        Assert.Equal(androidId, new MachineIdentity(raw).AndroidId);
        Assert.NotEqual(androidId, new MachineIdentity("fedcba9876543210fedcba9876543210").AndroidId);
        // The two identifiers derived from one machine must not share their first 16 digits.
        Assert.NotEqual(androidId, new MachineIdentity(raw).DeviceUniqueIdentifier[..16]);
        Assert.Equal("", GamePlugin.GetOAID());
        Assert.Equal("", GamePlugin.GetIMEI());
        // With OAID and IMEI empty, the Android id is what the game uses for the device and for
        // the account.
        Assert.Equal(androidId, DeviceInfo.Instance.DeviceIdfa);
        Assert.Equal(androidId, GameUtils.GetAccount());
    }

    [Fact]
    public void Web_pages_open_and_other_addresses_are_refused()
    {
        GamePlugin.openWebView("https://example.org/privacy", "隐私政策");
        // This is a valid absolute address, so it has to be refused for its scheme; the next one
        // does not parse at all.
        GamePlugin.openWebView("file:///etc/passwd", "x");
        GamePlugin.openWebView("not a url", "x");

        Assert.Equal([new Uri("https://example.org/privacy")], opened);
        // Each refusal leaves its own warning, so neither call is dropped silently.
        Assert.Equal(2, driver.Log.Messages(LogLevel.Warning).Count(m => m.StartsWith("openWebView refused")));
    }

    [Fact]
    public void Unknown_classes_methods_and_wrong_arguments_fail_like_a_missing_plugin()
    {
        // The four cases are an unknown class, an unknown method, too few arguments and an
        // argument of the wrong type. All of them raise PluginException, so a caller needs a
        // single catch.
        Assert.Throws<PluginException>(() => bridge.FindClass("cn.vesko.plugin.Nope"));
        Assert.Throws<PluginException>(() => WeChat.Call("Nope"));
        Assert.Throws<PluginException>(() => WeChat.Call("LoginWechat", "only one"));
        Assert.Throws<PluginException>(() => bridge.GetInstance(PluginClasses.AndroidUtils).Call("ShowTips", "t", "not an int"));
        // A call the bridge does know still works after the failures.
        Assert.NotNull(GamePlugin.getApplicationContext());
    }
}
