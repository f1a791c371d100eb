/*
 * Drives headless Chromium through the console as one long scenario on a seeded tracker. The test
 * starts ViewFixture, hands its server to RunAsync and disposes the fixture even when an assertion
 * fails. The steps in RunAsync build on each other: the sign-in opens the views, the settings
 * versions count up from the seeded one, and the audit page lists what the earlier steps did. A
 * step that is added or moved can therefore change what later assertions expect.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.Playwright;
using Tracker.Access;
using Tracker.Tests.Support;
using Tracker.Tests.Views;

namespace Tracker.Tests.Browser;

/// <summary>The console in a real browser (the machine's Chromium, headless) on the seeded month:
/// sign in, open every view, change a remote setting and see the next "/initialize" answer it,
/// roll it back. Screenshots land in the test output's "screenshots" folder.</summary>
public class ConsoleBrowserTests
{
    private const string Chromium = "/usr/bin/chromium";
    private const string Password = "correct horse battery";
    private static CancellationToken Token => TestContext.Current.CancellationToken;

    /// <summary>
    /// Title is matched against the start of the page's h1, and Table is the id of the element that
    /// holds the table to check.
    /// </summary>
    private static readonly (string Path, string Title, string Table)[] Views =
    [
        ("/tracker/dashboard", "Activity", "daily"),
        ("/tracker/dashboard/retention", "Retention", "cohorts"),
        ("/tracker/dashboard/funnel", "Level funnel", "steps"),
        ("/tracker/dashboard/abtests", "A/B tests", "groups"),
        ("/tracker/dashboard/revenue", "Revenue", "daily"),
        ("/tracker/dashboard/performance", "Performance", "devices"),
    ];

    [Fact]
    public async Task AnOperatorSignsInReadsEveryViewAndChangesASettingLive()
    {
        // The check comes before the fixture is created by hand, so a machine without the browser
        // skips without seeding a tracker.
        if (!File.Exists(Chromium))
            Assert.Skip($"{Chromium} not found (apt-get install chromium)");
        var fixture = new ViewFixture();
        await fixture.InitializeAsync();
        try
        {
            await RunAsync(fixture.Server);
        }
        finally
        {
            await fixture.DisposeAsync();
        }
    }

    private static async Task RunAsync(TrackerServer server)
    {
        await ConsoleSession.AddOperatorAsync(server, "ann", OperatorRole.Editor, Password);
        // The paths used below already begin with "/tracker", so that ending is cut from the base
        // address to avoid having it twice.
        var origin = server.BaseUrl[..^"/tracker".Length];
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);

        using var playwright = await Playwright.CreateAsync();
        await using var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = Chromium,
            Headless = true,
            Args = ["--disable-gpu", "--no-first-run", "--disable-background-networking", "--disable-component-update", "--disable-sync"],
        });
        var page = await browser.NewPageAsync(new BrowserNewPageOptions { ViewportSize = new ViewportSize { Width = 1100, Height = 900 } });

        // Opening a view before signing in tests the way back as well: the browser must land on
        // the sign-in page and afterwards on this same view.
        await page.GotoAsync(origin + "/tracker/dashboard/funnel?" + ViewFixture.Range);
        Assert.Contains("/tracker/signin", page.Url);
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(folder, "signin.png") });
        await page.FillAsync("input[name=name]", "ann");
        await page.FillAsync("input[name=password]", Password);
        await page.ClickAsync("button[type=submit]");
        // The escaped question mark requires that a query came back along with the path.
        await AtAddress(page, @"/tracker/dashboard/funnel\?");

        foreach (var (path, title, table) in Views)
        {
            var response = await page.GotoAsync(origin + path + "?" + ViewFixture.Range);
            Assert.Equal(200, response!.Status);
            Assert.StartsWith(title, await page.Locator("h1").TextContentAsync());
            // A view that loads but shows an empty table would pass the status check, so at least
            // one body row is required.
            Assert.True(await page.Locator($"#{table} table tbody tr").CountAsync() > 0, $"{title}: no rows in {table}");
            Assert.Empty(await page.Locator(".error").AllAsync());
            // The last path segment names the picture: the retention path gives "retention", while
            // the Activity view gives "dashboard".
            await Shoot(page, folder, path.Split('/')[^1]);
        }
        // The navigation runs inside the condition, before the cell is read. Nth counts from zero,
        // so this is the fourth cell of the first row; without a response the value is null and
        // the assertion fails.
        Assert.Equal("66.7 %", await page.GotoAsync(origin + "/tracker/dashboard/funnel?" + ViewFixture.Range) is not null
            ? await page.Locator("#steps tbody tr").First.Locator("td").Nth(3).TextContentAsync() : null);

        // Narrow: the page itself does not scroll sideways; wide tables scroll in their own box.
        await page.SetViewportSizeAsync(400, 800);
        await page.GotoAsync(origin + "/tracker/dashboard?" + ViewFixture.Range);
        Assert.True(await page.EvaluateAsync<int>("document.documentElement.scrollWidth") <= 400);
        await Shoot(page, folder, "activity-400px");
        await page.SetViewportSizeAsync(1100, 900);

        using var client = new TrackerClient(server.BaseUrl);
        // Asks as a game client would, so the checks see what the tracker hands out and not just
        // what the console shows. The settings arrive as a string that itself holds JSON.
        async Task<string> SettingsAnswered() =>
            (await client.PostAsync("/initialize", TrackerClient.InitializeFields("device-browser"))).Json["settings"]!.GetValue<string>();
        var original = await SettingsAnswered();

        await page.GotoAsync(origin + "/tracker/dashboard/settings?game=1");
        await page.FillAsync("textarea[name=settings]", """{ "lives": 7, "theme": "winter" }""");
        await page.FillAsync("input[name=reason]", "winter event");
        await page.ClickAsync("#settings-form button[type=submit]");
        // The success message shows that the save is done; reading the version or asking the
        // tracker earlier could still find the old state.
        await page.Locator(".ok").WaitForAsync();
        Assert.Contains("version 2", await page.Locator("#current-version").TextContentAsync());
        // The text was typed with spaces but is answered without them, so the comparison uses the
        // compact form.
        Assert.Equal("""{"lives":7,"theme":"winter"}""", await SettingsAnswered());
        await Shoot(page, folder, "settings");

        // The history row is found by the text "appsettings.json", which picks out the seeded
        // settings and not the version just saved.
        await page.Locator("#history tbody tr").Filter(new() { HasText = "appsettings.json" }).GetByRole(AriaRole.Button, new() { Name = "Roll back to this" }).ClickAsync();
        await page.Locator(".ok").WaitForAsync();
        // Rolling back adds version 3 with the old content; it does not return the counter to 1.
        Assert.Contains("version 3", await page.Locator("#current-version").TextContentAsync());
        Assert.Equal(original, await SettingsAnswered());

        await page.GotoAsync(origin + "/tracker/dashboard/audit");
        // The newest entry comes first, so the rollback stands above the save and the seeding
        // entries come last.
        Assert.Equal(["rolled back", "settings saved", "settings seeded", "settings seeded"],
            await page.Locator("#audit tbody tr td:nth-child(4)").AllTextContentsAsync());
        await Shoot(page, folder, "audit");

        await page.ClickAsync("header button[type=submit]");
        // The dollar sign demands that the address ends here, without a return address in the
        // query.
        await AtAddress(page, "/tracker/signin$");
    }

    /// <summary>Waits until the page's address matches. Not WaitForURLAsync: when the address already
    /// matches it waits for a "load" event it can miss, and times out although the page is there.</summary>
    private static Task AtAddress(IPage page, string pattern) =>
        Assertions.Expect(page).ToHaveURLAsync(new Regex(pattern), new() { Timeout = 30_000 });

    private static async Task Shoot(IPage page, string folder, string name)
    {
        var file = Path.Combine(folder, name + ".png");
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = file, FullPage = true });
        var png = await File.ReadAllBytesAsync(file, Token);
        // The four bytes that open a PNG file show that a real picture was written, though not
        // what it shows.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
    }
}
