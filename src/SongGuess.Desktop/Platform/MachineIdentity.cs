using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace SongGuess.Desktop.Platform;

/// <summary>
/// Stable per-machine identifiers for the desktop, derived from the machine id by a salted
/// hash, so the raw id never leaves the machine and two apps never share a value.
/// </summary>
public sealed class MachineIdentity
{
    const string AndroidIdSalt = "songguess.android_id.v1:";
    const string DeviceUdidSalt = "songguess.device_udid.v1:";
    const string WeChatUserSalt = "songguess.wechat_user.v1:";

    static readonly string[] MachineIdFiles = ["/etc/machine-id", "/var/lib/dbus/machine-id"];

    readonly string machineId;

    /// <param name="machineId">The machine's own id; read from the system when null.</param>
    public MachineIdentity(string? machineId = null) => this.machineId = machineId ?? ReadMachineId();

    /// <summary>16 hex digits, stable for this machine (stands in for the phone's "android_id").</summary>
    public string AndroidId => Hash(AndroidIdSalt, 16);

    /// <summary>32 hex digits, stable for this machine (the platform's device-unique identifier).</summary>
    public string DeviceUniqueIdentifier => Hash(DeviceUdidSalt, 32);

    /// <summary>16 hex digits naming this machine's desktop WeChat user.</summary>
    public string WeChatUser => Hash(WeChatUserSalt, 16);

    string Hash(string salt, int digits) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(salt + machineId)))[..digits];

    static string ReadMachineId()
    {
        foreach (var file in MachineIdFiles)
        {
            try
            {
                if (File.Exists(file) && File.ReadAllText(file).Trim() is { Length: > 0 } id) return id;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        // Machines without a machine id (other systems, containers) fall back to the host name.
        return "host:" + Environment.MachineName;
    }

    /// <summary>The model name the machine reports, or a plain description of it.</summary>
    public static string DeviceModel()
    {
        try
        {
            const string dmi = "/sys/devices/virtual/dmi/id/product_name";
            if (File.Exists(dmi) && File.ReadAllText(dmi).Trim() is { Length: > 0 } name) return name;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return "Desktop " + RuntimeInformation.OSArchitecture;
    }
}
