/*
 * Turns the argument array into a GameOptions and hands it to the callback it is given, so nothing
 * here depends on how the game runs. Messages from the parser, from the two number parsers at the
 * end and from the checks of option pairs gather in one list. A single entry in that list ends the
 * call with the usage text, before the callback can run. With an empty list, an action found by
 * the parser is invoked, and only without one does the game start.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

/// <summary>The game's command line. Wrong options print the usage on standard error and give exit code 2.</summary>
public static class GameCommandLine
{
    /// <summary>
    /// Differs from GameApp.ContentExitCode (1), so a script can tell wrong arguments from unusable
    /// content.
    /// </summary>
    public const int UsageExitCode = 2;

    /// <summary>Parses the arguments; on success runs <paramref name="run"/> with the options and returns its exit code.</summary>
    public static int Run(string[] args, Func<GameOptions, int> run, TextWriter? output = null, TextWriter? error = null)
    {
        // These writers take the text printed here, such as errors, usage and help; the callback
        // is not given them.
        output ??= Console.Out;
        error ??= Console.Error;

        var headless = new Option<bool>("--headless") { Description = "Run without a window, paced in real time" };
        var autoplay = new Option<bool>("--autoplay") { Description = "Let a bot tap the items so that every level completes" };
        // Nullable, so that an absent option reads as null and not as 0, which Frames refuses as
        // input.
        var frames = new Option<int?>("--frames") { Description = "Stop after this many frames", CustomParser = Frames };
        var seconds = new Option<double?>("--seconds") { Description = "Stop after this many seconds", CustomParser = Seconds };
        var trackerUrl = new Option<string?>("--tracker-url") { Description = "Report to this tracker (https, or http on a loopback host) instead of the embedded one" };
        var offline = new Option<bool>("--offline") { Description = "Report to no tracker; progress is kept until one is reachable" };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for preferences, analytics and the embedded tracker's database" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the window to this file at the end of the run, once a level is in play" };

        var uncapped = new Option<bool>("--uncapped") { Description = "Draw frames as fast as they come, without vertical sync or a frame-rate cap (for measuring)" };

        var root = new RootCommand("Escalators: tap the items so that each rides to its own box.")
        {
            headless, autoplay, frames, seconds, trackerUrl, offline, dataDir, screenshot, uncapped,
        };

        var result = root.Parse(args);
        var problems = result.Errors.Select(e => e.Message).ToList();
        // The pair checks read option values, so they wait until each value has parsed; otherwise
        // asking for a badly written one could fail here.
        if (problems.Count == 0)
        {
            if (result.GetValue(offline) && result.GetValue(trackerUrl) is not null) problems.Add("--offline and --tracker-url exclude each other");
            if (result.GetValue(headless) && result.GetValue(screenshot) is not null) problems.Add("--screenshot needs the window; it cannot be used with --headless");
        }

        if (problems.Count > 0)
        {
            foreach (var p in problems) error.WriteLine($"error: {p}");
            error.WriteLine();
            error.WriteLine("Usage: game [--headless] [--autoplay] [--frames N] [--seconds S] [--tracker-url URL | --offline] [--data-dir DIR] [--screenshot FILE] [--uncapped]");
            error.WriteLine("Run with --help for details.");
            return UsageExitCode;
        }

        // The root command has no action of its own: an action here is --help or --version.
        if (result.Action is not null)
            return result.Invoke(new InvocationConfiguration { Output = output, Error = error });

        return run(new GameOptions
        {
            Headless = result.GetValue(headless),
            Autoplay = result.GetValue(autoplay),
            Frames = result.GetValue(frames),
            Seconds = result.GetValue(seconds),
            TrackerUrl = result.GetValue(trackerUrl),
            Offline = result.GetValue(offline),
            DataDir = result.GetValue(dataDir),
            Screenshot = result.GetValue(screenshot),
            Uncapped = result.GetValue(uncapped),
        });
    }

    // Our own words for a bad number: the parser's own name the .NET type it wanted.
    private static int? Frames(ArgumentResult result)
    {
        // NumberStyles.None takes digits alone, so "+5", "1,000" and "1e3" are refused. "0" parses
        // but fails n > 0, and 2147483648 overflows an int, which makes TryParse return false.
        if (result.Tokens is [var token] && int.TryParse(token.Value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0) return n;
        result.AddError("--frames must be a positive whole number");
        return null;
    }

    private static double? Seconds(ArgumentResult result)
    {
        // The invariant culture reads "1.5" alike on every machine, and "1e2" gives 100. NaN fails
        // s > 0; a number too large for a double becomes infinity and is stopped by IsFinite.
        if (result.Tokens is [var token] && double.TryParse(token.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 && double.IsFinite(s)) return s;
        result.AddError("--seconds must be a positive number");
        return null;
    }
}
