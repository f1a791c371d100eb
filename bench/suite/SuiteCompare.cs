using System.Globalization;
using System.Xml.Linq;

namespace Bench;

/// <summary>
/// "suite-compare BEFORE AFTER": reads two sets of TRX files (each a file or a folder searched
/// recursively, e.g. the results of one or more whole runs) and lists the tests whose duration grew,
/// worst first, with both durations. A test's duration in a set is its median over the set's runs
/// (one TRX per test project and run); a test whose name appears more than once in one TRX (a theory
/// whose cases print alike) counts as their sum. Options: "--min-seconds S" (default 0.1) and
/// "--min-ratio R" (default 1.2): a test is listed when it grew by both; "--top N" (default 40);
/// "--classes" compares the summed time per test class instead.
/// </summary>
public static class SuiteCompare
{
    public static int Run(string[] args)
    {
        var sets = args.TakeWhile(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        if (sets.Length != 2)
        {
            Console.Error.WriteLine("usage: suite-compare BEFORE AFTER [--min-seconds S] [--min-ratio R] [--top N] [--classes]");
            return 2;
        }
        var minSeconds = Number(args, "--min-seconds", 0.1);
        var minRatio = Number(args, "--min-ratio", 1.2);
        var top = BenchOptions.Int(args, "--top", 40);
        var byClass = args.Contains("--classes");

        var before = Read(sets[0], byClass);
        var after = Read(sets[1], byClass);
        if (before is null || after is null)
            return 2;

        Console.WriteLine($"before: {Describe(before)}");
        Console.WriteLine($"after:  {Describe(after)}");
        var common = before.Durations.Keys.Intersect(after.Durations.Keys).ToArray();
        Console.WriteLine($"{common.Length} {(byClass ? "classes" : "tests")} in both; " +
            $"{before.Durations.Count - common.Length} only before, {after.Durations.Count - common.Length} only after");

        var grown = common
            .Select(name => (Name: name, Before: before.Durations[name], After: after.Durations[name]))
            .Where(t => t.After - t.Before >= minSeconds && t.After >= t.Before * minRatio)
            .OrderByDescending(t => t.After - t.Before)
            .ToArray();
        Console.WriteLine($"{grown.Length} grew by at least {minSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s and ×{minRatio.ToString("0.##", CultureInfo.InvariantCulture)}" +
            (grown.Length > top ? $" (the {top} worst shown)" : ""));
        if (grown.Length > 0)
            Console.WriteLine($"{"growth",9} {"before",9} {"after",9}  name");
        foreach (var (name, was, now) in grown.Take(top))
            Console.WriteLine($"{Seconds(now - was),9} {Seconds(was),9} {Seconds(now),9}  {name}");
        return 0;
    }

    private sealed record Set(Dictionary<string, double> Durations, int Files, int Runs, int Failed, double Total);

    /// <summary>Median duration per test (or class) over the TRX files of one set; null when it has none.</summary>
    private static Set? Read(string place, bool byClass)
    {
        string[] files = File.Exists(place) ? [place]
            : Directory.Exists(place) ? Directory.GetFiles(place, "*.trx", SearchOption.AllDirectories)
            : [];
        if (files.Length == 0)
        {
            Console.Error.WriteLine($"no TRX file in {place}");
            return null;
        }
        var samples = new Dictionary<string, List<double>>(StringComparer.Ordinal);
        var failed = 0;
        var total = 0.0;
        var runs = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            runs.Add(Path.GetDirectoryName(Path.GetFullPath(file))!);
            var inFile = new Dictionary<string, double>(StringComparer.Ordinal);
            foreach (var result in XDocument.Load(file).Descendants().Where(e => e.Name.LocalName == "UnitTestResult"))
            {
                var name = (string?)result.Attribute("testName") ?? "?";
                var seconds = TimeSpan.TryParse((string?)result.Attribute("duration"), CultureInfo.InvariantCulture, out var d) ? d.TotalSeconds : 0;
                if ((string?)result.Attribute("outcome") is not ("Passed" or "NotExecuted"))
                    failed++;
                total += seconds;
                var key = byClass ? ClassOf(name) : name;
                inFile[key] = inFile.GetValueOrDefault(key) + seconds;
            }
            foreach (var (key, seconds) in inFile)
            {
                if (!samples.TryGetValue(key, out var list))
                    samples[key] = list = [];
                list.Add(seconds);
            }
        }
        var medians = samples.ToDictionary(p => p.Key, p => Stats.Median(p.Value), StringComparer.Ordinal);
        return new Set(medians, files.Length, runs.Count, failed, total);
    }

    /// <summary>"Ns.Class.Method(args)" gives "Ns.Class".</summary>
    private static string ClassOf(string testName)
    {
        var paren = testName.IndexOf('(', StringComparison.Ordinal);
        var method = paren < 0 ? testName : testName[..paren];
        var dot = method.LastIndexOf('.');
        return dot < 0 ? method : method[..dot];
    }

    private static string Describe(Set set) =>
        $"{set.Files} TRX files in {set.Runs} folders, {set.Durations.Count} names, {set.Failed} failed results, " +
        $"{Seconds(set.Total)} of test time in all";

    private static string Seconds(double s) => s.ToString("0.00", CultureInfo.InvariantCulture) + " s";

    private static double Number(string[] args, string name, double fallback) =>
        double.TryParse(BenchOptions.Text(args, name), NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : fallback;
}
