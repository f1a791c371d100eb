/*
 * Checks how InternetConnectionController turns a reachability source into the HasConnection flag,
 * the StatusChanged event and actions that wait for a connection. The constructor puts a settable
 * source and a recording handler in place before each test. Tests then either call Initialize and
 * run the host, so that polling reads the source, or set HasConnection directly without starting
 * the poller. Each raised value lands in _changes, which therefore shows the order and the number
 * of events.
 */
using Engine;
using VesperCoroutine;
using VesperUtils;

namespace Sdk.Tests.Utils;

[Collection(SdkCollection.Name)]
public class InternetConnectionControllerTests
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists before the source and
    /// the handler are set.
    /// </summary>
    private readonly SdkHost _host = new();
    private readonly SettableReachability _reachability = new(NetworkReachability.NotReachable);
    private readonly List<bool> _changes = new();

    public InternetConnectionControllerTests()
    {
        DeviceInfo.Reachability = _reachability;
        InternetConnectionController.StatusChanged += _changes.Add;
    }

    [Fact]
    public void AnOnlineDeviceReportsTheConnectionDuringInitialize()
    {
        _reachability.Current = NetworkReachability.ReachableViaLocalAreaNetwork;
        InternetConnectionController.Initialize();
        // No frame has run since Initialize, so the first check must happen inside that call.
        Assert.True(InternetConnectionController.HasConnection);
        Assert.Equal(new[] { true }, _changes);
    }

    [Fact]
    public void AnOfflineDeviceRaisesNothingAtStart()
    {
        // The flag starts as false, so an offline answer is no change and raises no event.
        InternetConnectionController.Initialize();
        _host.RunSeconds(3);
        Assert.False(InternetConnectionController.HasConnection);
        Assert.Empty(_changes);
    }

    [Fact]
    public void TheAnswerFollowsReachabilityWithinAboutOneSecondOfRealTime()
    {
        InternetConnectionController.Initialize();
        Time.TimeScale = 0; // polling is in real time
        // The source changes between two polls; the 1.2 s that follow are longer than the polling
        // interval of about one second, so a poll must see it.
        _host.RunSeconds(0.5);
        _reachability.Current = NetworkReachability.ReachableViaLocalAreaNetwork;
        _host.RunSeconds(1.2);
        Assert.Equal(new[] { true }, _changes);

        // Moving from the local network to mobile data keeps the device connected, so the list
        // must not grow.
        _reachability.Current = NetworkReachability.ReachableViaCarrierDataNetwork;
        _host.RunSeconds(2.2);
        Assert.Equal(new[] { true }, _changes);

        _reachability.Current = NetworkReachability.NotReachable;
        _host.RunSeconds(1.2);
        Assert.Equal(new[] { true, false }, _changes);
    }

    [Fact]
    public void ASecondInitializeStartsNoSecondPoller()
    {
        InternetConnectionController.Initialize();
        InternetConnectionController.Initialize();
        _host.RunFrames(3);
        Assert.Single(CoroutineController.Coroutines);
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void SettingTheCurrentAnswerRaisesNothing()
    {
        // Of the three assignments only the second changes the flag, hence one event.
        InternetConnectionController.HasConnection = false;
        InternetConnectionController.HasConnection = true;
        InternetConnectionController.HasConnection = true;
        Assert.Equal(new[] { true }, _changes);
    }

    [Fact]
    public void WaitingActionsRunOnceInSubscriptionOrderWhenTheConnectionComes()
    {
        var ran = new List<string>();
        InternetConnectionController.Initialize();
        InternetConnectionController.DoAfterConnectionAvailable(() => ran.Add("first"));
        InternetConnectionController.DoAfterConnectionAvailable(() => ran.Add("second"));
        _host.RunSeconds(3);
        Assert.Empty(ran);

        _reachability.Current = NetworkReachability.ReachableViaCarrierDataNetwork;
        _host.RunSeconds(1.2);
        Assert.Equal(new[] { "first", "second" }, ran);

        // A second drop and return shows that the actions were forgotten after they ran; otherwise
        // the list would hold four entries.
        _reachability.Current = NetworkReachability.NotReachable;
        _host.RunSeconds(1.2);
        _reachability.Current = NetworkReachability.ReachableViaLocalAreaNetwork;
        _host.RunSeconds(1.2);
        Assert.Equal(new[] { "first", "second" }, ran);

        // With the connection up, the action runs within the call, before any further frame.
        InternetConnectionController.DoAfterConnectionAvailable(() => ran.Add("at once"));
        Assert.Equal("at once", ran[^1]);
    }

    [Fact]
    public void AWaitingActionStaysSubscribedThroughADrop()
    {
        var ran = 0;
        InternetConnectionController.HasConnection = true;
        InternetConnectionController.HasConnection = false;
        // Subscribed while offline, the action must outlast the repeated false assignments and
        // have run exactly once by the end.
        InternetConnectionController.DoAfterConnectionAvailable(() => ran++);
        InternetConnectionController.HasConnection = false;
        InternetConnectionController.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        InternetConnectionController.HasConnection = false;
        InternetConnectionController.HasConnection = true;
        Assert.Equal(1, ran);
    }
}
