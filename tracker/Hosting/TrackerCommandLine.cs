/*
 * Turns the process arguments into one of four actions and an exit code: serve, or add, remove or
 * list operator accounts. Run builds the command tree, and each action gets the tokens the parser
 * did not match as settings switches, so serving and account work read the same configuration and
 * reach the same database. Account actions go through WithOperators, which builds the whole
 * tracker application without starting it, hands over its OperatorStore and disposes it
 * afterwards. Failures are written as one "error:" line and return 1; success returns 0.
 */
using System.CommandLine;
using Tracker.Access;

namespace Tracker;

/// <summary>The stand-alone tracker's command line: serve (the default) and the operator
/// accounts. Settings switches (--urls, --Tracker:...) pass through to the configuration.</summary>
internal static class TrackerCommandLine
{
    /// <summary>
    /// These switches are not declared as options, so the parser cannot list them; the text is
    /// appended to the root description to make the help show them.
    /// </summary>
    private const string Settings = """
        Settings (switches, environment variables such as Tracker__DataDirectory, or appsettings.json):
          --urls URLS                               addresses to listen on, e.g. http://127.0.0.1:5100
          --Tracker:DataDirectory=DIR               folder of the SQLite database (default: data)
          --Tracker:PostgresConnectionString=TEXT   use PostgreSQL instead of SQLite
          --Tracker:ForwardedHeaders:KnownProxies:0=ADDRESS
                                                    a proxy in front whose X-Forwarded-For names the client
          --Tracker:KeyDirectory=DIR                the console's keys, shared by every instance
          --Tracker:KeyCertificate:Path=FILE.pfx    encrypt those keys (password: Tracker__KeyCertificate__Password)
          --environment NAME                        Development, Production, ...
        The operator commands read the same settings to find the database.
        """;

    public static int Run(string[] args) => Run(args, PasswordPrompt.FromConsole(), Console.Out, Console.Error, Serve);

    /// <param name="serve">Runs the server with the settings switches left over from the command line.</param>
    public static int Run(string[] args, PasswordPrompt passwords, TextWriter output, TextWriter error, Func<string[], int> serve)
    {
        // One Argument instance serves both add and remove, and is also the key their actions read
        // the value with.
        var name = new Argument<string>("name") { Description = "The operator's sign-in name" };
        var role = new Option<string>("--role")
        {
            Description = "viewer (reads every view) or editor (also changes settings and A/B tests)",
            DefaultValueFactory = _ => OperatorRole.Viewer,
        };
        // Any other role is a parse error, so the add action only sees one of these two.
        role.AcceptOnlyFromAmong(OperatorRole.Viewer, OperatorRole.Editor);

        var add = new Command("add", "Add an operator; the password is asked twice (read as two lines when standard input is not a terminal)") { name, role };
        var remove = new Command("remove", "Remove an operator; their sign-in ends at their next request") { name };
        var list = new Command("list", "List the operators with their roles");
        var serveCommand = new Command("serve", "Serve the tracker (the default)");
        var root = new RootCommand("The tracking backend with its operators' console.\n\n" + Settings)
        {
            serveCommand,
            new Command("operator", "Operator accounts of the console: add NAME [--role viewer|editor], remove NAME, list") { add, remove, list },
        };
        // Without this an undeclared switch would be a parse error: "--environment Development"
        // has to arrive as two unmatched tokens. The "operator" group is left out, so a mistyped
        // subcommand there is still an error.
        foreach (var command in new Command[] { root, serveCommand, add, remove, list })
            command.TreatUnmatchedTokensAsErrors = false;

        root.SetAction(r => serve([.. r.UnmatchedTokens]));
        serveCommand.SetAction(r => serve([.. r.UnmatchedTokens]));
        add.SetAction(r => WithOperators(r, error, async operators =>
        {
            var operatorName = r.GetValue(name)!;
            if (!IsValidName(operatorName))
                return Fail(error, "a name has 1 to 64 letters, digits or . _ - @");
            // Looked up before the password is asked, so that nobody types one for a name already
            // taken.
            if (await operators.FindAsync(operatorName) is not null)
                return Fail(error, $"operator {operatorName} exists already");
            var password = passwords.ReadNew();
            // No password was obtained: ends with 1, writing nothing further here.
            if (password is null)
                return 1;
            var operatorRole = r.GetValue(role)!;
            // The result of AddAsync decides, not the lookup above: the name may have been added
            // elsewhere while the password was being typed.
            if (!await operators.AddAsync(operatorName, operatorRole, OperatorSignIn.Hash(operatorName, password),
#pragma warning disable RS0030 // the operator tool runs apart from any tracker host: the machine's time stamps the new operator
                    DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()))
#pragma warning restore RS0030
                return Fail(error, $"operator {operatorName} exists already");
            output.WriteLine($"Operator {operatorName} added ({operatorRole}).");
            return 0;
        }));
        remove.SetAction(r => WithOperators(r, error, async operators =>
        {
            var operatorName = r.GetValue(name)!;
            // The store reports whether the name existed, so no lookup comes first.
            if (!await operators.RemoveAsync(operatorName))
                return Fail(error, $"no operator {operatorName}");
            output.WriteLine($"Operator {operatorName} removed.");
            return 0;
        }));
        list.SetAction(r => WithOperators(r, error, async operators =>
        {
            var accounts = await operators.ListAsync();
            if (accounts.Count == 0)
                output.WriteLine("No operators: the console is open to this machine only.");
            foreach (var a in accounts)
                output.WriteLine($"{a.Name}\t{a.Role}\tsince {DateTimeOffset.FromUnixTimeMilliseconds(a.CreatedAt):yyyy-MM-dd HH:mm} UTC");
            return 0;
        }));

        return root.Parse(args).Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    private static int Serve(string[] settings)
    {
        // Build opens the database, so a storage failure surfaces here before anything is served
        // and becomes one line with exit code 1. Other exceptions pass through.
        try
        {
            TrackerApp.Build(settings).Run();
            return 0;
        }
        catch (TrackerStorageException e)
        {
            return Fail(Console.Error, e.Message);
        }
    }

    private static int WithOperators(ParseResult result, TextWriter error, Func<OperatorStore, Task<int>> work)
    {
        try
        {
            // GetResult rethrows the original exception rather than an AggregateException, which
            // the catch below relies on. Settings errors such as a malformed proxy address arrive
            // as InvalidOperationException.
            return RunAsync().GetAwaiter().GetResult();
        }
        catch (InvalidOperationException e)
        {
            return Fail(error, e.Message);
        }

        async Task<int> RunAsync()
        {
            // The log switch comes last because the last of repeated switches wins; it keeps
            // informational lines out of the command's output. The application lives until the
            // work has finished.
            await using var app = TrackerApp.Build([.. result.UnmatchedTokens, "--Logging:LogLevel:Default=Warning"]);
            return await work(app.Services.GetRequiredService<OperatorStore>());
        }
    }

    private static int Fail(TextWriter error, string message)
    {
        error.WriteLine($"error: {message}");
        return 1;
    }

    /// <summary>
    /// ASCII only, checked by add alone: "ops-1@site" passes, while "ops 1", an empty name or 65
    /// characters fail.
    /// </summary>
    private static bool IsValidName(string name) =>
        name.Length is >= 1 and <= 64 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-' or '@');
}
