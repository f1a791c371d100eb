/*
 * Checks the device id, model and system text that DeviceUtility takes from the static state of
 * DeviceInfo and Application. Tests set that state directly, then read through DeviceUtility; a
 * fake Android bridge stands in for the system settings. The shared collection keeps these tests
 * from running in parallel with others in it that touch the same statics.
 */
using Engine;
using VesperUtils;

namespace Sdk.Tests.Utils;

[Collection(SdkCollection.Name)]
public class DeviceUtilityTests
{
    private sealed class FakeAndroid(string? androidId) : IAndroidSystem
    {
        /// <summary>
        /// Records each requested name, so a test can check both which setting was read and how
        /// often.
        /// </summary>
        public readonly List<string> Asked = new();
        public bool IsAvailable => true;

        public string? GetSecureSetting(string name)
        {
            Asked.Add(name);
            return androidId;
        }
    }

    public DeviceUtilityTests() => new SdkHost();

    [Fact]
    public void TheDeviceIdIsStablePerMachineAndApplicationAndHidesTheMachineId()
    {
        DeviceInfo.MachineId = "3d1219c7c4c5404aaa1f6d2a48adfda4";
        var id = DeviceUtility.GetDeviceUniqueId();
        // The machine id set above also has 32 hex digits, so this pattern alone would accept it;
        // the inequality below rules that out.
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, DeviceUtility.GetDeviceUniqueId());
        Assert.NotEqual(DeviceInfo.MachineId, id);

        Application.Identifier = "com.other.app";
        Assert.NotEqual(id, DeviceUtility.GetDeviceUniqueId());
        Application.Identifier = "com.vesper.escalators";
        DeviceInfo.MachineId = "another machine";
        Assert.NotEqual(id, DeviceUtility.GetDeviceUniqueId());
    }

    [Fact]
    public void WithTheRealMachineIdTheDeviceIdSurvivesAnEngineReset()
    {
        var id = DeviceUtility.GetDeviceUniqueId();
        StaticState.ResetAll();
        Assert.Equal(id, DeviceUtility.GetDeviceUniqueId());
    }

    [Fact]
    public void OnAndroidTheIdComesFromTheSystemBridge()
    {
        var android = new FakeAndroid("9774d56d682e549c");
        DeviceInfo.Android = android;
        // A bridge being present is not enough: the platform must also be Android before its
        // answer is used.
        Assert.NotEqual("9774d56d682e549c", DeviceUtility.GetDeviceUniqueId());
        Application.OverridePlatform(RuntimePlatform.Android);
        Assert.Equal("9774d56d682e549c", DeviceUtility.GetDeviceUniqueId());
        // One entry proves that the read made before the platform override did not ask the bridge.
        Assert.Equal(new[] { "android_id" }, android.Asked);
    }

    [Fact]
    public void AnAndroidWithoutAnAnswerFallsBackOnTheMachineBasedId()
    {
        var desktopId = DeviceUtility.GetDeviceUniqueId();
        Application.OverridePlatform(RuntimePlatform.Android);
        // Null means the bridge has no answer, so the id must equal the one read before the
        // platform changed.
        DeviceInfo.Android = new FakeAndroid(null);
        Assert.Equal(desktopId, DeviceUtility.GetDeviceUniqueId());
    }

    [Fact]
    public void ModelAndOsAreTheDevicesTexts()
    {
        DeviceInfo.DeviceModel = "Pixel 8";
        DeviceInfo.OperatingSystem = "Android OS 14 / API-34";
        Assert.Equal("Pixel 8", DeviceUtility.GetDeviceModel());
        Assert.Equal("Android OS 14 / API-34", DeviceUtility.GetDeviceOs());
    }
}
