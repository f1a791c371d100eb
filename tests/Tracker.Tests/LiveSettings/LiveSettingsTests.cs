/*
 * Runs the console's settings page against a live tracker and checks what players are then
 * answered. A test posts the page's form through a ConsoleSession, reads the stored versions and
 * audit entries through SettingsStore, and asks "/initialize" as a client of game 2. The abstract
 * class holds the shared tests, and its two subclasses choose the database through DatabaseAsync,
 * which InitializeAsync calls before it starts the server. Versions count up from the seeded 1,
 * and a save names the version it was based on. The clock stands still unless a test moves it.
 */
using System.Net;
using System.Text.Json.Nodes;
using Tracker.Access;
using Tracker.Configuration;
using Tracker.LiveSettings;
using Tracker.Tests.Support;

namespace Tracker.Tests.LiveSettings;

/// <summary>Settings changed in the console: each save a version with its author, reason and
/// diff, answered by the next "/initialize" of any instance, and rolled back with one click.</summary>
public abstract class LiveSettingsTests : IAsyncLifetime
{
    protected const string Page = "/tracker/dashboard/settings?game=2";
    private const string Password = "correct horse battery";
    /// <summary>
    /// Shared by the servers a test starts, so the times they store can be compared exactly.
    /// </summary>
    protected readonly FixedTime Time = new(TrackerFixture.Now);
    protected TrackerServer Server = null!;

    /// <summary>
    /// Returns the connection string for the test's server; null means no PostgreSQL, so the
    /// tracker uses its own database file.
    /// </summary>
    protected abstract Task<string?> DatabaseAsync();

    /// <summary>
    /// Adds the tuned game, used here as game 2, to the shipped ones. It can be called more than
    /// once with the same database to get several instances on it.
    /// </summary>
    protected async Task<TrackerServer> StartAsync(string? database, string? folder = null) =>
        await TrackerServer.StartAsync(new TrackerServerOptions
        {
            Games = [.. GameFileLoader.Defaults(), TrackerFixture.TunedGame],
            Time = Time,
            PostgresConnectionString = database,
            DataDirectory = folder,
        });

    private string? _database;

    public async ValueTask InitializeAsync()
    {
        _database = await DatabaseAsync();
        Server = await StartAsync(_database);
    }

    public async ValueTask DisposeAsync() => await Server.DisposeAsync();

    /// <summary>
    /// Posts the whole form for game 2. The defaults for game settings, quality and A/B test equal
    /// the seeded version, so a test changes just what it passes; sending the seeded settings as
    /// well counts as no change. The base version defaults to 1, which is right only for the first
    /// save.
    /// </summary>
    private static Task<HttpResponseMessage> SaveAsync(ConsoleSession session, string settings, string reason = "more lives for the holidays",
        string? baseVersion = null, string? abTest = null) =>
        session.PostFormAsync(Page, "/tracker/dashboard/settings?handler=Save",
            ("game", "2"), ("baseVersion", baseVersion ?? "1"), ("settings", settings),
            ("gameSettings", """{"trackProgress":true,"minClientVersion":1.5,"appStoreId":"123"}"""), ("qualitySetting", "4"),
            ("abTest", abTest ?? """{"id":7,"groups":[{"weight":1},{"weight":1}]}"""), ("reason", reason));

    private async Task<JsonObject> AnswerToInitializeAsync(string device = "device-live")
    {
        // Signs in as game 2 with that game's own key, since the client's defaults are for another
        // game.
        using var client = new TrackerClient(Server.BaseUrl, 2, "second-key");
        return (await client.PostAsync("/initialize", TrackerClient.InitializeFields(device))).Json;
    }

    /// <summary>
    /// Looked up in the running server on each use, so the tests read the same store that the
    /// console writes to.
    /// </summary>
    private SettingsStore Store => Server.Services.GetRequiredService<SettingsStore>();

    [Fact]
    public async Task TheConfigurationFileSeedsTheFirstVersion()
    {
        var first = Assert.Single(await Store.HistoryAsync(2, 10));

        // A seeded version has no operator behind it, so the configuration file's name stands as
        // its author.
        Assert.Equal((1, "appsettings.json"), (first.Version, first.Author));
        Assert.Equal("""{"hint":"on","lives":3}""", first.Document.Settings.ToJsonString());
        // The client gets the settings as a string holding JSON, not as a nested object, hence
        // GetValue<string> and a comparison of text.
        Assert.Equal("""{"hint":"on","lives":3}""", (await AnswerToInitializeAsync())["settings"]!.GetValue<string>());
        Assert.Equal("settings seeded", Assert.Single(await Store.AuditAsync(2, 10)).Action);
    }

    [Fact]
    public async Task ASavedChangeIsAnsweredAtOnceAndRolledBack()
    {
        await ConsoleSession.AddOperatorAsync(Server, "ann", OperatorRole.Editor, Password);
        using var session = new ConsoleSession(Server);
        using (await session.SignInAsync("ann", Password)) { }
        // Moves the clock on, so that the new version's time differs from the seeding and the
        // check on CreatedAt means something.
        Time.Now += TimeSpan.FromMinutes(5);

        // A successful save answers with a redirect whose address carries the new version number,
        // here 2.
        using (var saved = await SaveAsync(session, """{"hint":"on","lives":5,"snow":true}"""))
            Assert.Equal("/tracker/dashboard/settings?game=2&saved=2", saved.Headers.Location!.ToString());

        // The same server answers with the new settings without a restart or a wait.
        Assert.Equal("""{"hint":"on","lives":5,"snow":true}""", (await AnswerToInitializeAsync())["settings"]!.GetValue<string>());
        var second = (await Store.CurrentAsync(2))!;
        Assert.Equal((2, "ann", "more lives for the holidays", Time.Now.ToUnixTimeMilliseconds()),
            (second.Version, second.Author, second.Reason, second.CreatedAt));
        var page = await session.TextAsync(Page);
        Assert.Contains("<code>settings.lives</code>:", page);
        Assert.Contains("<span class=\"diff-remove\">3</span>", page);
        Assert.Contains("<span class=\"diff-add\">5</span>", page);

        // Rolling back also names the version it is based on, 2, and adds a version 3 with the
        // content of version 1; version 2 stays in the history.
        using (var rolledBack = await session.PostFormAsync(Page, "/tracker/dashboard/settings?handler=Rollback",
                   ("game", "2"), ("version", "1"), ("baseVersion", "2")))
            Assert.Equal("/tracker/dashboard/settings?game=2&saved=3", rolledBack.Headers.Location!.ToString());

        Assert.Equal("""{"hint":"on","lives":3}""", (await AnswerToInitializeAsync())["settings"]!.GetValue<string>());
        var audit = await Store.AuditAsync(2, 10);
        // Audit entries come newest first, so index 0 is the rollback.
        Assert.Equal(["rolled back", "settings saved", "settings seeded"], audit.Select(a => a.Action));
        Assert.Equal("ann", audit[0].Operator);
        Assert.Contains("version 3: roll back to version 1", audit[0].Detail);
        // The diff runs from version 2 to version 3, so lives goes from 5 back to 3 and snow,
        // which only version 2 had, is removed.
        Assert.Contains("settings.lives: 5 → 3", audit[0].Detail);
        Assert.Contains("settings.snow removed (was true)", audit[0].Detail);
    }

    /// <summary>
    /// The first row lacks its closing brace, the second is valid JSON but an array, the third has
    /// no reason, and the last repeats the seeded settings.
    /// </summary>
    [Theory]
    [InlineData("""{"hint":"on","lives":4""", "typo", "Remote settings are not valid JSON")]
    [InlineData("[1,2]", "typo", "Remote settings must be a JSON object")]
    [InlineData("""{"lives":4}""", "", "Say why in the reason")]
    [InlineData("""{"hint":"on","lives":3}""", "same again", "Nothing changed")]
    public async Task RefusedChangesMakeNoVersion(string settings, string reason, string message)
    {
        // No operator has been added in this test, so the session can post without signing in.
        using var session = new ConsoleSession(Server);
        using var answer = await SaveAsync(session, settings, reason);

        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        // The page encodes its text for HTML, so the expected message is encoded in the same way
        // before searching.
        Assert.Contains(System.Net.WebUtility.HtmlEncode(message), await answer.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
        // Only the seeded version may remain after a refusal.
        Assert.Single(await Store.HistoryAsync(2, 10));
    }

    /// <summary>
    /// The rows break the test's id, its number of groups, a weight, and the type of a group's
    /// settings. Groups are counted from 1 in the messages, so the zero weight at index 0 is
    /// reported as group 1.
    /// </summary>
    [Theory]
    [InlineData("""{"id":0,"groups":[{"weight":1}]}""", "positive whole")]
    [InlineData("""{"id":7,"groups":[]}""", "1 to 26 groups")]
    [InlineData("""{"id":7,"groups":[{"weight":0},{"weight":1}]}""", "Group 1 needs a positive")]
    [InlineData("""{"id":7,"groups":[{"weight":1,"settings":[]}]}""", "must be an object")]
    public async Task ABadAbTestIsRefused(string abTest, string message)
    {
        using var session = new ConsoleSession(Server);
        // The settings differ from the seeded ones, so the refusal cannot come from the check for
        // an unchanged document.
        using var answer = await SaveAsync(session, """{"lives":4}""", abTest: abTest);

        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        Assert.Contains(message, System.Net.WebUtility.HtmlDecode(await answer.Content.ReadAsStringAsync(TestContext.Current.CancellationToken)));
    }

    [Fact]
    public async Task ASaveOnAnOutdatedPageIsRefusedAndKeepsTheText()
    {
        using var session = new ConsoleSession(Server);
        // Takes the game to version 2, which makes a page loaded at version 1 outdated.
        using (await SaveAsync(session, """{"lives":4}""")) { }

        using var stale = await SaveAsync(session, """{"lives":9}""", baseVersion: "1");

        // A conflict, not a bad request: the form itself is valid, but its base version 1 is no
        // longer the current one.
        Assert.Equal(HttpStatusCode.Conflict, stale.StatusCode);
        var page = System.Net.WebUtility.HtmlDecode(await stale.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
        Assert.Contains("Version 2 was saved by someone else meanwhile", page);
        // The refused text is shown again so that the operator does not lose it.
        Assert.Contains("""{"lives":9}""", page);
        Assert.Equal(2, (await Store.CurrentAsync(2))!.Version);
    }

    [Fact]
    public async Task AViewerSeesTheSettingsButCannotChangeThem()
    {
        await ConsoleSession.AddOperatorAsync(Server, "vic", OperatorRole.Viewer, Password);
        using var session = new ConsoleSession(Server);
        using (await session.SignInAsync("vic", Password)) { }

        Assert.Contains("Read only: changes need the editor role", await session.TextAsync(Page));
        // Posts directly although the page offers no editing, because the rule has to hold on the
        // server and not just in the page.
        using var save = await SaveAsync(session, """{"lives":99}""");
        using var rollback = await session.PostFormAsync(Page, "/tracker/dashboard/settings?handler=Rollback",
            ("game", "2"), ("version", "1"), ("baseVersion", "1"));

        // Both posts are redirected to the denied page, and the history check after this shows
        // that neither left a version.
        Assert.All([save, rollback], r => Assert.StartsWith("/tracker/denied", r.Headers.Location!.PathAndQuery));
        Assert.Single(await Store.HistoryAsync(2, 10));
    }

    [Fact]
    public async Task EachGroupGetsItsOwnSettingsOverTheRemoteOnes()
    {
        using var session = new ConsoleSession(Server);
        // Group 1 overrides nothing; group 2 replaces lives and adds bonus. The weights are equal,
        // so both groups can be expected among a few players.
        using (await SaveAsync(session, """{"hint":"on","lives":3}""", reason: "lives test",
                   abTest: """{"id":12,"groups":[{"weight":1,"settings":{}},{"weight":1,"settings":{"lives":6,"bonus":"x"}}]}""")) { }

        var answers = new List<JsonObject>();
        // Twelve devices make twelve players. Each group needs at least one of them, or the
        // lookups by group below would fail.
        for (var i = 0; i < 12; i++)
            answers.Add(await AnswerToInitializeAsync($"device-group-{i}"));

        Assert.All(answers, a => Assert.Equal(12, a["abTestId"]!.GetValue<int>()));
        // Distinct followed by Single also checks that players of one group all got identical
        // settings.
        var byGroup = answers.GroupBy(a => a["abTestGroup"]!.GetValue<int>()).ToDictionary(g => g.Key, g => g.Select(a => a["settings"]!.GetValue<string>()).Distinct().Single());
        Assert.Equal("""{"hint":"on","lives":3}""", byGroup[1]);
        // Group settings are laid over the remote ones key by key: hint stays, lives becomes 6 in
        // its old place, and bonus is added at the end.
        Assert.Equal("""{"hint":"on","lives":6,"bonus":"x"}""", byGroup[2]);
        // The group is kept with the player, for the A/B views.
        foreach (var answer in answers)
            Assert.Equal(["12", answer["abTestGroup"]!.ToJsonString()],
                await Rows.RowAsync(Server, "SELECT ab_test_id, ab_test_group FROM players WHERE id = @p", answer["playerId"]!.GetValue<long>()));
    }

    [Fact]
    public async Task HistoryAndAuditExportAsJson()
    {
        using var session = new ConsoleSession(Server);
        using (await SaveAsync(session, """{"hint":"off","lives":3}""", reason: "hints off")) { }

        using var settings = await session.GetAsync("/tracker/api/settings?game=2");
        var history = JsonNode.Parse(await settings.Content.ReadAsStringAsync(TestContext.Current.CancellationToken))!;
        using var audit = await session.GetAsync("/tracker/api/audit");
        var entries = JsonNode.Parse(await audit.Content.ReadAsStringAsync(TestContext.Current.CancellationToken))!.AsArray();

        Assert.Equal(2, history["current"]!.GetValue<long>());
        // Versions are exported newest first, so index 0 is the save made above.
        var latest = history["versions"]![0]!;
        // Nobody signed in, so the author is "local". The time is the fixed clock's start, as this
        // test never moves it.
        Assert.Equal(("local", "hints off", "2026-01-02T03:04:05.000Z"),
            (latest["author"]!.GetValue<string>(), latest["reason"]!.GetValue<string>(), latest["savedAt"]!.GetValue<string>()));
        var change = Assert.Single(latest["changes"]!.AsArray())!;
        // Before and after are JSON text, so a string keeps its quotes and could be told from a
        // number or a boolean.
        Assert.Equal(("settings.hint", "\"on\"", "\"off\""),
            (change["path"]!.GetValue<string>(), change["before"]!.GetValue<string>(), change["after"]!.GetValue<string>()));
        Assert.Equal("off", latest["document"]!["settings"]!["hint"]!.GetValue<string>());
        Assert.Equal("settings saved", entries[0]!["action"]!.GetValue<string>());
        // A game that is not configured gives 404 instead of an empty history.
        using var missing = await session.GetAsync("/tracker/api/settings?game=99");
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
    }

    [Fact]
    public async Task GroupSizesThatDoNotMatchTheWeightsAreWarnedAbout()
    {
        // These players join while test 7 still has its seeded even weights, so they spread over
        // both groups. The save below must come after them.
        for (var i = 0; i < 12; i++)
            await AnswerToInitializeAsync($"device-srm-{i}");
        using var session = new ConsoleSession(Server);
        // Keeps test 7 but changes its weights to 99 and 1. The twelve players keep their stored
        // groups, so the sizes no longer fit the weights.
        using (await SaveAsync(session, """{"hint":"on","lives":3}""", reason: "skew", abTest: """{"id":7,"groups":[{"weight":99},{"weight":1}]}""")) { }

        using var response = await session.GetAsync("/tracker/api/views/abtests?game=2");
        var view = JsonNode.Parse(await response.Content.ReadAsStringAsync(TestContext.Current.CancellationToken))!;

        // Exactly one warning is expected, so another one for the same view would fail the test
        // too.
        var warning = Assert.Single(view["warnings"]!.AsArray())!.GetValue<string>();
        Assert.StartsWith("Test 7: the group sizes (", warning);
        Assert.Contains("do not match the weights (99 / 1)", warning);
    }
}

public sealed class LiveSettingsOnSqlite : LiveSettingsTests
{
    protected override Task<string?> DatabaseAsync() => Task.FromResult<string?>(null);
}

/// <summary>
/// Runs the inherited tests against PostgreSQL as well. The cluster is handed in by xUnit, and each
/// call for a database creates one, so versions start at 1 again.
/// </summary>
public sealed class LiveSettingsOnPostgres(PostgresCluster cluster) : LiveSettingsTests
{
    protected override async Task<string?> DatabaseAsync()
    {
        // A reason is present only when no cluster can be used; Skip throws, so no database is
        // then asked for.
        if (PostgresCluster.Unavailable is { } reason)
            Assert.Skip(reason);
        return await cluster.CreateDatabaseAsync();
    }

    [Fact]
    public async Task AChangeIsAnsweredByEveryInstanceOnTheDatabase()
    {
        // A second database, apart from the one the inherited server uses, shared by the two
        // instances started next.
        var database = await cluster.CreateDatabaseAsync();
        await using var first = await StartAsync(database);
        await using var second = await StartAsync(database);
        using var client = new TrackerClient(second.BaseUrl, 2, "second-key");
        // Asks the second instance before the change, so that it has already read version 1; an
        // instance that went on answering from its own copy would fail the check after the save.
        Assert.Equal("""{"hint":"on","lives":3}""", (await client.PostAsync("/initialize", TrackerClient.InitializeFields("d1"))).Json["settings"]!.GetValue<string>());

        using var session = new ConsoleSession(first);
        // Saves through the first instance and leaves out the quality and A/B test fields, so no
        // group settings are laid over the answer.
        using (await session.PostFormAsync(Page, "/tracker/dashboard/settings?handler=Save", ("game", "2"), ("baseVersion", "1"),
                   ("settings", """{"lives":8}"""), ("gameSettings", "{}"), ("reason", "shared"))) { }

        // The same client asks the second instance again and must get the first one's save at
        // once, with no restart or delay.
        Assert.Equal("""{"lives":8}""", (await client.PostAsync("/initialize", TrackerClient.InitializeFields("d1"))).Json["settings"]!.GetValue<string>());
        Assert.Equal(2, (await second.Services.GetRequiredService<SettingsStore>().HistoryAsync(2, 10)).Count);
    }
}
