/*
 * Gathers the login's device fields from the plug-in's system info, DeviceUtils and the settings.
 * Instance runs Build through the current SingletonScope, so PlatformServices must be set up
 * before the first read.
 */
namespace SongGuess.Game.Platform;

/// <summary>The device description the reward-server login sends; read once, on first use.</summary>
public sealed class DeviceInfo
{
    public string Device = "android";
    public string DeviceType = "";
    public string DeviceVersion = "";
    public string DeviceUDID = "";
    public string DeviceIdfa = "";
    public string AppVersion = "";

    public static DeviceInfo Instance => SingletonScope.Current.GetOrCreate(Build);

    /// <summary>
    /// DeviceUtils lets plug-in failures through, so an exception here reaches whoever reads
    /// Instance.
    /// </summary>
    static DeviceInfo Build()
    {
        var services = PlatformServices.Instance;
        var system = services.Plugin.SystemInfo;
        return new DeviceInfo
        {
            DeviceType = system.DeviceModel,
            DeviceVersion = system.OperatingSystem,
            DeviceUDID = DeviceUtils.getDeviceUDID(),
            DeviceIdfa = DeviceUtils.getDeviceIdfa(),
            AppVersion = services.Settings.AppVersion,
        };
    }
}
