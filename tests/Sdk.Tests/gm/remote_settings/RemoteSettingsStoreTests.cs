/*
 * Checks the settings store by itself, fed from preferences with the network off. Most tests seed
 * a JSON text, subscribe to the events, start offline and run until the store is initialized, then
 * read values through the typed getters. The getters work on the text form of a value, which
 * decides what a mismatched type gives and makes the result depend on the current culture. A
 * default is returned for a missing key, while a scalar that cannot be parsed gives zero or false.
 */
using System.Globalization;
using Engine;
using Sdk.Tests.Gm;
using VesperGM;
using VesperGM.RemoteSettings;

namespace Sdk.Tests.Gm.RemoteSettings;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters here because the store, the
/// preferences and the culture are reached through static members.
/// </summary>
[Collection(SdkCollection.Name)]
public class RemoteSettingsStoreTests : IDisposable
{
    private const string Stored = """
        {"int":3,"intText":"3","double":3.5,"doubleText":"2.25","negative":-4,"bool":true,"boolText":" TRUE ","one":1,
         "text":"hello","obj":{"a":1},"arr":[1,"2",3.7,"x",null,true],"bad":["x","y"],"notList":5}
        """;

    private readonly GmHarness _gm = new();

    private readonly List<string> _events = new();

    public void Dispose() => _gm.Dispose();

    private VesRemoteSettingsProvider Store => VesGm.RemoteSettings;

    private void Watch()
    {
        // Notes the store's state at the moment of the event, which shows that "received" is
        // raised before the store counts as initialized.
        Store.RemoteSettingsReceived += ok => _events.Add($"received {ok} initialized {Store.IsInitialized}");
        Store.Initialized += ok => _events.Add($"initialized {ok}");
    }

    /// <summary>
    /// The order matters: the text must be in the preferences and the handlers attached before the
    /// start, because "received" is raised during it.
    /// </summary>
    private void StartWithStoredSettings(string settings = Stored)
    {
        _gm.SeedSettings(settings);
        Watch();
        _gm.StartOffline();
        _gm.RunUntilStoreInitialized();
    }

    [Fact]
    public void OfflineTheStoredSettingsArePublishedAndTheStoreInitializesOneFixedStepLater()
    {
        _gm.SeedSettings(Stored);
        Watch();
        _gm.StartOffline();

        Assert.Equal(["received True initialized False"], _events);
        Assert.True(Store.IsRemoteSettingsReceived);
        Assert.False(Store.IsInitialized);
        _gm.RunUntilStoreInitialized();
        Assert.Equal(["received True initialized False", "initialized True"], _events);
        Assert.True(Store.IsInitialized);
        Assert.Equal(3, Store.GetInt("int", 0));
    }

    [Fact]
    public void OfflineWithNothingStoredTheStoreInitializesWithoutSettings()
    {
        Watch();
        var ran = 0;
        // Queued before the start and run once on initialization, although that ends without
        // settings.
        Store.DoAfterInitialized(() => ran++);
        _gm.StartOffline();
        _gm.RunUntilStoreInitialized();

        Assert.Equal(["received False initialized False", "initialized False"], _events);
        Assert.Equal(1, ran);
        Assert.Equal(7, Store.GetInt("int", 7));
        Assert.Contains("[VesRemoteSettingsProvider] : VesRemoteSettings did NOT received!", _gm.Sdk.Errors);
        // Once the store is initialized the action runs inside the call, with no frame needed.
        Store.DoAfterInitialized(() => ran++);
        Assert.Equal(2, ran);
    }

    [Fact]
    public void AStoredTextThatIsNoObjectGivesSettingsWithoutKeys()
    {
        // Valid JSON but an array: it counts as received, yet holds no keys, so lookups fall back
        // to their defaults.
        StartWithStoredSettings("[1,2]");

        Assert.True(Store.IsRemoteSettingsReceived);
        Assert.False(Store.HasKey("int"));
        Assert.Equal(9, Store.GetInt("int", 9));
    }

    [Fact]
    public void LookupsBeforeAnySettingsLogAndGiveTheDefault()
    {
        var defaultObject = new JsonObject { ["d"] = 1L };

        Assert.False(Store.HasKey("int"));
        Assert.Equal(7, Store.GetInt("int", 7));
        Assert.Equal(1.5f, Store.GetFloat("double", 1.5f));
        Assert.True(Store.GetBool("bool", true));
        Assert.Equal("dflt", Store.GetString("text", "dflt"));
        Assert.Equal(["d"], Store.GetObject("obj", defaultObject).Keys);
        Assert.Equal([4], Store.GetArray("arr", new List<int> { 4 }));
        // One entry for each of the seven lookups above, HasKey included.
        Assert.Equal(7, _gm.Sdk.Errors.Count(line => line == "[VesRemoteSettingsProvider] : VesRemoteSettings did NOT received!"));
    }

    /// <summary>
    /// Defaults differ from the expected results so that a fallback cannot pass for a parse. For
    /// example 3.5 read as an int has the text "3.5", which is no integer, and gives 0 rather than
    /// 42; the number 1 read as a bool has the text "1" and gives false although the default is
    /// true.
    /// </summary>
    public static TheoryData<string, Func<VesRemoteSettingsProvider, object?>, object?> Lookups => new()
    {
        { "int of a number", s => s.GetInt("int", 42), 3 },
        { "int of number text", s => s.GetInt("intText", 42), 3 },
        { "int of a fraction", s => s.GetInt("double", 42), 0 },
        { "int of a negative", s => s.GetInt("negative", 42), -4 },
        { "int of a word", s => s.GetInt("text", 42), 0 },
        { "int of a missing key", s => s.GetInt("missing", 42), 42 },
        { "float of a fraction", s => s.GetFloat("double", 9f), 3.5f },
        { "float of a number", s => s.GetFloat("int", 9f), 3f },
        { "float of a word", s => s.GetFloat("text", 9f), 0f },
        { "float of a missing key", s => s.GetFloat("missing", 9f), 9f },
        { "bool of a boolean", s => s.GetBool("bool", false), true },
        { "bool of padded text", s => s.GetBool("boolText", false), true },
        { "bool of the number 1", s => s.GetBool("one", true), false },
        { "bool of a missing key", s => s.GetBool("missing", true), true },
        { "string of a text", s => s.GetString("text", "d"), "hello" },
        { "string of a number", s => s.GetString("int", "d"), "3" },
        { "string of a boolean", s => s.GetString("bool", "d"), "True" },
        { "string of a missing key", s => s.GetString("missing", "d"), "d" },
        { "has a present key", s => s.HasKey("obj"), true },
        { "has a missing key", s => s.HasKey("missing"), false },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void TypedLookupsParseTheValuesText(string lookup, Func<VesRemoteSettingsProvider, object?> read, object? expected)
    {
        // Only labels the case in the test output; the discard marks it as used.
        _ = lookup;
        StartWithStoredSettings();

        Assert.Equal(expected, read(Store));
        // A missing key is silent once settings are there; lookups log only before that.
        Assert.Empty(_gm.Sdk.Errors);
    }

    [Fact]
    public void NumbersFollowTheDevicesNumberFormat()
    {
        var culture = CultureInfo.CurrentCulture;
        // German writes a decimal comma, so 3.5 becomes "3,5". Formatting and parsing have to use
        // the same culture for GetFloat to get 3.5 back. The finally block restores the culture
        // for whatever runs next.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            StartWithStoredSettings();
            Assert.Equal(3.5f, Store.GetFloat("double", 0));
            Assert.Equal("3,5", Store.GetString("double", ""));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void AnObjectComesBackAsTheStoredMapItselfAndAnythingElseAsACopyOfTheDefault()
    {
        StartWithStoredSettings();
        var fallback = new JsonObject { ["d"] = 1L };

        var first = Store.GetObject("obj", fallback);
        // The caller's change shows up in the next lookup, because the store hands out its own map
        // and not a copy.
        first.Set("added", "by caller");
        Assert.Same(first, Store.GetObject("obj", fallback));
        Assert.Equal(["a", "added"], Store.GetObject("obj", fallback).Keys);

        var copy = Store.GetObject("text", fallback);
        // A copy keeps callers from changing the default they passed in.
        Assert.NotSame(fallback, copy);
        Assert.Equal(["d"], copy.Keys);
        Assert.NotSame(fallback, Store.GetObject("missing", fallback));
    }

    [Fact]
    public void ArraysConvertEachElementAndSkipTheOnesThatDoNot()
    {
        StartWithStoredSettings();
        var fallback = new List<int> { -1 };

        // As ints, 1 and "2" convert, 3.7 rounds to 4, "x" and null are dropped, and true becomes
        // 1. Elements are thus converted more loosely than by GetInt, which gives 0 for a
        // fraction. As strings only null is dropped.
        Assert.Equal([1, 2, 4, 1], Store.GetArray("arr", fallback));
        Assert.Equal(["1", "2", "3.7", "x", "True"], Store.GetArray("arr", new List<string>()));
        Assert.Empty(_gm.Sdk.Errors);

        // A list in which no element converts is treated like a missing one and gives a copy of
        // the default, not an empty list.
        var none = Store.GetArray("bad", fallback);
        Assert.Equal([-1], none);
        Assert.NotSame(fallback, none);
        Assert.Equal([-1], Store.GetArray("missing", fallback));
        Assert.Equal([-1], Store.GetArray("notList", fallback));
        // The three fallbacks above add a single log entry between them.
        Assert.Equal(["[VesRemoteSettingsProvider] : Incoming object is NOT list!!!!"], _gm.Sdk.Errors);
    }

    [Fact]
    public void ANullDefaultComesBackAsNullWhereACopyOfItWouldBe()
    {
        StartWithStoredSettings();

        Assert.Equal(["a"], Store.GetObject("obj", null)!.Keys);
        Assert.Null(Store.GetObject("text", null));
        Assert.Null(Store.GetObject("missing", null));
        // The type argument is spelled out because a null default gives the compiler nothing to
        // infer it from.
        Assert.Equal([1, 2, 4, 1], Store.GetArray<int>("arr", null));
        Assert.Null(Store.GetArray<int>("bad", null));
        Assert.Null(Store.GetArray<int>("missing", null));
        Assert.Null(Store.GetArray<int>("notList", null));
    }
}
