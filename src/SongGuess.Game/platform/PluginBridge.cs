namespace SongGuess.Game.Platform;

/// <summary>Names of the plug-in classes the game calls; the phone build and the desktop layer agree on them.</summary>
public static class PluginClasses
{
    public const string GamePlugin = "cn.vesko.plugin.GamePlugin";
    public const string WebViewPlugin = "cn.vesko.game.android.WebViewPlugin";
    public const string AndroidUtils = "cn.vesko.plugin.AndroidUtils";
    public const string WeChatPlugin = "cn.vesko.plugin.WeChatPlugin";
    public const string MyApplication = "cn.vesko.game.android.MyApplication";
    public const string ThinkingDataPlugin = "cn.vesko.plugin.ThinkingDataPlugin";
    public const string RangersAppLogPlugin = "cn.vesko.plugin.RangersAppLogPlugin";
    /// <summary>The outside services that have their own client libraries on the phone.</summary>
    public const string TalkingDataSdk = "sdk.TalkingData";
    public const string AppsFlyerSdk = "sdk.AppsFlyer";
    public const string TrackingIOSdk = "sdk.TrackingIO";
    public const string ApplicationStateListener = "cn.vesko.game.android.ApplicationStateListener";

    /// <summary>The static call every plug-in class offers for its one instance.</summary>
    public const string GetInstance = "getInstance";
}

/// <summary>The two texts the WeChat login hands back instead of an authorisation code.</summary>
public static class WeChatLoginResults
{
    public const string Denied = "用户拒绝授权";
    public const string Cancelled = "用户取消授权";
}

/// <summary>Thrown by a bridge for a class or method it does not have (a missing plug-in on the phone).</summary>
public sealed class PluginException(string message) : Exception(message);

/// <summary>A plug-in class's static side, or an instance a plug-in handed out.</summary>
public interface IPluginObject
{
    /// <summary>Calls a method by name; throws <see cref="PluginException"/> for one the object lacks.</summary>
    object? Call(string method, params object?[] args);
}

/// <summary>What the platform reports about the device itself.</summary>
public sealed record DeviceSystemInfo(string DeviceModel, string OperatingSystem, string DeviceUniqueIdentifier);

/// <summary>
/// The plug-in layer beside the game: plug-in classes by name, the host activity, the two
/// Android settings the game reads directly, and the platform's description of the device.
/// Calls back into the game go through <see cref="PluginCallbacks"/>.
/// </summary>
public interface IPluginBridge
{
    /// <summary>The static side of a plug-in class; throws <see cref="PluginException"/> when it is not present.</summary>
    IPluginObject FindClass(string className);

    /// <summary>The host activity ("GetOAID", "getApplicationContext").</summary>
    IPluginObject CurrentActivity { get; }

    /// <summary>A secure system setting read through the host's content resolver, e.g. "android_id".</summary>
    string? GetSecureSetting(string name);

    /// <summary>The telephony service's "getDeviceId".</summary>
    string? GetTelephonyDeviceId();

    DeviceSystemInfo SystemInfo { get; }
}

public static class PluginBridgeExtensions
{
    public static object? CallStatic(this IPluginBridge bridge, string className, string method, params object?[] args) =>
        bridge.FindClass(className).Call(method, args);

    public static T? CallStatic<T>(this IPluginBridge bridge, string className, string method, params object?[] args) =>
        Convert<T>(bridge.CallStatic(className, method, args), className + "." + method);

    public static T? Call<T>(this IPluginObject target, string method, params object?[] args) =>
        Convert<T>(target.Call(method, args), method);

    /// <summary>The class's one instance (its static "getInstance").</summary>
    public static IPluginObject GetInstance(this IPluginBridge bridge, string className) =>
        bridge.CallStatic<IPluginObject>(className, PluginClasses.GetInstance)
        ?? throw new PluginException(className + " handed out no instance");

    static T? Convert<T>(object? value, string what) => value switch
    {
        null => default,
        T t => t,
        _ => throw new PluginException($"{what} returned {value.GetType().Name}, expected {typeof(T).Name}"),
    };
}

/// <summary>
/// The game side of a foreground listener handed to "setStateListener"; the plug-in calls
/// <see cref="onForeground"/> when the app comes back to the front.
/// </summary>
public abstract class ApplicationStateListener
{
    public abstract void onForeground();
}
