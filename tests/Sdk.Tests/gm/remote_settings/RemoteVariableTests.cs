/*
 * Checks the typed variables that mirror one key of the settings store. A variable starts at its
 * default, takes the stored value when settings arrive or, if they are already there, while it is
 * being constructed, and raises an event on the update. The tests create variables before or after
 * an offline start with seeded preferences, then compare the value, the IsUpdated flag, the update
 * count and the logged errors.
 */
using System.Globalization;
using Engine;
using Sdk.Tests.Gm;
using VesperGM;
using VesperGM.RemoteSettings;

namespace Sdk.Tests.Gm.RemoteSettings;

[Collection(SdkCollection.Name)]
public class RemoteVariableTests : IDisposable
{
    private readonly GmHarness _gm = new();

    public void Dispose() => _gm.Dispose();

    [Fact]
    public void EachKindReadsItsDefaultUntilSettingsArriveAndThenTheStoredValue()
    {
        var number = new RemoteInt("lives", 5);
        var flag = new RemoteBool("idfaAuthenticationOnInitialize", true);
        var ratio = new RemoteFloat("ratio", 0.5f);
        var text = new RemoteString("greeting", "hello");
        var updates = 0;
        flag.ValueUpdated += () => updates++;
        Assert.Equal((5, true, 0.5f, "hello"), ((int)number, (bool)flag, (float)ratio, (string)text));
        Assert.False(flag.IsUpdated);

        _gm.SeedSettings("""{"lives":9,"idfaAuthenticationOnInitialize":false,"ratio":1.25,"greeting":"hi"}""");
        _gm.StartOffline();

        // The values are in place as soon as the start returns, without running frames until the
        // store is initialized.
        Assert.Equal((9, false, 1.25f, "hi"), ((int)number, (bool)flag, (float)ratio, (string)text));
        Assert.True(flag.IsUpdated);
        Assert.Equal(1, updates);
        // An update replaces the value only; the default stays readable as it was constructed.
        Assert.Equal((5, true, 0.5f, "hello"), (number.Default, flag.Default, ratio.Default, text.Default));
        Assert.Equal(("9", "False", "1.25", "hi"), (number.ToString(), flag.ToString(), ratio.ToString(), text.ToString()));
        // Uses the implicit conversion to string, which gives the same text as ToString.
        string asText = number;
        Assert.Equal("9", asText);
    }

    [Fact]
    public void AVariableMadeAfterTheSettingsTakesItsValueAtOnce()
    {
        _gm.SeedSettings("""{"lives":9}""");
        _gm.StartOffline();

        // No event is left to wait for here, so the value has to be read from the store during
        // construction.
        var lives = new RemoteInt("lives", 5);

        Assert.Equal(9, (int)lives);
        Assert.True(lives.IsUpdated);
    }

    [Fact]
    public void AnAbsentKeyLogsAndKeepsTheValue()
    {
        var lives = new RemoteInt("lives", 5);
        var updates = 0;
        lives.ValueUpdated += () => updates++;
        _gm.SeedSettings("""{"other":1}""");
        _gm.StartOffline();

        Assert.Equal(5, (int)lives);
        Assert.False(lives.IsUpdated);
        Assert.Equal(0, updates);
        // Settings that lack the key leave the variable at its default without an update, but the
        // absence is logged.
        Assert.Equal(["[RemoteVariable] : Key: 'lives' does not exist in VesRemoteSettings."], _gm.Sdk.Errors);
    }

    [Theory]
    [InlineData("\"abc\"", 0)]
    [InlineData("3.5", 0)]
    [InlineData("\"12\"", 12)]
    public void AnUnreadableValueGivesZeroNotTheDefault(string stored, int expected)
    {
        var lives = new RemoteInt("lives", 5);
        // The case is spliced in as raw JSON, so its own quotes decide the type: "12" in quotes is
        // a text that parses to 12, while 3.5 is a number that is no integer and gives 0. The
        // default of 5 is for absent keys only, and IsUpdated turns true even for the 0.
        _gm.SeedSettings("{\"lives\":" + stored + "}");
        _gm.StartOffline();

        Assert.Equal(expected, (int)lives);
        Assert.True(lives.IsUpdated);
    }

    [Fact]
    public void AnEmptyKeyNeverFollowsTheStore()
    {
        var text = new RemoteString("", "fixed");
        _gm.SeedSettings("""{"":"changed"}""");
        _gm.StartOffline();

        Assert.Equal("fixed", (string)text);
        Assert.False(text.IsUpdated);
        Assert.Empty(_gm.Sdk.Errors);
    }

    [Fact]
    public void ADisposedVariableStopsFollowing()
    {
        var lives = new RemoteInt("lives", 5);
        // Disposed before the settings arrive, so the 9 no longer reaches it.
        lives.Dispose();
        _gm.SeedSettings("""{"lives":9}""");
        _gm.StartOffline();

        Assert.Equal(5, (int)lives);
    }

    [Fact]
    public void TextsFollowTheDevicesNumberFormat()
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Assert.Equal("0,5", new RemoteFloat("", 0.5f).ToString());
            // The integer comes out without a group separator, also in a culture that has one.
            Assert.Equal("-1234", new RemoteInt("", -1234).ToString());
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }
}
