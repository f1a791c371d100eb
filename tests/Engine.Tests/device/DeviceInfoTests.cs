/*
 * Checks what the engine reports about the device: language, model, network reachability and
 * advertising id. Values can be overridden through DeviceInfo's static members, and a reset of the
 * static state brings the desktop defaults back. Advertising id answers are delivered while a
 * frame runs, so those tests drive a headless host and look at the answers before and after. The
 * last test compares the desktop's reachability with the network interfaces of the machine it runs
 * on.
 */
using System.Globalization;
using Engine;

namespace Engine.Tests.Device;

[Collection(EngineCollection.Name)]
public class DeviceInfoTests
{
    [Fact]
    public void LanguageFollowsTheCurrentUiCultureUnlessOverridden()
    {
        FreshEngine.Headless();
        // The culture outlives the test, so the finally block puts it back even when an assertion
        // fails.
        var saved = CultureInfo.CurrentUICulture;
        try
        {
            CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo("fr-FR");
            Assert.Equal(SystemLanguage.French, DeviceInfo.Language);
            DeviceInfo.OverrideLanguage(SystemLanguage.Thai);
            Assert.Equal(SystemLanguage.Thai, DeviceInfo.Language);
            // Null removes the override, and the language follows the culture again.
            DeviceInfo.OverrideLanguage(null);
            Assert.Equal(SystemLanguage.French, DeviceInfo.Language);
        }
        finally
        {
            CultureInfo.CurrentUICulture = saved;
        }
    }

    [Fact]
    public void OverridesLastUntilTheEngineReset()
    {
        FreshEngine.Headless();
        // Read before any override, to compare with the value after the reset.
        var model = DeviceInfo.DeviceModel;
        Assert.False(string.IsNullOrWhiteSpace(model));
        Assert.False(string.IsNullOrWhiteSpace(DeviceInfo.OperatingSystem));

        DeviceInfo.DeviceModel = "Pixel 8";
        DeviceInfo.OperatingSystem = "Android OS 14";
        DeviceInfo.MachineId = "fixed";
        var reachability = new SettableReachability(NetworkReachability.ReachableViaCarrierDataNetwork);
        DeviceInfo.Reachability = reachability;
        DeviceInfo.OverrideLanguage(SystemLanguage.Korean);
        Assert.Equal(("Pixel 8", "Android OS 14", "fixed", NetworkReachability.ReachableViaCarrierDataNetwork),
            (DeviceInfo.DeviceModel, DeviceInfo.OperatingSystem, DeviceInfo.MachineId, DeviceInfo.InternetReachability));
        // Changed on the source after it was handed over: DeviceInfo must ask it at each read
        // instead of keeping the first answer.
        reachability.Current = NetworkReachability.NotReachable;
        Assert.Equal(NetworkReachability.NotReachable, DeviceInfo.InternetReachability);

        StaticState.ResetAll();
        Assert.Equal(model, DeviceInfo.DeviceModel);
        Assert.NotEqual("fixed", DeviceInfo.MachineId);
        Assert.IsType<DesktopReachability>(DeviceInfo.Reachability);
        Assert.IsType<DesktopAdvertisingId>(DeviceInfo.AdvertisingId);
        Assert.False(DeviceInfo.Android.IsAvailable);
        Assert.Null(DeviceInfo.Android.GetSecureSetting("android_id"));
    }

    [Fact]
    public void TheDesktopAnswersTheAdvertisingIdOnTheMainThreadAFrameLater()
    {
        var host = FreshEngine.Headless();
        var answers = new List<(string, bool, string, int)>();
        var mainThread = Environment.CurrentManagedThreadId;

        // True means the request was accepted. The callback must not run inside this call, only
        // once a frame runs, and on the thread that runs it.
        Assert.True(DeviceInfo.RequestAdvertisingIdentifier((id, tracking, error) =>
            answers.Add((id, tracking, error, Environment.CurrentManagedThreadId))));
        Assert.Empty(answers);
        host.RunFrame();
        Assert.Equal(new[] { ("00000000-0000-0000-0000-000000000000", false, "", mainThread) }, answers);
        host.RunFrames(3);
        // Further frames must not deliver the same answer again.
        Assert.Single(answers);
    }

    [Fact]
    public void AManualSourceAnswersWhenTold()
    {
        var host = FreshEngine.Headless();
        var source = new ManualAdvertisingId();
        DeviceInfo.AdvertisingId = source;
        var answers = new List<string>();
        DeviceInfo.RequestAdvertisingIdentifier((id, _, _) => answers.Add(id));
        host.RunFrames(5);
        Assert.Empty(answers);
        Assert.Equal(1, source.PendingRequests);

        source.Answer("a-b-c", true);
        // Answer only hands in the result; the callback still waits for the next frame.
        Assert.Empty(answers);
        host.RunFrame();
        Assert.Equal(new[] { "a-b-c" }, answers);
        Assert.Equal(0, source.PendingRequests);
    }

    [Fact]
    public void TheDesktopIsReachableExactlyWhenANonLoopbackInterfaceIsUp()
    {
        // Worked out from the machine itself, so the test holds with or without a network.
        var up = System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces().Any(n =>
            n.OperationalStatus == System.Net.NetworkInformation.OperationalStatus.Up
            && n.NetworkInterfaceType != System.Net.NetworkInformation.NetworkInterfaceType.Loopback);
        var expected = up ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        var reachability = new DesktopReachability();
        // This first read also fills the kept answer, so it has to come before the measured loop.
        Assert.Equal(expected, reachability.Current);

        // Asked every second by the SDK's connection monitor: later reads are the kept answer,
        // with nothing read from the system and nothing allocated on the asking thread.
        var same = 0;
        // Counts this thread's allocations only; work on other threads would not show up here.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
            if (reachability.Current == expected) same++;
        // Taken before the final assertion, whose own allocations would otherwise be counted.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal((10, 0L), (same, allocated));
    }
}
