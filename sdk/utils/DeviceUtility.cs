using System.Security.Cryptography;
using System.Text;
using Engine;

namespace VesperUtils;

/// <summary>The device facts the SDK sends: operating system, model and a device id that survives reinstalls.</summary>
public static class DeviceUtility
{
    public static string GetDeviceOs() => DeviceInfo.OperatingSystem;

    public static string GetDeviceModel() => DeviceInfo.DeviceModel;

    /// <summary>
    /// On Android the system's "android_id". Elsewhere, and on an Android without an answer,
    /// a hash of this machine's id and the bundle id: the same on every run of this application
    /// on this machine, different for other applications, and not the raw machine id.
    /// </summary>
    public static string GetDeviceUniqueId()
    {
        if (Application.Platform == RuntimePlatform.Android)
        {
            var androidId = DeviceInfo.Android.GetSecureSetting("android_id");
            if (!string.IsNullOrEmpty(androidId)) return androidId;
        }
        var seed = Encoding.UTF8.GetBytes(DeviceInfo.MachineId + "/" + Application.Identifier);
        return Convert.ToHexStringLower(SHA256.HashData(seed))[..32];
    }
}
