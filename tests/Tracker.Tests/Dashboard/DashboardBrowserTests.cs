/*
 * Seeds a tracker server with the shared dashboard data, opens its dashboard in a locally
 * installed Chromium and checks what that single page load rendered. One test goes through it in
 * order: server, seed, browser, assertions on the response and the funnel, then a screenshot.
 * Seeding comes before the page load because the numbers asserted are those in the served page.
 */
using Microsoft.Playwright;
using Tracker.Tests.Support;

namespace Tracker.Tests.Dashboard;

/// <summary>The dashboard in a real browser: the machine's Chromium, driven headless.</summary>
public class DashboardBrowserTests
{
    private const string Chromium = "/usr/bin/chromium";

    [Fact]
    public async Task FunnelShowsTheFirstThreeLevelsAndIsPhotographed()
    {
        // Assert.Skip throws, so on a machine without this browser nothing below runs and the test
        // counts as skipped, not failed.
        if (!File.Exists(Chromium))
            Assert.Skip($"{Chromium} not found (apt-get install chromium)");
        await using var server = await TestTracker.StartAsync(cancellationToken: TestContext.Current.CancellationToken);
        using (var client = new TrackerClient(server.BaseUrl))
            await DashboardSeed.SeedAsync(client);

        using var playwright = await Playwright.CreateAsync();
        await using var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = Chromium,
            Headless = true,
            Args = ["--disable-gpu", "--no-first-run", "--disable-background-networking", "--disable-component-update", "--disable-sync"],
        });
        var page = await browser.NewPageAsync(new BrowserNewPageOptions { ViewportSize = new ViewportSize { Width = 1100, Height = 900 } });
        var response = await page.GotoAsync(server.DashboardUrl);

        Assert.Equal(200, response!.Status);
        Assert.Equal("text/html; charset=utf-8", await response.HeaderValueAsync("content-type"));
        var steps = await page.Locator("#funnel tbody tr td:first-child").AllTextContentsAsync();
        // The filter drops the other seeded steps, such as GameStart, but keeps the table's order,
        // so this checks order as well as presence.
        Assert.Equal(["L001", "L002", "L003"], steps.Where(s => s is "L001" or "L002" or "L003"));
        Assert.Equal(3, await page.Locator("#funnel svg text.label").Filter(new() { HasTextRegex = new("^L00[123]$") }).CountAsync());
        // Nth counts from zero, so this is the second cell, players who reached the step: two of
        // the three seeded players report L002.
        Assert.Equal("2", await page.Locator("#funnel tbody tr").Filter(new() { HasText = "L002" }).Locator("td").Nth(1).TextContentAsync());

        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "dashboard.png");
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = file, FullPage = true });
        var png = await File.ReadAllBytesAsync(file, TestContext.Current.CancellationToken);
        // A size floor and the first four bytes of the PNG signature show that an image was
        // written, without comparing pixels.
        Assert.True(png.Length > 10_000, $"screenshot is only {png.Length} bytes");
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
    }
}
