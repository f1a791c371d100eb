/*
 * Finds the value that follows a name in the argument array, as text or integer.
 */
using System.Globalization;

namespace Bench;

/// <summary>The command-line options of the bench's own runs: "--name value".</summary>
public static class BenchOptions
{
    public static string? Text(string[] args, string name)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    /// <summary>
    /// A missing name, a missing value and non-integer text all give the fallback.
    /// </summary>
    public static int Int(string[] args, string name, int fallback) =>
        int.TryParse(Text(args, name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : fallback;
}
