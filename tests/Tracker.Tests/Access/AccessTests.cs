/*
 * Checks who gets into the console, from the local-only state through sign-in, lock-out and
 * throttling to the end of a session. xUnit creates a new instance for each test case, so
 * InitializeAsync and DisposeAsync give each one its own server and clock. The tests add operators
 * with ConsoleSession, send requests through it and check status, redirect target and text. Adding
 * the first account changes the rule for later requests, so its place in a test matters.
 */
using System.Net;
using Tracker.Access;
using Tracker.Tests.Support;

namespace Tracker.Tests.Access;

/// <summary>Who reaches the console: this machine alone while no account exists, then operators
/// who signed in, whatever the address or the headers.</summary>
public class AccessTests : IAsyncLifetime
{
    private const string Password = "correct horse battery";
    /// <summary>
    /// The server is given this same object, so moving Now forward lets a lock-out run out without
    /// waiting.
    /// </summary>
    private readonly FixedTime _time = new(TrackerFixture.Now);
    private TrackerServer _server = null!;

    public async ValueTask InitializeAsync() =>
        _server = await TrackerServer.StartAsync(new TrackerServerOptions { Time = _time });

    public async ValueTask DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The header claims a loopback address, yet its presence must cost a request its local
    /// standing while no account exists.
    /// </summary>
    private static readonly (string Name, string Value)[] Forwarded = [("X-Forwarded-For", "127.0.0.1")];

    public static TheoryData<string> ConsolePaths => new() { "/tracker/dashboard", "/tracker/dashboard/settings", "/tracker/api/views/activity" };

    [Theory]
    [MemberData(nameof(ConsolePaths))]
    public async Task WithoutAccountsOnlyThisMachineGetsIn(string path)
    {
        using var session = new ConsoleSession(_server);

        // All three requests use the same local connection and differ only in their headers, so a
        // different outcome comes from the header alone.
        using var local = await session.GetAsync(path);
        using var proxied = await session.GetAsync(path, Forwarded);
        using var forwardedStandard = await session.GetAsync(path, ("Forwarded", "for=127.0.0.1"));

        // Only 403 is ruled out, because the paths mix pages and an API and the question is just
        // whether the request is let in.
        Assert.NotEqual(HttpStatusCode.Forbidden, local.StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, proxied.StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, forwardedStandard.StatusCode);
        // These two calls set the caller's address directly, which a real connection from this
        // machine could not do. The helper gives 299 for a request the access check lets through.
        Assert.Equal(403, await ConsoleSession.AccessFromAsync(_server, IPAddress.Parse("192.0.2.10"), path));
        Assert.Equal(299, await ConsoleSession.AccessFromAsync(_server, IPAddress.IPv6Loopback, path));
    }

    [Fact]
    public async Task OnceAnAccountExistsEveryPageAndApiNeedsASignIn()
    {
        await ConsoleSession.AddOperatorAsync(_server, "ann", OperatorRole.Viewer, Password);
        using var session = new ConsoleSession(_server);

        // Both rounds must end alike: with an account in place, the forwarding header neither
        // helps nor harms, and 403 gives way to a demand to sign in.
        foreach (var headers in new[] { Array.Empty<(string, string)>(), Forwarded })
        {
            using var page = await session.GetAsync("/tracker/dashboard", headers);
            Assert.Equal(HttpStatusCode.Redirect, page.StatusCode);
            Assert.StartsWith("http://127.0.0.1", page.Headers.Location!.ToString());
            // A page redirects and carries its own path, encoded, as the return address, while the
            // API and the CSV export answer a plain 401 instead of a sign-in page.
            Assert.Contains("/tracker/signin?ReturnUrl=%2Ftracker%2Fdashboard", page.Headers.Location!.ToString());
            using var api = await session.GetAsync("/tracker/api/views/activity", headers);
            Assert.Equal(HttpStatusCode.Unauthorized, api.StatusCode);
            using var csv = await session.GetAsync("/tracker/api/views/funnel/steps.csv", headers);
            Assert.Equal(HttpStatusCode.Unauthorized, csv.StatusCode);
        }
        // The access check lets a remote request through to the sign-in requirement, as a local one.
        Assert.Equal(299, await ConsoleSession.AccessFromAsync(_server, IPAddress.Parse("192.0.2.10"), "/tracker/dashboard"));

        using var signedIn = await session.SignInAsync("ann", Password);
        Assert.Equal(HttpStatusCode.Redirect, signedIn.StatusCode);
        // The return address from the sign-in is the dashboard. The redirect is visible here only
        // because the session does not follow it.
        Assert.Equal("/tracker/dashboard", signedIn.Headers.Location!.ToString());
        using var after = await session.GetAsync("/tracker/dashboard");
        Assert.Equal(HttpStatusCode.OK, after.StatusCode);
    }

    [Fact]
    public async Task TheGameEndpointsNeedNoSignIn()
    {
        await ConsoleSession.AddOperatorAsync(_server, "ann", OperatorRole.Viewer, Password);
        using var client = new TrackerClient(_server.BaseUrl);
        // InitializeAsync itself asserts return code 0, so a demand to sign in would fail there
        // before the player id is compared.
        Assert.NotEqual(0, await client.InitializeAsync("device-access"));
    }

    [Fact]
    public async Task RepeatedWrongPasswordsLockTheAccountForAWhile()
    {
        await ConsoleSession.AddOperatorAsync(_server, "ann", OperatorRole.Editor, Password);
        using var session = new ConsoleSession(_server);

        // Starting at 1 with a strict comparison makes one attempt fewer than the limit: a limit
        // of 5 would give four guesses, each still answered as an ordinary wrong password.
        for (var i = 1; i < OperatorSignIn.FailuresBeforeLockOut; i++)
        {
            using var wrong = await session.SignInAsync("ann", "guess " + i);
            Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
            Assert.Contains("Wrong name or password.", await wrong.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
        }
        // This failure reaches the limit, and its own answer already announces the lock.
        using (var last = await session.SignInAsync("ann", "last guess"))
            Assert.Contains("this account is locked for 15 minutes", await last.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
        // Even the right password is refused during the lock, so the refusal depends on the
        // account's state and not on what was typed.
        using (var right = await session.SignInAsync("ann", Password))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, right.StatusCode);
            Assert.Contains("locked", await right.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
        }

        // One second past the lock-out keeps the test clear of the exact boundary.
        _time.Now += OperatorSignIn.LockOut + TimeSpan.FromSeconds(1);
        using (var later = await session.SignInAsync("ann", Password))
            Assert.Equal(HttpStatusCode.Redirect, later.StatusCode);
        // Success clears the count: one more wrong password does not lock again.
        using (await session.SignInAsync("ann", "one more guess")) { }
        // Had the earlier failures still counted, the single wrong guess before this would have
        // locked the account and this sign-in would be refused.
        using (var again = await session.SignInAsync("ann", Password))
            Assert.Equal(HttpStatusCode.Redirect, again.StatusCode);
    }

    [Fact]
    public async Task OneAddressIsSlowedBeforeItCanLockAnAccount()
    {
        // A separate server is needed for its own limits. Three attempts per address must stay
        // below FailuresBeforeLockOut, or the account lock would answer before the address limit
        // does.
        await using var server = await TrackerServer.StartAsync(new TrackerServerOptions
        {
            Time = _time,
            RateLimits = new() { PerAddressPerSecond = 0, PerPlayerPerSecond = 0, SignInAttemptsPerAddress = 3 },
        }, TestContext.Current.CancellationToken);
        await ConsoleSession.AddOperatorAsync(server, "ann", OperatorRole.Editor, Password);
        using var session = new ConsoleSession(server);

        // Showing the page is not an attempt: each sign-in below reads it first.
        for (var i = 0; i < 3; i++)
        {
            using var wrong = await session.SignInAsync("ann", "guess " + i);
            Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        }
        // The password is right this time, so only the address limit can be the reason for a
        // refusal.
        using var throttled = await session.SignInAsync("ann", Password);

        Assert.Equal(HttpStatusCode.TooManyRequests, throttled.StatusCode);
        Assert.InRange(int.Parse(throttled.Headers.GetValues("Retry-After").Single(), System.Globalization.CultureInfo.InvariantCulture), 1, 15 * 60);
        Assert.Contains("Too many sign-in attempts from this address", await throttled.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
        // The refused attempt never reached the account: it is not locked, and not one failure nearer to it.
        var account = await server.Services.GetRequiredService<OperatorStore>().FindAsync("ann");
        // LockedUntil is compared in Unix milliseconds on the test's clock; a value not later than
        // now means no lock is in force.
        Assert.True(account!.LockedUntil <= _time.GetUtcNow().ToUnixTimeMilliseconds());
        // Three wrong guesses give 3. The throttled attempt would have made it 4 if counted as a
        // failure.
        Assert.Equal(3, account.FailedAttempts);
    }

    [Fact]
    public async Task AnUnknownNameGetsTheSameAnswerAsAWrongPassword()
    {
        await ConsoleSession.AddOperatorAsync(_server, "ann", OperatorRole.Editor, Password);
        using var session = new ConsoleSession(_server);
        // The password belongs to an existing account, so only the name is wrong. Status and text
        // match those of a wrong password, which keeps the answer from telling which names exist.
        using var unknown = await session.SignInAsync("nobody", Password);
        Assert.Equal(HttpStatusCode.Unauthorized, unknown.StatusCode);
        Assert.Contains("Wrong name or password.", await unknown.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
    }

    [Fact]
    public async Task FormsWithoutTheirAntiforgeryTokenAreRefused()
    {
        await ConsoleSession.AddOperatorAsync(_server, "ann", OperatorRole.Editor, Password);
        using var session = new ConsoleSession(_server);
        // PostAsync sends just the given fields, while SignInAsync reads the page first. Name and
        // password are right, so the 400 comes from the missing token.
        using var signIn = await session.PostAsync(ConsoleAccess.SignInPath, ("name", "ann"), ("password", Password));
        Assert.Equal(HttpStatusCode.BadRequest, signIn.StatusCode);

        using (await session.SignInAsync("ann", Password)) { }
        using var signOut = await session.PostAsync(ConsoleAccess.SignOutPath);
        Assert.Equal(HttpStatusCode.BadRequest, signOut.StatusCode);
        // The refused sign-out must have had no effect, so the same session still opens the
        // dashboard.
        using var stillIn = await session.GetAsync("/tracker/dashboard");
        Assert.Equal(HttpStatusCode.OK, stillIn.StatusCode);
        // The operator is a signed-in editor, so the refusal cannot be put down to a missing
        // sign-in or a viewer's role.
        using var save = await session.PostAsync("/tracker/dashboard/settings?handler=Save", ("game", "1"), ("baseVersion", "1"),
            ("settings", "{\"x\":1}"), ("reason", "no token"));
        Assert.Equal(HttpStatusCode.BadRequest, save.StatusCode);
    }

    [Fact]
    public async Task SigningOutOrRemovingTheAccountEndsTheSession()
    {
        await ConsoleSession.AddOperatorAsync(_server, "ann", OperatorRole.Editor, Password);
        await ConsoleSession.AddOperatorAsync(_server, "bob", OperatorRole.Viewer, Password);
        // Each operator gets a session of their own, so ending one sign-in cannot affect the
        // other.
        using var ann = new ConsoleSession(_server);
        using var bob = new ConsoleSession(_server);
        using (await ann.SignInAsync("ann", Password)) { }
        using (await bob.SignInAsync("bob", Password)) { }

        // The first argument is the page whose form is read, the second the path it is posted to.
        using (var signOut = await ann.PostFormAsync(ConsoleAccess.SignInPath, ConsoleAccess.SignOutPath))
            Assert.Equal(ConsoleAccess.SignInPath, signOut.Headers.Location!.ToString());
        using (var page = await ann.GetAsync("/tracker/dashboard"))
            Assert.Equal(HttpStatusCode.Redirect, page.StatusCode);

        // This operator never signs out: the account disappears while the session is open, and the
        // very next request must already be turned away.
        await _server.Services.GetRequiredService<OperatorStore>().RemoveAsync("bob");
        using (var page = await bob.GetAsync("/tracker/dashboard"))
            Assert.Equal(HttpStatusCode.Redirect, page.StatusCode);
    }

    /// <summary>
    /// The first address is absolute and the second starts with two slashes, which a browser also
    /// reads as another host; both fall back to the dashboard. The third is a console path and is
    /// kept together with its query.
    /// </summary>
    [Theory]
    [InlineData("https://elsewhere.example/", "/tracker/dashboard")]
    [InlineData("//elsewhere.example/", "/tracker/dashboard")]
    [InlineData("/tracker/dashboard/funnel?game=1", "/tracker/dashboard/funnel?game=1")]
    public async Task SignInReturnsOnlyToTheConsole(string returnUrl, string expected)
    {
        await ConsoleSession.AddOperatorAsync(_server, "ann", OperatorRole.Viewer, Password);
        using var session = new ConsoleSession(_server);
        using var answer = await session.PostFormAsync(ConsoleAccess.SignInPath, ConsoleAccess.SignInPath,
            ("name", "ann"), ("password", Password), ("returnUrl", returnUrl));
        Assert.Equal(expected, answer.Headers.Location!.ToString());
    }
}
