namespace Tracker.Storage.Migrations;

/// <summary>The A/B view reads its rollups now, not the players by test: the index of step 5 only
/// cost every new player one more B-tree insert.</summary>
internal static class M007DropTestIndex
{
    public static IEnumerable<string> Statements(SqlDialect _)
    {
        yield return "DROP INDEX IF EXISTS players_by_test";
    }
}
