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
    /// <summary>Where the plug-in's own analytics events go in the game.</summary>
    public const string TrackingObject = "DataTrackingManager";
    public const string TrackingMethod = "NativeTrackEvent";

    readonly Dictionary<string, PluginMethods> classes = new(StringComparer.Ordinal);
    readonly AppSettings settings;
    readonly PluginCallbacks callbacks;
    readonly Logger log;
    readonly MachineIdentity machine;
    readonly Action<Uri> openUrl;
    readonly PluginMethods activity;
    IPluginUi ui;

    public DesktopPluginBridge(AppSettings settings, PluginCallbacks callbacks, string dataFolder,
        Logger? log = null, TimeProvider? clock = null, IPluginUi? ui = null,
        MachineIdentity? machine = null, Action<Uri>? openUrl = null)
    {
        this.settings = settings;
        this.callbacks = callbacks;
        this.log = log ?? Logger.Null;
        this.machine = machine ?? new MachineIdentity();
        this.ui = ui ?? new HeadlessPluginUi(this.log);
        this.openUrl = openUrl ?? OpenInBrowser;
        clock ??= TimeProvider.System;
        ThinkingData = new PluginRecorder(Path.Combine(dataFolder, ThinkingDataFile), clock);
        RangersAppLog = new PluginRecorder(Path.Combine(dataFolder, RangersAppLogFile), clock);
        WeChat = new DesktopWeChat(callbacks, () => this.ui, this.machine, this.log);
        SystemInfo = new DeviceSystemInfo(MachineIdentity.DeviceModel(), RuntimeInformation.OSDescription, this.machine.DeviceUniqueIdentifier);
        activity = new PluginMethods("host activity")
            .On("GetOAID", a => "")
            .On("getApplicationContext", a => new DesktopContext(settings.PackageName, dataFolder));
        Register();
    }

    public DesktopWeChat WeChat { get; }
    public PluginRecorder ThinkingData { get; }
    public PluginRecorder RangersAppLog { get; }
    public ApplicationStateListener? StateListener { get; private set; }
    public IPluginUi Ui => ui;

    public IPluginObject CurrentActivity => activity;
    public DeviceSystemInfo SystemInfo { get; }

    public IPluginObject FindClass(string className) =>
        classes.TryGetValue(className, out var c) ? c : throw new PluginException("no plug-in class " + className);

    public string? GetSecureSetting(string name) => name == DeviceUtils.AndroidIdSetting ? machine.AndroidId : null;

    /// <summary>Desktops have no telephony service.</summary>
    public string? GetTelephonyDeviceId() => "";

    /// <summary>Draws the plug-in's screens over this host and turns its regained focus into the foreground notice.</summary>
    public void AttachTo(GameHost host, IPluginUi? overlays = null)
    {
        ui = overlays ?? new PluginOverlays(host);
        host.Foreground += NotifyForeground;
    }

    /// <summary>The app came back to the front: tells the listener the game registered.</summary>
    public void NotifyForeground()
    {
        var listener = StateListener;
        if (listener is null) return;
        try { listener.onForeground(); }
        catch (Exception e) { log.Error("onForeground failed: " + e); }
    }

    /// <summary>An analytics event of the plug-in's own, delivered like the phone's.</summary>
    public void SendNativeTrackEvent(string eventName, IReadOnlyDictionary<string, string> parameters)
    {
        var json = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["eventName"] = eventName,
            ["parameters"] = parameters,
        }, PlatformJson.Options);
        callbacks.Send(TrackingObject, TrackingMethod, json);
    }

    void Register()
    {
        var gameInstance = new PluginMethods(PluginClasses.GamePlugin + " instance")
            .On("GetLanguage", a => settings.Language is { Length: > 0 } l ? l : CultureInfo.CurrentUICulture.Name)
            .On("GetCountry", a => settings.Country is { Length: > 0 } c ? c : SystemCountry());
        Add(PluginClasses.GamePlugin)
            .On(PluginClasses.GetInstance, a => gameInstance)
            .On("getAndroidMetaData", a =>
            {
                PluginArgs.Count(a, 1, "getAndroidMetaData");
                return settings.GetMetaData(PluginArgs.Text(a, 0, "getAndroidMetaData"));
            });

        var webView = new PluginMethods(PluginClasses.WebViewPlugin + " instance")
            .On("ShowComment", a => ui.ShowRatingPrompt(OnRatingClosed))
            .On("openWebView", a =>
            {
                PluginArgs.Count(a, 2, "openWebView");
                OpenWebView(PluginArgs.Text(a, 0, "openWebView"), PluginArgs.Text(a, 1, "openWebView"));
            });
        Add(PluginClasses.WebViewPlugin).On(PluginClasses.GetInstance, a => webView);

        var utils = new PluginMethods(PluginClasses.AndroidUtils + " instance")
            .On("ShowTips", a =>
            {
                PluginArgs.Count(a, 2, "ShowTips");
                ui.ShowToast(PluginArgs.Text(a, 0, "ShowTips"), PluginArgs.Int(a, 1, "ShowTips"));
            });
        Add(PluginClasses.AndroidUtils).On(PluginClasses.GetInstance, a => utils);

        var weChat = new PluginMethods(PluginClasses.WeChatPlugin + " instance")
            .On("WechatInit", a =>
            {
                PluginArgs.Count(a, 1, "WechatInit");
                WeChat.WechatInit(PluginArgs.Text(a, 0, "WechatInit"));
            })
            .On("IsWechatInstalled", a => WeChat.IsWechatInstalled())
            .On("LoginWechat", a =>
            {
                PluginArgs.Count(a, 4, "LoginWechat");
                WeChat.LoginWechat(PluginArgs.Text(a, 0, "LoginWechat"), PluginArgs.Text(a, 1, "LoginWechat"),
                    PluginArgs.Text(a, 2, "LoginWechat"), PluginArgs.Text(a, 3, "LoginWechat"));
            });
        Add(PluginClasses.WeChatPlugin).On(PluginClasses.GetInstance, a => weChat);

        Add(PluginClasses.MyApplication).On("setStateListener", a =>
        {
            PluginArgs.Count(a, 1, "setStateListener");
            StateListener = a[0] as ApplicationStateListener
                ?? throw new PluginException("setStateListener needs an " + PluginClasses.ApplicationStateListener);
        });

        Add(PluginClasses.ThinkingDataPlugin)
            .On("init", a =>
            {
                PluginArgs.Count(a, 4, "init");
                ThinkingData.Record("init", ("activity", a[0]?.ToString()), ("key", PluginArgs.Text(a, 1, "init")),
                    ("url", PluginArgs.Text(a, 2, "init")), ("userId", PluginArgs.Text(a, 3, "init")));
            })
            .On("track", a =>
            {
                PluginArgs.Count(a, 2, "track");
                ThinkingData.Record("track", ("event", PluginArgs.Text(a, 0, "track")), ("properties", PluginArgs.Text(a, 1, "track")));
            })
            .On("userSet", a =>
            {
                PluginArgs.Count(a, 1, "userSet");
                ThinkingData.Record("userSet", ("properties", PluginArgs.Text(a, 0, "userSet")));
            });

        Add(PluginClasses.RangersAppLogPlugin)
            .On("Init", a =>
            {
                PluginArgs.Count(a, 2, "Init");
                RangersAppLog.Record("Init", ("appId", PluginArgs.Text(a, 0, "Init")), ("channel", PluginArgs.Text(a, 1, "Init")));
            })
            .On("setEnableLog", a =>
            {
                PluginArgs.Count(a, 1, "setEnableLog");
                RangersAppLog.Record("setEnableLog", ("enabled", PluginArgs.Bool(a, 0, "setEnableLog")));
            })
            .On("setEnablePlay", a =>
            {
                PluginArgs.Count(a, 1, "setEnablePlay");
                RangersAppLog.Record("setEnablePlay", ("enabled", PluginArgs.Bool(a, 0, "setEnablePlay")));
            });
    }

    PluginMethods Add(string className)
    {
        var c = new PluginMethods(className);
        classes[className] = c;
        return c;
    }

    void OnRatingClosed(bool rated) =>
        SendNativeTrackEvent("RatingPrompt", new Dictionary<string, string> { ["result"] = rated ? "rate" : "later" });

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

    void OpenInBrowser(Uri uri)
    {
        var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var _ = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Warning("No browser to open " + uri.AbsoluteUri + ": " + e.Message);
            ui.ShowToast("无法打开网页", 0);
        }
    }

    static string SystemCountry()
    {
        try { return RegionInfo.CurrentRegion.TwoLetterISORegionName; }
        catch (ArgumentException) { return ""; }
    }
}

/// <summary>What the desktop hands out as the application context.</summary>
public sealed record DesktopContext(string PackageName, string DataFolder);
