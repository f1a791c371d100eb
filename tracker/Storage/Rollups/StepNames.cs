using System.Globalization;

namespace Tracker.Storage.Rollups;

/// <summary>The client's level steps: "L" and at least three digits, the next level one higher.</summary>
internal static class StepNames
{
    /// <summary>The level of a step named "L" and at least three digits, as the client names them.</summary>
    public static int? LevelNumber(string step) =>
        step.Length >= 4 && step[0] == 'L' && step.AsSpan(1).IndexOfAnyExceptInRange('0', '9') < 0
        && int.TryParse(step.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out var level)
            ? level
            : null;

    public static string LevelStep(int level) => "L" + level.ToString("D3", CultureInfo.InvariantCulture);

    /// <summary>Whether a step column is a level, as SQL (up to nine digits, so that it fits the number).</summary>
    public static string SqlIsLevel(SqlDialect dialect, string step) => dialect == SqlDialect.Postgres
        ? $"{step} ~ '^L[0-9]{{3,9}}$'"
        : $"(length({step}) BETWEEN 4 AND 10 AND substr({step}, 1, 1) = 'L' AND substr({step}, 2) NOT GLOB '*[^0-9]*')";

    /// <summary>The step of the next level after a level step column, as SQL.</summary>
    public static string SqlNextLevel(SqlDialect dialect, string step) => dialect == SqlDialect.Postgres
        ? $"(CASE WHEN CAST(substr({step}, 2) AS BIGINT) + 1 < 1000 THEN 'L' || lpad(CAST(CAST(substr({step}, 2) AS BIGINT) + 1 AS TEXT), 3, '0') "
          + $"ELSE 'L' || CAST(CAST(substr({step}, 2) AS BIGINT) + 1 AS TEXT) END)"
        : $"printf('L%03d', CAST(substr({step}, 2) AS INTEGER) + 1)";
}
