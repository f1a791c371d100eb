/*
 * Runs the tracker's command line inside the test process, with strings in place of the terminal,
 * and checks exit codes, output and stored accounts. The Run helper adds the test's own data
 * folder to every command, so commands in one test share a database: what "operator add" stores, a
 * later "operator list" shows. The serving test calls the command line directly with a callback
 * that records the settings. The last two tests build and start the real application on the same
 * kind of folder to look for warnings in its log.
 */
using Tracker.Access;
using Tracker.Tests.Support;

namespace Tracker.Tests.Hosting;

/// <summary>The stand-alone tracker's commands, run in this process on a data folder of their own.</summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class once per test case, so each case starts with an empty folder.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tracker-cli-").FullName;

    public void Dispose()
    {
        // Pooled SQLite connections keep the database file open after use, and on Windows an open
        // file cannot be deleted, so the pools are emptied first.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The input holds the lines a user would type, separated by newlines. Prompts and error
    /// messages go to the same writer, so Error holds both. The serve callback throws, so a command
    /// that falls through to serving fails the test instead of starting a server.
    /// </summary>
    private (int Code, string Output, string Error) Run(string input, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = TrackerCommandLine.Run([.. args, $"--Tracker:DataDirectory={_folder}"],
            new PasswordPrompt(new StringReader(input), error, fromTerminal: false), output, error,
            _ => throw new InvalidOperationException("this command must not serve"));
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void HelpListsTheCommandsAndSettingsInsteadOfServing()
    {
        var (code, output, _) = Run("", "--help");

        Assert.Equal(0, code);
        foreach (var text in new[] { "serve", "operator", "add NAME", "remove NAME", "list", "--urls", "--Tracker:DataDirectory", "--Tracker:PostgresConnectionString" })
            Assert.Contains(text, output);
        // Help has to answer before any data is opened: even an empty database file would show
        // that it went further.
        Assert.False(File.Exists(Path.Combine(_folder, TrackerApp.DatabaseFileName)));
    }

    [Theory]
    [InlineData("--urls http://127.0.0.1:5100 --Tracker:DataDirectory=/srv/t")]
    [InlineData("serve --urls http://127.0.0.1:5100 --Tracker:DataDirectory=/srv/t")]
    [InlineData("--environment Production --Tracker:PostgresConnectionString=Host=db --urls http://127.0.0.1:5100")]
    public void WithoutACommandItServesWithTheSettingsSwitches(string line)
    {
        // A case is split at spaces, so no value in it may contain one.
        var args = line.Split(' ');
        // Stays null unless the callback is called, so the comparison at the end also proves that
        // serving was reached.
        string[]? served = null;
        var code = TrackerCommandLine.Run(args, new PasswordPrompt(new StringReader(""), TextWriter.Null, false), TextWriter.Null, TextWriter.Null,
            settings =>
            {
                served = settings;
                return 0;
            });

        Assert.Equal(0, code);
        // The word serve is taken off and every other argument is passed on unchanged and in
        // order; the exit code is the one the callback returned.
        Assert.Equal(args.Where(a => a != "serve"), served);
    }

    [Fact]
    public void OperatorsAreAddedListedAndRemovedWithTheirPasswordsHashed()
    {
        // The password is read twice, so the input repeats it. Bob, added below without a role,
        // shows the default: viewer.
        var add = Run("a long password\na long password\n", "operator", "add", "ann", "--role", "editor");
        Assert.Equal((0, "Operator ann added (editor).\n"), (add.Code, add.Output));
        Assert.Equal(0, Run("another password\nanother password\n", "operator", "add", "bob").Code);

        var list = Run("", "operator", "list");
        // The pattern is anchored at both ends and a dot does not match a newline, so a third
        // operator line would fail it. It also fixes the order, ann before bob.
        Assert.Matches("^ann\teditor\tsince .* UTC\nbob\tviewer\tsince .* UTC\n$", list.Output);
        // The whole file is decoded as text. Bytes that are not UTF-8 become replacement
        // characters, but a password stored in plain ASCII would survive and be found.
        var database = File.ReadAllBytes(Path.Combine(_folder, TrackerApp.DatabaseFileName));
        Assert.DoesNotContain("a long password", System.Text.Encoding.UTF8.GetString(database));

        // The var pattern always matches; it is there to name the result, so that the command runs
        // once and both its code and output can be compared.
        Assert.Equal((0, "Operator bob removed.\n"), (Run("", "operator", "remove", "bob") is var r ? (r.Code, r.Output) : default));
        Assert.DoesNotContain("bob", Run("", "operator", "list").Output);
    }

    /// <summary>
    /// Each case breaks one rule: passwords that differ, five characters where ten are needed,
    /// input that ends at once, a space in the name, an unknown role, and removal of a name that
    /// was never added.
    /// </summary>
    [Theory]
    [InlineData("a long password\nanother one!!\n", new[] { "operator", "add", "ann" }, "the two passwords differ")]
    [InlineData("short\nshort\n", new[] { "operator", "add", "ann" }, "at least 10 characters")]
    [InlineData("", new[] { "operator", "add", "ann" }, "no password given")]
    [InlineData("a long password\na long password\n", new[] { "operator", "add", "ann smith" }, "a name has 1 to 64")]
    [InlineData("a long password\na long password\n", new[] { "operator", "add", "ann", "--role", "admin" }, "admin")]
    [InlineData("", new[] { "operator", "remove", "nobody" }, "no operator nobody")]
    public void BadInputIsRefusedAndNoAccountIsMade(string input, string[] args, string message)
    {
        var (code, _, error) = Run(input, args);

        Assert.NotEqual(0, code);
        Assert.Contains(message, error);
        // A second command on the same folder reads the stored accounts, so this checks the
        // database and not just the message.
        Assert.Contains("No operators", Run("", "operator", "list").Output);
    }

    [Fact]
    public void AnExistingNameIsNotReplaced()
    {
        Run("a long password\na long password\n", "operator", "add", "ann");
        // The second attempt asks for another role as well, so the listing below would show editor
        // if the account had been overwritten.
        var (code, _, error) = Run("other password\nother password\n", "operator", "add", "ann", "--role", "editor");
        Assert.Equal(1, code);
        Assert.Contains("operator ann exists already", error);
        Assert.Contains("ann\tviewer", Run("", "operator", "list").Output);
    }

    [Fact]
    public async Task TheOldRemoteDashboardSwitchIsWarnedAbout()
    {
        var log = new LogRecorder();
        // Port 0 lets the system choose a free port, so tests running side by side do not collide.
        await using var app = TrackerApp.BuildStandAlone(["--urls", "http://127.0.0.1:0", $"--Tracker:DataDirectory={_folder}",
            "--Tracker:DashboardAllowRemote=true", "--environment", "Development"], log);
        await app.StartAsync(TestContext.Current.CancellationToken);
        Assert.Contains(log.Lines, l => l.StartsWith("Warning Tracker:") && l.Contains("Tracker:DashboardAllowRemote is no longer read"));
        await app.StopAsync(TestContext.Current.CancellationToken);
    }

    [Theory]
    [InlineData("Production", true)]
    [InlineData("Development", false)]
    public async Task TheDevelopmentKeyIsWarnedAboutOutsideDevelopment(string environment, bool warned)
    {
        var log = new LogRecorder();
        // The block ends before the log is read, so the application has stopped and been disposed
        // by the time the lines are counted.
        await using (var app = TrackerApp.BuildStandAlone(["--urls", "http://127.0.0.1:0", $"--Tracker:DataDirectory={_folder}",
                         "--environment", environment], log))
        {
            await app.StartAsync(TestContext.Current.CancellationToken);
            await app.StopAsync(TestContext.Current.CancellationToken);
        }
        var warnings = log.Lines.Where(l => l.StartsWith("Warning Tracker:") && l.Contains("development secret key")).ToList();
        Assert.Equal(warned, warnings.Count == 1);
        Assert.DoesNotContain(log.Lines, l => l.Contains("DashboardAllowRemote"));
        // The warning may mention the key but must not print it.
        Assert.DoesNotContain(log.Lines, l => l.Contains(TrackerServer.DevelopmentSecretKey));
    }
}
