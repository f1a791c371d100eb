/*
 * Starts the tracker as a stand-alone app and embedded in a host process, and checks how games are
 * read from configuration. Both start-up tests work in a fresh temporary folder, look for the
 * database file once the tracker's await using block has ended, and delete the folder in a finally
 * block. The configuration tests need no server: they pass JSON through GameFileLoader and, where
 * a game must be refused, on to GameCatalog. The last two tests go through TestTracker, one to see
 * a start fail and one to see which requests are turned away.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Tracker.Configuration;
using Tracker.Tests.Support;

namespace Tracker.Tests.Hosting;

/// <summary>The stand-alone and embedded ways of starting the tracker, and its configuration file.</summary>
public class TrackerAppTests
{
    /// <summary>
    /// Read through a property because TestContext.Current belongs to the running test; a value
    /// stored in a static field would outlive the test it came from.
    /// </summary>
    private static CancellationToken Token => TestContext.Current.CancellationToken;

    [Fact]
    public void ShippedConfigurationHasTheDevelopmentGame()
    {
        // Assert.Single both requires exactly one shipped game and returns it, so adding a second
        // default game breaks this test.
        var game = Assert.Single(GameFileLoader.Defaults());
        Assert.Equal(TrackerServer.DevelopmentGameId, game.Id);
        // Configuration holds only the SHA-256 of the key, so the plain development key is hashed
        // before the comparison.
        Assert.Equal(SecretKeyHash.HexOf(TrackerServer.DevelopmentSecretKey), game.SecretKeySha256);
        // GetValue<bool> throws on a JSON string, so this also shows that the setting arrived as a
        // real boolean.
        Assert.True(game.GameSettings["trackProgress"]!.GetValue<bool>());
    }

    [Fact]
    public async Task StandAloneReadsItsConfigurationFileAndCommandLine()
    {
        var folder = Directory.CreateTempSubdirectory("tracker-standalone-").FullName;
        try
        {
            // Port 0 lets the system pick a free port, so parallel runs do not collide. The data
            // folder is given as a configuration key on the command line, which keeps the database
            // out of the working directory.
            await using (var app = TrackerApp.Build(["--urls", "http://127.0.0.1:0", $"--Tracker:DataDirectory={folder}", "--Logging:LogLevel:Default=Warning"]))
            {
                await app.StartAsync(Token);
                // The address must be read after StartAsync: only then does Urls hold the port
                // that was really bound instead of 0.
                using var client = new TrackerClient(app.Urls.Single() + "/tracker");
                Assert.NotEqual(0, await client.InitializeAsync("device-standalone"));
                await app.StopAsync(Token);
            }
            Assert.True(File.Exists(Path.Combine(folder, TrackerApp.DatabaseFileName)));
        }
        finally
        {
            // Pooled SQLite connections can keep the database file open after the app is gone, and
            // on systems that refuse to delete open files the next line would then fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task EmbeddedTrackerKeepsItsFilesInTheGivenFolderAndRecordsNothing()
    {
        var folder = Directory.CreateTempSubdirectory("tracker-embedded-").FullName;
        try
        {
            await using (var tracker = await TrackerApp.StartEmbeddedAsync(folder, Token))
            {
                Assert.StartsWith("http://127.0.0.1:", tracker.BaseUrl);
                using var client = new TrackerClient(tracker.BaseUrl, TrackerServer.DevelopmentGameId, TrackerServer.DevelopmentSecretKey);
                Assert.NotEqual(0, await client.InitializeAsync("device-embedded"));
                // Recording is off for an embedded tracker, and reading the journal throws instead
                // of returning an empty list that could pass for "no requests".
                Assert.Throws<InvalidOperationException>(() => tracker.Requests);
            }
            Assert.True(File.Exists(Path.Combine(folder, TrackerApp.DatabaseFileName)));
            // Its log is its file's, not the host program's console: the framework's start-up
            // warning about the unencrypted key ring is there, one line with its time and level.
            var log = File.ReadAllLines(Path.Combine(folder, TrackerApp.EmbeddedLogFileName));
            // Matches a line such as "2026-01-02T03:04:05.000Z warn
            // Microsoft.AspNetCore.DataProtection.X: ...": UTC time with three decimals, level,
            // category, then a colon before the message.
            Assert.Contains(log, l => System.Text.RegularExpressions.Regex.IsMatch(l,
                @"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z warn Microsoft\.AspNetCore\.DataProtection\.\S+: "));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void GamesKeepTheirJsonTypesAndALaterFileWins()
    {
        var folder = Directory.CreateTempSubdirectory("tracker-config-").FullName;
        try
        {
            var hash = SecretKeyHash.HexOf("k");
            // With two dollar signs only double braces interpolate, so the single braces of the
            // JSON need no escaping.
            File.WriteAllText(Path.Combine(folder, "a.json"), $$"""
                { "Tracker": { "Games": [
                  { "Id": 5, "SecretKeySha256": "{{hash}}", "GameSettings": { "trackProgress": true, "appStoreId": "123" } },
                  { "Id": 6, "SecretKeySha256": "{{hash}}" } ] } }
                """);
            // Besides the comment, this file has a trailing comma after the game, which must be
            // accepted too. Game 6 stands at index 0 here but at index 1 in the first file.
            File.WriteAllText(Path.Combine(folder, "b.json"), $$"""
                // comments are allowed
                { "Tracker": { "Games": [ { "Id": 6, "SecretKeySha256": "{{hash}}", "QualitySetting": 3,
                  "Settings": { "lives": 3 }, "AbTest": { "Id": 9, "Groups": 3 }, } ] } }
                """);
            // The order of the two AddJsonFile calls decides which file wins.
            var configuration = new ConfigurationBuilder().SetBasePath(folder).AddJsonFile("a.json").AddJsonFile("b.json").Build();

            var games = GameFileLoader.FromConfiguration(configuration).OrderBy(g => g.Id).ToList();

            // Configuration merges arrays by index, which would lay the second file's game 6 over
            // game 5 and leave two games with Id 6. Getting 5 and 6 shows that the loader matches
            // games by Id.
            Assert.Equal([5, 6], games.Select(g => g.Id));
            // Plain configuration values are strings. Here true stays a boolean while "123" stays
            // a string, so the types of the JSON text survive.
            Assert.Equal("""{"trackProgress":true,"appStoreId":"123"}""", games[0].GameSettings.ToJsonString());
            // Game 6 has these three values only in the second file, so finding them proves that
            // the later entry was used.
            Assert.Equal((3, "{\"lives\":3}", new TrackerAbTest(9, 3)), (games[1].QualitySetting!.Value, games[1].Settings.ToJsonString(), games[1].AbTest));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Pairs a game entry with a fragment its error message must contain. The first hash is too
    /// short; the second has 64 characters but begins with "zz", so length alone is not enough. The
    /// other rows break one rule each: an Id of 0, a quality above 10, no groups, an array for
    /// Settings, and no hash.
    /// </summary>
    public static TheoryData<string, string> BadGames => new()
    {
        { """{ "Id": 1, "SecretKeySha256": "abc" }""", "64 hex digits" },
        { """{ "Id": 1, "SecretKeySha256": "zz37dfd229ccd644e29c82f0c27a1b3b075a1589fa75a186ed40abc25bfcd248" }""", "64 hex digits" },
        { """{ "Id": 0, "SecretKeySha256": "0537dfd229ccd644e29c82f0c27a1b3b075a1589fa75a186ed40abc25bfcd248" }""", "positive" },
        { """{ "Id": 1, "SecretKeySha256": "0537dfd229ccd644e29c82f0c27a1b3b075a1589fa75a186ed40abc25bfcd248", "QualitySetting": 11 }""", "1..10" },
        { """{ "Id": 1, "SecretKeySha256": "0537dfd229ccd644e29c82f0c27a1b3b075a1589fa75a186ed40abc25bfcd248", "AbTest": { "Id": 1, "Groups": 0 } }""", "Groups" },
        { """{ "Id": 1, "SecretKeySha256": "0537dfd229ccd644e29c82f0c27a1b3b075a1589fa75a186ed40abc25bfcd248", "Settings": [] }""", "JSON object" },
        { """{ "Id": 1 }""", "SecretKeySha256" },
    };

    [Theory]
    [MemberData(nameof(BadGames))]
    public void BadGameConfigurationFailsTheStartWithAClearMessage(string game, string message)
    {
        // Loading and building the catalog both happen inside the lambda, so the test holds
        // whichever of the two steps refuses the game.
        var error = Assert.Throws<InvalidOperationException>(() =>
            new GameCatalog(GameFileLoader.FromText($$"""{ "Tracker": { "Games": [ {{game}} ] } }""", "test.json")));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void AGameConfiguredTwiceFailsTheStart()
    {
        var game = TrackerGame.WithSecretKey(3, "k");
        // The entry is valid by itself; only its second appearance with Id 3 makes the catalog
        // throw.
        var error = Assert.Throws<InvalidOperationException>(() => new GameCatalog([game, game]));
        Assert.Contains("twice", error.Message);
    }

    [Fact]
    public async Task AnUnreachableDatabaseFailsTheStart()
    {
        // Nothing is expected to listen on port 1 of the loopback address, and Timeout=2 bounds
        // the connection attempt. The kind of exception is left open; what matters is that the
        // start does not succeed.
        var error = await Record.ExceptionAsync(() => TestTracker.StartAsync(new TrackerServerOptions
        {
            PostgresConnectionString = "Host=127.0.0.1;Port=1;Username=none;Timeout=2",
        }, Token));
        Assert.NotNull(error);
    }

    [Fact]
    public async Task UnknownPathsAndMethodsAreNotServed()
    {
        await using var server = await TestTracker.StartAsync(cancellationToken: Token);
        using var http = new HttpClient();
        Assert.Equal(HttpStatusCode.NotFound, (await http.PostAsync(server.BaseUrl + "/nothing", null, Token)).StatusCode);
        // Cutting "/tracker" out of the base URL asks for "/initialize" at the root, which shows
        // that the endpoints exist only under the prefix.
        Assert.Equal(HttpStatusCode.NotFound, (await http.PostAsync(server.BaseUrl.Replace("/tracker", "") + "/initialize", null, Token)).StatusCode);
        // The path is known here and only the method is wrong, hence 405 and not 404.
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await http.GetAsync(server.BaseUrl + "/initialize", Token)).StatusCode);
    }
}
