/*
 * Checks what VesGmConfig stores in Prefs and what it reads back in a later run. Run builds a new
 * SdkHost on the same temporary directory, so calling it twice in a test acts as a restart that
 * still sees the preferences of the first run. The _sdk field holds the latest host, through which
 * tests move the clock, run frames and read the log. Tests that need a version or a language set
 * first build the host themselves.
 */
using System.Globalization;
using Engine;
using VesperGM;
using VesperLog;
using VesperUtils;

namespace Sdk.Tests.Gm;

[Collection(SdkCollection.Name)]
public sealed class VesGmConfigTests : IDisposable
{
    private static readonly DateTime March4 = new(2026, 3, 4, 15, 30, 0, DateTimeKind.Utc);

    /// <summary>
    /// xUnit makes a new instance for each case, so no case sees the preferences of another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("gm-config-").FullName;
    /// <summary>
    /// Null until Run or the test itself assigns it; a second Run replaces it, so log checks after
    /// that see the later host.
    /// </summary>
    private SdkHost _sdk = null!;

    public void Dispose()
    {
        StaticState.ResetAll();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>One run of the application: a fresh engine on the same data directory at the given time.</summary>
    private VesGmConfig Run(DateTime utcNow, string machine = "machine-a", IAdvertisingIdSource? advertisingId = null)
    {
        // The order matters: the host comes first, then clock, directory and device, and the
        // config last, because its constructor already stores the launch date and device id and
        // asks for the advertising id.
        _sdk = new SdkHost();
        _sdk.Host.VirtualClock!.SetUtcNow(utcNow);
        Application.PersistentDataPath = _dir;
        DeviceInfo.MachineId = machine;
        // Without a source, the host's own one stays in place, which answers with the all-zero id
        // a frame later.
        if (advertisingId is not null) DeviceInfo.AdvertisingId = advertisingId;
        VesLog.IsDebugModeOn = true;
        return new VesGmConfig(7, "s3cr3t");
    }

    [Fact]
    public void TheFirstRunMarksItselfAndLaterRunsKeepItsDeviceId()
    {
        var first = Run(March4);
        var firstId = DeviceUtility.GetDeviceUniqueId();

        Assert.True(first.IsFirstSession);
        Assert.Equal(7, first.GameId);
        Assert.Equal("s3cr3t", first.SecretKey);
        Assert.Equal(firstId, first.DeviceId);
        Assert.Equal(firstId, Prefs.GetString("gmDeviceId"));
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, Prefs.GetInt("gmIsFirstTime", -1));
        Assert.Equal("4 March 2026", Prefs.GetString("gmInitialLaunchTime"));
        Assert.Equal(0, first.UserAge);

        // A different machine id makes DeviceUtility return another id, so an unchanged DeviceId
        // can only come from the preferences. The launch date stays too, which gives 7 March minus
        // 4 March, an age of 3.
        var later = Run(March4.AddDays(3), machine: "machine-b");

        Assert.False(later.IsFirstSession);
        Assert.Equal(firstId, later.DeviceId);
        Assert.NotEqual(firstId, DeviceUtility.GetDeviceUniqueId());
        Assert.Equal("4 March 2026", Prefs.GetString("gmInitialLaunchTime"));
        Assert.Equal(3, later.UserAge);
        Assert.DoesNotContain(_sdk.Log.Lines, l => l.Line.Contains("s3cr3t"));
    }

    [Fact]
    public void WithoutAStoredDeviceIdTheDeviceIsAskedAgain()
    {
        Run(March4);
        // Removes the id alone; the first-run mark stays at 0, so the next run is still no first
        // session but must take the id of machine-b and store it.
        Prefs.DeleteKey("gmDeviceId");

        var next = Run(March4, machine: "machine-b");

        Assert.False(next.IsFirstSession);
        Assert.Equal(DeviceUtility.GetDeviceUniqueId(), next.DeviceId);
        Assert.Equal(next.DeviceId, Prefs.GetString("gmDeviceId"));
    }

    [Fact]
    public void TheAgeInDaysCountsUtcMidnights()
    {
        var config = Run(new DateTime(2026, 3, 4, 23, 59, 0, DateTimeKind.Utc));
        Assert.Equal(0, config.UserAge);

        // Sixty seconds after 23:59 is midnight of 5 March, so the age becomes 1 after a single
        // minute. The same config object gives the new value, so the age is worked out at each
        // read.
        _sdk.Host.VirtualClock!.Advance(60);
        Assert.Equal(1, config.UserAge);

        _sdk.Host.VirtualClock!.SetUtcNow(new DateTime(2026, 3, 6, 23, 59, 59, DateTimeKind.Utc));
        Assert.Equal(2, config.UserAge);
    }

    [Theory]
    [InlineData("not a date")]
    [InlineData("")]
    public void AnUnreadableFirstLaunchDateCountsAsToday(string stored)
    {
        Run(March4);
        Prefs.SetString("gmInitialLaunchTime", stored);

        // A readable date of 4 March would give 40 here; the 0 shows that the stored text was not
        // used.
        var config = Run(March4.AddDays(40));

        Assert.Equal(0, config.UserAge);
    }

    [Fact]
    public void DatesAreEnglishLongDatesWhateverTheCurrentCulture()
    {
        var saved = CultureInfo.CurrentCulture;
        // German would write the months as "März" and "Dezember", so the English names below can't
        // come from the current culture.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var config = Run(March4);
            // The time of day is lost on purpose of the format: 18:45 goes in, and midnight of the
            // same day with an unspecified kind comes back.
            config.LastActiveAt = new DateTime(2026, 12, 25, 18, 45, 0);

            Assert.Equal("4 March 2026", Prefs.GetString("gmInitialLaunchTime"));
            Assert.Equal("25 December 2026", Prefs.GetString("gmLastActiveAt"));
            Assert.Equal(new DateTime(2026, 12, 25), config.LastActiveAt);
            Assert.Equal(DateTimeKind.Unspecified, config.LastActiveAt.Kind);
            // Reading and writing dates must leave the caller's culture as it was.
            Assert.Equal(CultureInfo.GetCultureInfo("de-DE"), CultureInfo.CurrentCulture);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void TheAdvertisingIdArrivesLaterAndIsAnnounced()
    {
        // Answers only when the test calls Answer, which lets the test look at the state before,
        // between and after.
        var device = new ManualAdvertisingId();
        var config = Run(March4, advertisingId: device);
        var raised = 0;
        VesGmConfig.AdvertisingIdReceived += () =>
        {
            raised++;
            // The id must already be readable when the event is raised, since handlers take it
            // from the config.
            Assert.Equal("6f1c-ad", config.AdvertisingId);
        };

        // The constructor has sent exactly one request, without a frame having run.
        Assert.Equal(1, device.PendingRequests);
        _sdk.RunFrames(5);
        Assert.False(config.IsAdvertisingIdReceived);
        Assert.Null(config.AdvertisingId);

        device.Answer("6f1c-ad", trackingEnabled: true);
        // The answer has been given, but the config takes it over in the next frame.
        Assert.False(config.IsAdvertisingIdReceived);
        _sdk.RunFrame();

        Assert.True(config.IsAdvertisingIdReceived);
        Assert.Equal("6f1c-ad", Prefs.GetString("gmAdvertisingId"));
        Assert.Equal(1, raised);
        Assert.Contains("[DEBUG] [VesGmConfig] : Advertising Id Received. Id: 6f1c-ad, TrackingEnabled: True", _sdk.Warnings);
    }

    /// <summary>
    /// The all-zero id counts as received and is stored empty, but raises no event. An answer that
    /// is already empty is stored as it is and does raise one.
    /// </summary>
    [Theory]
    [InlineData("00000000-0000-0000-0000-000000000000", "", 0)]
    [InlineData("", "", 1)]
    public void TheAllZeroIdIsStoredEmptyWithoutAnnouncement(string answer, string stored, int announcements)
    {
        var device = new ManualAdvertisingId();
        var config = Run(March4, advertisingId: device);
        var raised = 0;
        VesGmConfig.AdvertisingIdReceived += () => raised++;

        device.Answer(answer, trackingEnabled: false);
        _sdk.RunFrame();

        Assert.True(config.IsAdvertisingIdReceived);
        Assert.Equal(stored, config.AdvertisingId);
        Assert.Equal(announcements, raised);
    }

    [Fact]
    public void OnTheDesktopTheDeviceAnswersAllZerosAFrameLater()
    {
        var config = Run(March4);
        Assert.False(config.IsAdvertisingIdReceived);

        _sdk.RunFrame();

        Assert.True(config.IsAdvertisingIdReceived);
        Assert.Equal("", config.AdvertisingId);
        // The log shows the raw answer, while the property above holds the emptied one.
        Assert.Contains("[DEBUG] [VesGmConfig] : Advertising Id Received. Id: 00000000-0000-0000-0000-000000000000, TrackingEnabled: False", _sdk.Warnings);
    }

    [Theory]
    [InlineData(RuntimePlatform.IPhonePlayer, 0, 1)]
    [InlineData(RuntimePlatform.Android, 0, 2)]
    [InlineData(RuntimePlatform.WindowsEditor, 2, 2)]
    [InlineData(RuntimePlatform.LinuxPlayer, 0, 0)]
    public void ThePlatformIdComesFromThePlatformOrTheSimulatedOne(RuntimePlatform platform, int simulated, int expected)
    {
        var config = Run(March4);
        // Set after the config was built, so PlatformId must look at the platform when it is read.
        // In the editor row the simulated value 2 decides; with 0 the real platform does.
        Application.OverridePlatform(platform);
        VesGm.SimulatePlatform = simulated;
        try
        {
            Assert.Equal(expected, config.PlatformId);
        }
        finally
        {
            // The field is static and would otherwise carry over into later tests.
            VesGm.SimulatePlatform = 0;
        }
    }

    /// <summary>
    /// The version is read as a decimal number, so "1.10" equals 1.1 and is lower than "1.5".
    /// "1.2.3" keeps its first two parts and "beta" gives 0, both with a logged error.
    /// </summary>
    [Theory]
    [InlineData("1.5", 1.5f, false)]
    [InlineData("1.10", 1.1f, false)]
    [InlineData("2", 2f, false)]
    [InlineData("1.2.3", 1.2f, true)]
    [InlineData("beta", 0f, true)]
    public void TheClientVersionIsTheVersionAsANumber(string version, float expected, bool complaint)
    {
        // Built without Run, which would construct the config before the version could be set.
        _sdk = new SdkHost();
        Application.PersistentDataPath = _dir;
        Application.Version = version;
        VesLog.IsDebugModeOn = true;

        var config = new VesGmConfig(1, "k");

        Assert.Equal(expected, config.ClientVersion);
        Assert.Equal(complaint, _sdk.Errors.Any(e => e.Contains($"Application version \"{version}\"")));
    }

    [Fact]
    public void FlagsAreStoredAsOneAndZero()
    {
        var config = Run(March4);

        Assert.False(config.IsPushTokenSent);
        Assert.Null(config.PushToken);
        config.IsPushTokenSent = true;
        config.IsAttributionUpdated = true;
        config.IsAdvertisingIdUpdated = false;
        config.PushToken = "tok";

        Assert.Equal(1, Prefs.GetInt("gmIsPushTokenSent"));
        Assert.Equal(1, Prefs.GetInt("gmIsAttributionUpdated"));
        // This key has no "Is", unlike the two above. The default of -1 proves that false was
        // written as 0 and not just left out.
        Assert.Equal(0, Prefs.GetInt("gmAdvertisingIdUpdated", -1));
        Assert.Equal("tok", config.PushToken);
        // Only a stored 1 reads as true; another non-zero number such as 2 does not.
        Prefs.SetInt("gmIsPushTokenSent", 2);
        Assert.False(config.IsPushTokenSent);
        Assert.Equal(3, config.Environment);
        Assert.Equal("NotIntegrated", config.GetNonEmptyRefSource());
    }

    [Fact]
    public void TheLanguageIsTheSystemLanguagesEnglishName()
    {
        _sdk = new SdkHost();
        Application.PersistentDataPath = _dir;
        // Must come before the config is built on the next line; the expected text is the name of
        // the enum member, not a culture code.
        DeviceInfo.OverrideLanguage(SystemLanguage.ChineseSimplified);

        Assert.Equal("ChineseSimplified", new VesGmConfig(1, "k").Language);
    }
}
