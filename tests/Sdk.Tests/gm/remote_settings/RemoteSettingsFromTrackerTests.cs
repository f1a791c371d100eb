/*
 * Checks how settings from the backend's handshake reach the store, the preferences and the remote
 * variables. Each test seeds stored settings or scripts an answer where it needs to, subscribes to
 * the store's two events, starts the game online or offline, and then runs frames until the events
 * have been announced. The recorded event texts show the order: a "received" comes first and its
 * "initialized" follows in a later step. Going online after an offline start produces a second
 * such pair.
 */
using Engine;
using Sdk.Tests.Gm;
using VesperGM;
using VesperGM.RemoteSettings;

namespace Sdk.Tests.Gm.RemoteSettings;

/// <summary>The store and the variables with the backend's answer, after an offline start or without one.</summary>
[Collection(SdkCollection.Name)]
public class RemoteSettingsFromTrackerTests(TrackerFixture fixture) : IClassFixture<TrackerFixture>, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the harness and the event list start fresh
    /// while the tracker is shared through the class fixture.
    /// </summary>
    private readonly GmHarness _gm = new(fixture.Tracker);
    private readonly List<string> _events = new();

    public void Dispose() => _gm.Dispose();

    /// <summary>
    /// Has to run before the game starts, or the first events are missed.
    /// </summary>
    private void Watch()
    {
        VesGm.RemoteSettings.RemoteSettingsReceived += ok => _events.Add($"received {ok}");
        VesGm.RemoteSettings.Initialized += ok => _events.Add($"initialized {ok}");
    }

    /// <summary>Frames until every "received" has been followed by its "initialized".</summary>
    private void RunUntilAnnounced() =>
        Assert.True(_gm.RunUntil(() => _events.Count(e => e.StartsWith("initialized")) == _events.Count(e => e.StartsWith("received")), 10));

    [Fact]
    public void TheBackendsSettingsAreTakenStoredAndFollowedByTheVariables()
    {
        var lives = new RemoteInt("lives", 1);
        var enabled = new RemoteBool("idfaAuthorizationEnabled", true);
        Watch();
        _gm.Start();
        _gm.RunUntilInitialized();

        // Initialization of the game ends before the store announces its own: at this point the
        // variables and the stored text already hold the backend's answer, but "initialized" is
        // still to come.
        Assert.Equal(["received True"], _events);
        Assert.Equal((3, false), ((int)lives, (bool)enabled));
        Assert.Equal(TrackerFixture.SettingsJson, Prefs.GetString("settings"));
        RunUntilAnnounced();
        Assert.Equal(["received True", "initialized True"], _events);
    }

    [Fact]
    public void AfterAnOfflineStartWithStoredSettingsTheBackendsReplaceThem()
    {
        _gm.SeedSettings("""{"lives":9,"greeting":"stored"}""");
        var lives = new RemoteInt("lives", 1);
        var updates = 0;
        lives.ValueUpdated += () => updates++;
        Watch();
        _gm.StartOffline();
        RunUntilAnnounced();
        Assert.Equal(["received True", "initialized True"], _events);
        Assert.Equal(9, (int)lives);
        Assert.True(VesGm.RemoteSettings.IsInitialized);

        // The network coming back lets the handshake go through; until now only the stored text
        // has been used.
        _gm.Reachability.Current = NetworkReachability.ReachableViaLocalAreaNetwork;
        _gm.RunUntilInitialized();
        RunUntilAnnounced();

        Assert.Equal(["received True", "initialized True", "received True", "initialized True"], _events);
        Assert.Equal(3, (int)lives);
        // One update for the stored 9 and one for the backend's 3.
        Assert.Equal(2, updates);
        Assert.Equal("hi", VesGm.RemoteSettings.GetString("greeting", ""));
        Assert.Equal(TrackerFixture.SettingsJson, Prefs.GetString("settings"));
    }

    [Fact]
    public void AFirstOfflineRunStartsWithoutSettingsAndTakesTheBackendsLater()
    {
        Watch();
        _gm.StartOffline();
        RunUntilAnnounced();
        // With nothing stored the store still finishes its start, with False in both events, so
        // that waiting code is not blocked while offline.
        Assert.Equal(["received False", "initialized False"], _events);

        _gm.Reachability.Current = NetworkReachability.ReachableViaLocalAreaNetwork;
        _gm.RunUntilInitialized();
        RunUntilAnnounced();

        Assert.Equal(["received False", "initialized False", "received True", "initialized True"], _events);
        Assert.Equal(3, VesGm.RemoteSettings.GetInt("lives", 0));
    }

    [Theory]
    // answer, settings an earlier run stored (none: null) → "lives" afterwards (none: 0)
    [InlineData("""{"ServerReturnCode":0,"playerId":42,"gameSettings":"{}"}""", null, 0)]
    [InlineData("""{"ServerReturnCode":0,"playerId":42,"gameSettings":"{}","settings":"not an object"}""", null, 0)]
    // Saying nothing of settings keeps the stored ones.
    [InlineData("""{"ServerReturnCode":0,"playerId":42,"gameSettings":"{}"}""", """{"lives":7}""", 7)]
    [InlineData("""{"ServerReturnCode":0,"playerId":42,"gameSettings":"{}","settings":null}""", """{"lives":7}""", 7)]
    public void ASuccessWithoutUsableSettingsStillLetsTheStoreInitialize(string answer, string? stored, int lives)
    {
        if (stored is not null) _gm.SeedSettings(stored);
        _gm.Tracker.Script.Respond("/initialize", 200, answer);
        Watch();
        _gm.Start();
        _gm.RunUntilInitialized();
        RunUntilAnnounced();

        // An answer without usable settings still counts as received, even with nothing stored,
        // unlike the offline start above that reports False.
        Assert.Equal(["received True", "initialized True"], _events);
        Assert.Equal(lives, VesGm.RemoteSettings.GetInt("lives", 0));
        // The stored text must survive unchanged, since the next offline start reads it.
        if (stored is not null) Assert.Equal(stored, Prefs.GetString("settings"));
    }
}
