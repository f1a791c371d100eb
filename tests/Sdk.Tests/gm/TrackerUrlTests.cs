/*
 * Checks which tracker URLs VesGm.SetTrackerUrl takes, how it normalises them and what it logs
 * when it refuses one. xUnit builds a new instance, and so a new SdkHost, for each row, which lets
 * a case count errors from zero.
 */
using VesperGM;

namespace Sdk.Tests.Gm;

[Collection(SdkCollection.Name)]
public class TrackerUrlTests
{
    private readonly SdkHost _host = new();

    public TrackerUrlTests() => VesperLog.VesLog.IsDebugModeOn = true;

    /// <summary>
    /// A trailing slash is dropped and a bare host gets "/tracker" appended; plain http passes for
    /// the loopback hosts in these rows.
    /// </summary>
    [Theory]
    [InlineData("https://tracker.example.com/tracker", "https://tracker.example.com/tracker")]
    [InlineData("https://tracker.example.com/tracker/", "https://tracker.example.com/tracker")]
    [InlineData("https://tracker.example.com", "https://tracker.example.com/tracker")]
    [InlineData("https://tracker.example.com:8443/games/tracker", "https://tracker.example.com:8443/games/tracker")]
    [InlineData("http://127.0.0.1:5000/tracker", "http://127.0.0.1:5000/tracker")]
    [InlineData("http://localhost:5000/tracker", "http://localhost:5000/tracker")]
    [InlineData("http://[::1]:5000/tracker", "http://[::1]:5000/tracker")]
    public void AcceptsHttpsAndLoopbackHttp(string url, string expected)
    {
        Assert.True(VesGm.SetTrackerUrl(url));
        Assert.Equal(expected, VesGm.VesGmTrackerUrl);
        Assert.Empty(_host.Errors);
    }

    [Theory]
    [InlineData("http://tracker.example.com/tracker", "plain http")]
    [InlineData("http://10.0.0.5/tracker", "plain http")]
    [InlineData("ftp://tracker.example.com/tracker", "no absolute https URL")]
    [InlineData("tracker.example.com/tracker", "no absolute https URL")]
    [InlineData("", "no absolute https URL")]
    [InlineData(null, "no absolute https URL")]
    [InlineData("https://tracker.example.com/other", "must end in \"/tracker\"")]
    [InlineData("https://user:pw@tracker.example.com/tracker", "no user name, query or fragment")]
    [InlineData("https://tracker.example.com/tracker?x=1", "no user name, query or fragment")]
    public void RefusesAnythingElseAndKeepsTheCurrentUrl(string? url, string reason)
    {
        Assert.False(VesGm.SetTrackerUrl(url));

        // Holds only while the default is current, so a URL accepted by an earlier case must not
        // survive into this one.
        Assert.Equal(VesGm.DefaultTrackerUrl, VesGm.VesGmTrackerUrl);
        var error = Assert.Single(_host.Errors);
        Assert.StartsWith("[VesGm] [SetTrackerUrl]: ", error);
        Assert.Contains(reason, error);
        // Bites on the "user:pw" row: the message must not repeat the password.
        Assert.DoesNotContain("pw", error);
    }
}
