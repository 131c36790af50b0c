using SongGuess.Engine.Logging;
using SongGuess.Game.Platform;
using SongGuess.Game.Shell;

namespace SongGuess.Game.Analytics;

/// <summary>
/// An outside analytics service reached through the platform layer by class name. A build
/// without the service (a missing class) is told once in the log and then left alone, and a call
/// that fails is logged: analytics never take the game down.
/// </summary>
public sealed class OutsideSdk(string className)
{
    bool missingLogged;

    public string ClassName { get; } = className;

    static Logger Log => AnalyticsLog.Current;

    /// <summary>True when the call reached the service.</summary>
    public bool Call(string method, params object?[] args)
    {
        if (!PlatformServices.IsInstantiated()) return false;
        try
        {
            PlatformServices.Instance.Plugin.CallStatic(ClassName, method, args);
            return true;
        }
        catch (PluginException e)
        {
            if (!missingLogged) Log.Info(ClassName + " is not available: " + e.Message);
            missingLogged = true;
        }
        catch (Exception e)
        {
            Log.Warning(ClassName + "." + method + " failed: " + e.Message);
        }
        return false;
    }
}

/// <summary>TalkingData's client calls.</summary>
public sealed class TalkingDataSdk
{
    readonly OutsideSdk sdk = new(PluginClasses.TalkingDataSdk);

    public void SetLogEnabled(bool enabled) => sdk.Call("SetLogEnabled", enabled);
    public void SessionStarted(string key, string channelId) => sdk.Call("SessionStarted", key, channelId);
    public void SetExceptionReportEnabled(bool enabled) => sdk.Call("SetExceptionReportEnabled", enabled);
    public void TrackEvent(string eventName) => sdk.Call("TrackEvent", eventName);

    public void TrackEventWithParameters(string eventName, string label, Dictionary<string, object> parameters) =>
        sdk.Call("TrackEventWithParameters", eventName, label, parameters);

    public void SessionStoped() => sdk.Call("SessionStoped");
}

/// <summary>AppsFlyer's client calls.</summary>
public sealed class AppsFlyerSdk
{
    public const string CallbackObject = "AppsFlyerTrackerCallbacks";
    readonly OutsideSdk sdk = new(PluginClasses.AppsFlyerSdk);

    public void setAppsFlyerKey(string key) => sdk.Call("setAppsFlyerKey", key);
    public void setAppID(string applicationId) => sdk.Call("setAppID", applicationId);
    public void init(string key, string callbackObject) => sdk.Call("init", key, callbackObject);

    public void trackRichEvent(string eventName, IReadOnlyDictionary<string, string>? parameters) =>
        sdk.Call("trackRichEvent", eventName, parameters is null ? new Dictionary<string, string>() : new Dictionary<string, string>(parameters));
}

/// <summary>TrackingIO's client calls.</summary>
public sealed class TrackingIOSdk
{
    readonly OutsideSdk sdk = new(PluginClasses.TrackingIOSdk);

    public void init(string appKey, string channelId) => sdk.Call("init", appKey, channelId);
    public void register(string account, string accountAgain) => sdk.Call("register", account, accountAgain);
}

/// <summary>The thin wrapper over the plug-in's RangersAppLog class; nothing happens where the class is missing.</summary>
public sealed class RangersAppLogPlugin
{
    readonly OutsideSdk sdk = new(PluginClasses.RangersAppLogPlugin);

    public void Init(string appId, string channel) => sdk.Call("Init", appId, channel);
    public void SetLogEnabled(bool enabled) => sdk.Call("setEnableLog", enabled);
    public void SetEnablePlay(bool enabled) => sdk.Call("setEnablePlay", enabled);
}

/// <summary>Where the analytics code logs: the game's log, else the platform's.</summary>
static class AnalyticsLog
{
    public static Logger Current =>
        GameServices.Current?.Log ?? (PlatformServices.IsInstantiated() ? PlatformServices.Instance.Log : Logger.Null);
}
