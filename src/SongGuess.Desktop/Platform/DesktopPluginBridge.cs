/*
 * Answers the game's plug-in calls on a desktop by looking up a class name, then a method name, in
 * tables of delegates that Register fills during construction. A call goes from FindClass to a
 * PluginMethods object, for some classes through a GetInstance step, and ends in the screen
 * interface, the WeChat object or a recorder bound to a file in the data folder. Results that come
 * later go back to the game through the shared PluginCallbacks, addressed by object and method
 * name. The screen interface can be swapped after construction by AttachTo, so the delegates read
 * the ui field at the moment of the call.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using SongGuess.Engine.Core;
using SongGuess.Engine.Logging;
using SongGuess.Game.Platform;

namespace SongGuess.Desktop.Platform;

/// <summary>
/// The desktop's own plug-in layer: every plug-in class the game calls, with the effect the
/// phone's has — meta-data from the packaged app settings, toasts and prompts drawn over the
/// game, a WeChat stand-in, the foreground notice from the window focus, and analytics
/// services replaced by local recorders in the data folder.
/// </summary>
public sealed class DesktopPluginBridge : IPluginBridge
{
    public const string ThinkingDataFile = "ThinkingData.jsonl";
    public const string RangersAppLogFile = "RangersAppLog.jsonl";
    public const string TalkingDataFile = "TalkingData.jsonl";
    public const string AppsFlyerFile = "AppsFlyer.jsonl";
    public const string TrackingIOFile = "TrackingIO.jsonl";
    /// <summary>Where the plug-in's own analytics events go in the game.</summary>
    public const string TrackingObject = "DataTrackingManager";
    /// <summary>
    /// Together with TrackingObject this is the address given to PluginCallbacks.Send, so a
    /// receiver must be registered under exactly this pair of names.
    /// </summary>
    public const string TrackingMethod = "NativeTrackEvent";

    /// <summary>
    /// Keys compare ordinally: a class name that differs only in case is not found.
    /// </summary>
    readonly Dictionary<string, PluginMethods> classes = new(StringComparer.Ordinal);
    readonly AppSettings settings;
    readonly PluginCallbacks callbacks;
    readonly Logger log;
    readonly MachineIdentity machine;
    readonly Action<Uri> openUrl;
    readonly PluginMethods activity;
    /// <summary>
    /// Not readonly, because AttachTo replaces it. Code that needs the screens must read this field
    /// when it acts and not keep a copy, or it would go on using the earlier one.
    /// </summary>
    IPluginUi ui;

    /// <summary>
    /// With the optional arguments left out, the bridge discards its log, reads the machine id from
    /// the system, uses the headless screens and opens addresses in the system browser. Passing
    /// them replaces those effects one by one.
    /// </summary>
    public DesktopPluginBridge(AppSettings settings, PluginCallbacks callbacks, string dataFolder,
        Logger? log = null, TimeProvider? clock = null, IPluginUi? ui = null,
        MachineIdentity? machine = null, Action<Uri>? openUrl = null)
    {
        this.settings = settings;
        this.callbacks = callbacks;
        this.log = log ?? Logger.Null;
        this.machine = machine ?? new MachineIdentity();
        // Needs this.log, which is set two lines above; the headless screens write their toasts
        // and refusals there.
        this.ui = ui ?? new HeadlessPluginUi(this.log);
        this.openUrl = openUrl ?? OpenInBrowser;
        clock ??= TimeProvider.System;
        // The five recorders share one clock and differ only in their file, so their entries are
        // timed from the same source.
        ThinkingData = new PluginRecorder(Path.Combine(dataFolder, ThinkingDataFile), clock);
        RangersAppLog = new PluginRecorder(Path.Combine(dataFolder, RangersAppLogFile), clock);
        TalkingData = new PluginRecorder(Path.Combine(dataFolder, TalkingDataFile), clock);
        AppsFlyer = new PluginRecorder(Path.Combine(dataFolder, AppsFlyerFile), clock);
        TrackingIO = new PluginRecorder(Path.Combine(dataFolder, TrackingIOFile), clock);
        // Screens are passed as a function, not as the current value: a login made after AttachTo
        // then opens its sheet over the host, although this object was built with the earlier ui.
        // The machine and log are passed by value and must already be set.
        WeChat = new DesktopWeChat(callbacks, () => this.ui, this.machine, this.log);
        SystemInfo = new DeviceSystemInfo(MachineIdentity.DeviceModel(), RuntimeInformation.OSDescription, this.machine.DeviceUniqueIdentifier);
        // Both methods are registered without an argument count, so extra arguments are ignored.
        // The context is a new record on each call, but two of them compare equal because records
        // compare by their values.
        activity = new PluginMethods("host activity")
            .On("GetOAID", a => "")
            .On("getApplicationContext", a => new DesktopContext(settings.PackageName, dataFolder));
        Register();
    }

    public DesktopWeChat WeChat { get; }
    public PluginRecorder ThinkingData { get; }
    public PluginRecorder RangersAppLog { get; }
    public PluginRecorder TalkingData { get; }
    public PluginRecorder AppsFlyer { get; }
    public PluginRecorder TrackingIO { get; }
    /// <summary>
    /// Null until the game calls setStateListener; a later call replaces the listener.
    /// </summary>
    public ApplicationStateListener? StateListener { get; private set; }
    public IPluginUi Ui => ui;

    public IPluginObject CurrentActivity => activity;
    public DeviceSystemInfo SystemInfo { get; }

    /// <summary>
    /// An unknown class throws instead of returning null, so a missing registration shows up at the
    /// lookup and not later as a null reference.
    /// </summary>
    public IPluginObject FindClass(string className) =>
        classes.TryGetValue(className, out var c) ? c : throw new PluginException("no plug-in class " + className);

    /// <summary>
    /// Only the Android id setting has a value here; for another name the caller gets null and must
    /// cope with it.
    /// </summary>
    public string? GetSecureSetting(string name) => name == DeviceUtils.AndroidIdSetting ? machine.AndroidId : null;

    /// <summary>Desktops have no telephony service.</summary>
    public string? GetTelephonyDeviceId() => "";

    /// <summary>Draws the plug-in's screens over this host and turns its regained focus into the foreground notice.</summary>
    public void AttachTo(GameHost host, IPluginUi? overlays = null)
    {
        // Calls made before this point have already gone to the previous screens; nothing is
        // replayed on the new ones.
        ui = overlays ?? new PluginOverlays(host);
        host.Foreground += NotifyForeground;
    }

    /// <summary>The app came back to the front: tells the listener the game registered.</summary>
    public void NotifyForeground()
    {
        // The property is read once, so the null check and the call use the same listener even if
        // the game registers another meanwhile.
        var listener = StateListener;
        if (listener is null) return;
        // The listener is game code run from the host's Foreground event; an exception is logged
        // here so that it does not travel into the host.
        try { listener.onForeground(); }
        catch (Exception e) { log.Error("onForeground failed: " + e); }
    }

    /// <summary>An analytics event of the plug-in's own, delivered like the phone's.</summary>
    public void SendNativeTrackEvent(string eventName, IReadOnlyDictionary<string, string> parameters)
    {
        // Wraps name and parameters in one object. A prompt closed with "rate" gives eventName
        // "RatingPrompt" and parameters holding result "rate".
        var json = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["eventName"] = eventName,
            ["parameters"] = parameters,
        }, PlatformJson.Options);
        callbacks.Send(TrackingObject, TrackingMethod, json);
    }

    /// <summary>
    /// A lambda body without a return value binds to the Action overload of On, and the game then
    /// gets null from Call. Where a count is given, On checks it before the body runs, so the
    /// indexes used below stay within the arguments.
    /// </summary>
    void Register()
    {
        // A non-empty language or country in the settings wins; null or empty falls through to the
        // system's, for example "zh-CN" from the UI culture.
        var gameInstance = new PluginMethods(PluginClasses.GamePlugin + " instance")
            .On("GetLanguage", a => settings.Language is { Length: > 0 } l ? l : CultureInfo.CurrentUICulture.Name)
            .On("GetCountry", a => settings.Country is { Length: > 0 } c ? c : SystemCountry());
        Add(PluginClasses.GamePlugin)
            .On(PluginClasses.GetInstance, a => gameInstance)
            .On("getAndroidMetaData", 1, a =>
            {
                // The explicit return picks the Func overload, so the looked-up value reaches the
                // game.
                return settings.GetMetaData(a.Text(0));
            });

        // The same instance object is handed out by each GetInstance call, as it is captured once
        // here.
        var webView = new PluginMethods(PluginClasses.WebViewPlugin + " instance")
            .On("ShowComment", a => ui.ShowRatingPrompt(OnRatingClosed))
            .On("openWebView", 2, a =>
            {
                OpenWebView(a.Text(0), a.Text(1));
            });
        Add(PluginClasses.WebViewPlugin).On(PluginClasses.GetInstance, a => webView);

        var utils = new PluginMethods(PluginClasses.AndroidUtils + " instance")
            .On("ShowTips", 2, a =>
            {
                ui.ShowToast(a.Text(0), a.Int(1));
            });
        Add(PluginClasses.AndroidUtils).On(PluginClasses.GetInstance, a => utils);

        var weChat = new PluginMethods(PluginClasses.WeChatPlugin + " instance")
            .On("WechatInit", 1, a =>
            {
                WeChat.WechatInit(a.Text(0));
            })
            .On("IsWechatInstalled", a => WeChat.IsWechatInstalled())
            .On("LoginWechat", 4, a =>
            {
                // The four texts are app id, state, receiving object and receiving method, in that
                // order. Without a window the sheet is cancelled at once, so the answer is handed
                // to the callbacks before this call returns.
                WeChat.LoginWechat(a.Text(0), a.Text(1), a.Text(2), a.Text(3));
            });
        Add(PluginClasses.WeChatPlugin).On(PluginClasses.GetInstance, a => weChat);

        Add(PluginClasses.MyApplication).On("setStateListener", 1, a =>
        {
            // Null and objects of another type both fail the cast and throw, so an earlier
            // listener stays in place after a bad call.
            StateListener = a[0] as ApplicationStateListener
                ?? throw new PluginException("setStateListener needs an " + PluginClasses.ApplicationStateListener);
        });

        Add(PluginClasses.ThinkingDataPlugin)
            .On("init", 4, a =>
            {
                // The activity is stored by its text. PluginMethods returns its owner from
                // ToString, so passing CurrentActivity records "host activity"; null stays null.
                ThinkingData.Record("init", ("activity", a[0]?.ToString()), ("key", a.Text(1)),
                    ("url", a.Text(2)), ("userId", a.Text(3)));
            })
            .On("track", 2, a =>
            {
                ThinkingData.Record("track", ("event", a.Text(0)), ("properties", a.Text(1)));
            })
            .On("userSet", 1, a =>
            {
                ThinkingData.Record("userSet", ("properties", a.Text(0)));
            });

        Add(PluginClasses.RangersAppLogPlugin)
            .On("Init", 2, a =>
            {
                RangersAppLog.Record("Init", ("appId", a.Text(0)), ("channel", a.Text(1)));
            })
            .On("setEnableLog", 1, a =>
            {
                RangersAppLog.Record("setEnableLog", ("enabled", a.Bool(0)));
            })
            .On("setEnablePlay", 1, a =>
            {
                RangersAppLog.Record("setEnablePlay", ("enabled", a.Bool(0)));
            });

        RegisterOutsideSdks();
    }

    // The services whose phone builds carry their own client library: each call is one line.
    void RegisterOutsideSdks()
    {
        // The strings are lookup keys matched letter by letter, "SessionStoped" included.
        // Respelling one makes calls under the old name throw. TrackEventWithParameters hands its
        // third argument to the recorder unchecked, while the first two must be text or null.
        Add(PluginClasses.TalkingDataSdk)
            .On("SetLogEnabled", 1, a => TalkingData.Record("SetLogEnabled", ("enabled", a.Bool(0))))
            .On("SessionStarted", 2, a => TalkingData.Record("SessionStarted", ("key", a.Text(0)), ("channel", a.Text(1))))
            .On("SetExceptionReportEnabled", 1, a => TalkingData.Record("SetExceptionReportEnabled", ("enabled", a.Bool(0))))
            .On("TrackEvent", 1, a => TalkingData.Record("TrackEvent", ("event", a.Text(0))))
            .On("TrackEventWithParameters", 3, a =>
                TalkingData.Record("TrackEventWithParameters", ("event", a.Text(0)), ("label", a.Text(1)), ("parameters", a[2])))
            .On("SessionStoped", 0, a => TalkingData.Record("SessionStoped"));
        Add(PluginClasses.AppsFlyerSdk)
            .On("setAppsFlyerKey", 1, a => AppsFlyer.Record("setAppsFlyerKey", ("key", a.Text(0))))
            .On("setAppID", 1, a => AppsFlyer.Record("setAppID", ("appId", a.Text(0))))
            .On("init", 2, a => AppsFlyer.Record("init", ("key", a.Text(0)), ("callbackObject", a.Text(1))))
            .On("trackRichEvent", 2, a => AppsFlyer.Record("trackRichEvent", ("event", a.Text(0)), ("parameters", a[1])));
        Add(PluginClasses.TrackingIOSdk)
            .On("init", 2, a => TrackingIO.Record("init", ("appKey", a.Text(0)), ("channel", a.Text(1))))
            .On("register", 2, a => TrackingIO.Record("register", ("account", a.Text(0)), ("account2", a.Text(1))));
    }

    /// <summary>
    /// Registering a class name again replaces the earlier entry with an empty one instead of
    /// extending it. The returned object is the stored one, so the chained On calls fill the table
    /// entry directly.
    /// </summary>
    PluginMethods Add(string className)
    {
        var c = new PluginMethods(className);
        classes[className] = c;
        return c;
    }

    /// <summary>
    /// The headless screens close the prompt with false at once, so without a window each
    /// ShowComment call reports "later".
    /// </summary>
    void OnRatingClosed(bool rated) =>
        SendNativeTrackEvent("RatingPrompt", new Dictionary<string, string> { ["result"] = rated ? "rate" : "later" });

    /// <summary>
    /// A relative address fails TryCreate and a "file:" address fails the scheme test. Either is
    /// logged and dropped without an exception, so the game's call still returns normally.
    /// </summary>
    void OpenWebView(string url, string title)
    {
        // Only web pages: an address from the configuration must not start a program or open a file.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            log.Warning("openWebView refused an address that is not a web page: " + url);
            return;
        }
        log.Info("openWebView " + title + ": " + uri.AbsoluteUri);
        openUrl(uri);
    }

    /// <summary>
    /// Default for openUrl; it hands the address to the system's opener, which picks the browser.
    /// </summary>
    void OpenInBrowser(Uri uri)
    {
        var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            // No shell is involved and ArgumentList passes the address as a single argument, so
            // characters such as "&" in a query are not taken as command syntax.
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            // Disposing releases only our handle to the process; the opener keeps running.
            using var _ = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // Reached when the opener cannot be started, for example when xdg-open is not
            // installed. The player gets a toast and the game carries on.
            log.Warning("No browser to open " + uri.AbsoluteUri + ": " + e.Message);
            ui.ShowToast("无法打开网页", 0);
        }
    }

    /// <summary>
    /// Empty when the system has no usable region, so GetCountry returns text in that case too.
    /// </summary>
    static string SystemCountry()
    {
        try { return RegionInfo.CurrentRegion.TwoLetterISORegionName; }
        catch (ArgumentException) { return ""; }
    }
}

/// <summary>What the desktop hands out as the application context.</summary>
public sealed record DesktopContext(string PackageName, string DataFolder);
