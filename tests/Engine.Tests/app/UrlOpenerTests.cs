/*
 * Checks that UrlOpener.Open hands only absolute web addresses to the opener in UrlOpener.Current,
 * and that SystemUrlOpener passes the address to its program as a single argument. A recording
 * opener shows that refused input never gets that far, and a temporary shell script stands in for
 * the system's program.
 */
namespace Engine.Tests.App;

[Collection(EngineCollection.Name)]
public class UrlOpenerTests
{
    private readonly HeadlessHost _host = FreshEngine.Headless();
    private readonly RecordingLogSink _log = new();

    public UrlOpenerTests() => PlatformLog.Sink = _log;

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("--help")]
    [InlineData("javascript:alert(1)")]
    [InlineData("apps.apple.com/app/id1")]
    [InlineData(null)]
    public void RefusesAnythingButAnAbsoluteWebAddress(string? url)
    {
        var opener = new RecordingUrlOpener();
        UrlOpener.Current = opener;

        Assert.False(UrlOpener.Open(url));

        Assert.Empty(opener.Opened);
        Assert.Single(_log.Of(LogSeverity.Error));
    }

    [Fact]
    public void TheSystemOpenerGetsTheAddressAsOneArgumentWithoutAShell()
    {
        if (!OperatingSystem.IsLinux()) Assert.Skip("starts a shell script as the opener");
        var folder = Directory.CreateTempSubdirectory("opener-").FullName;
        var output = Path.Combine(folder, "args");
        var script = Path.Combine(folder, "opener.sh");
        // The script writes one line per argument, so a split address would show as several lines.
        // The final rename makes the output appear only when complete, so the wait below cannot
        // read half of it.
        File.WriteAllText(script, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\" >> '{output}.tmp'; done\nmv '{output}.tmp' '{output}'\n");
        try
        {
            if (OperatingSystem.IsLinux()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            UrlOpener.Current = new SystemUrlOpener(script);

            // A shell would act on the semicolon, ${IFS} and $(id). They must arrive as text, with
            // only the braces percent-encoded.
            Assert.True(UrlOpener.Open("https://example.com/app?id=1;touch${IFS}x&b=$(id)"));

            Assert.True(SpinWait.SpinUntil(() => File.Exists(output), TimeSpan.FromSeconds(10)));
            Assert.Equal(["https://example.com/app?id=1;touch$%7BIFS%7Dx&b=$(id)"], File.ReadAllLines(output));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void AMissingOpenerIsLoggedNotThrown()
    {
        UrlOpener.Current = new SystemUrlOpener("/nonexistent/opener");

        // True means that the address was accepted. A program that does not start shows only in
        // the log, and must be there by the time Open returns.
        Assert.True(UrlOpener.Open("https://example.com/"));

        Assert.Contains(_log.Of(LogSeverity.Error), line => line.StartsWith("Cannot open https://example.com/: /nonexistent/opener did not start", StringComparison.Ordinal));
    }
}
