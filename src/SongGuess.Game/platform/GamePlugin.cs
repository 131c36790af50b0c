/*
 * Wraps calls into the host's plug-in, reached through PlatformServices. The identifier getters
 * pass their read to Identifier and the prompts pass their call to Guard, which hold the shared
 * try and catch; the other plug-in calls carry their own. GetIdfv and AVAudioSession do no plug-in
 * work, and the screen bounds come from GameUtils.
 */
namespace SongGuess.Game.Platform;

/// <summary>
/// Plug-in calls that may fail: every failure is logged and the call yields the empty string,
/// so callers always get a text.
/// </summary>
public static class GamePlugin
{
    /// <summary>
    /// Looked up on each use instead of being kept in a field, so calls follow the current
    /// PlatformServices instance.
    /// </summary>
    static PlatformServices Services => PlatformServices.Instance;

    public static string GetIMEI() =>
        Identifier("IMEI", () => Services.Plugin.GetTelephonyDeviceId());

    public static string GetOAID() =>
        Identifier("OAID", () => Services.Plugin.CurrentActivity.Call<string>("GetOAID"));

    /// <summary>
    /// Reads the same setting as DeviceUtils.getDeviceIdfa, but a failure ends here as an empty
    /// string instead of reaching the caller.
    /// </summary>
    public static string GetAndroidID() =>
        Identifier("AndroidID", () => Services.Plugin.GetSecureSetting(DeviceUtils.AndroidIdSetting));

    public static string GetLanguage()
    {
        try
        {
            var value = Services.Plugin.GetInstance(PluginClasses.GamePlugin).Call<string>("GetLanguage") ?? "";
            Services.Log.Info("language===" + value);
            return value;
        }
        catch (Exception e)
        {
            Services.Log.Error("GetLanguage Error" + e);
            return "";
        }
    }

    public static string GetCountry()
    {
        try
        {
            var value = Services.Plugin.GetInstance(PluginClasses.GamePlugin).Call<string>("GetCountry") ?? "";
            Services.Log.Info("Country===" + value);
            return value;
        }
        catch (Exception e)
        {
            Services.Log.Error("GetCountry Error" + e);
            return "";
        }
    }

    /// <summary>A manifest meta-data value of the build (the channel among them), empty when absent.</summary>
    public static string getAndroidMetaData(string key)
    {
        try
        {
            // A null answer becomes "" without a log line, while an exception is logged first; the
            // caller sees the same "" either way.
            return Services.Plugin.CallStatic<string>(PluginClasses.GamePlugin, "getAndroidMetaData", key) ?? "";
        }
        catch (Exception e)
        {
            Services.Log.Error("getAndroidMetaData " + key + " failed: " + e.Message);
            return "";
        }
    }

    /// <summary>The host's application context handle, or null when the host has none.</summary>
    public static object? getApplicationContext()
    {
        try
        {
            // Null can mean no context or a failed call; only the failure leaves a log line.
            return Services.Plugin.CurrentActivity.Call("getApplicationContext");
        }
        catch (Exception e)
        {
            Services.Log.Error("getApplicationContext failed: " + e.Message);
            return null;
        }
    }

    public static void showCommentPrompt() =>
        Guard("ShowComment", () => Services.Plugin.GetInstance(PluginClasses.WebViewPlugin).Call("ShowComment"));

    public static void openWebView(string url, string title) =>
        Guard("openWebView", () => Services.Plugin.GetInstance(PluginClasses.WebViewPlugin).Call("openWebView", url, title));

    /// <summary>Reached only from the iOS update check; Android builds ask for a rating instead and so do we.</summary>
    public static void showUpdatePrompt(bool forceUpdate, string title, string desc, string updateURL) => showCommentPrompt();

    public static string GetIdfv() => "";

    public static void AVAudioSession(int state) { }

    public static float screenBoundsWidth() => GameUtils.screenBoundsWidth();
    public static float screenBoundsHeight() => GameUtils.screenBoundsHeight();

    /// <summary>
    /// The read comes as a delegate so that the plug-in lookup inside it also runs under the try.
    /// With name "OAID", a null result logs "OAID===" and returns "", while an exception logs
    /// "GetOAID Error" with its details and returns "" too.
    /// </summary>
    static string Identifier(string name, Func<string?> read)
    {
        try
        {
            var value = read() ?? "";
            Services.Log.Info(name + "===" + value);
            return value;
        }
        catch (Exception e)
        {
            Services.Log.Error("Get" + name + " Error" + e);
            return "";
        }
    }

    /// <summary>
    /// The caller gets no sign of failure: the exception's message goes to the log and control
    /// returns normally.
    /// </summary>
    static void Guard(string name, Action call)
    {
        try { call(); }
        catch (Exception e) { Services.Log.Error(name + " failed: " + e.Message); }
    }
}
