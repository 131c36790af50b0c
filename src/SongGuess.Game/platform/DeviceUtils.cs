namespace SongGuess.Game.Platform;

/// <summary>The two raw device identifiers. Failures reach the caller.</summary>
public static class DeviceUtils
{
    public const string AndroidIdSetting = "android_id";

    /// <summary>The Android ID (the secure setting "android_id").</summary>
    public static string getDeviceIdfa() => PlatformServices.Instance.Plugin.GetSecureSetting(AndroidIdSetting) ?? "";

    /// <summary>The platform's own device-unique identifier.</summary>
    public static string getDeviceUDID() => PlatformServices.Instance.Plugin.SystemInfo.DeviceUniqueIdentifier;
}
