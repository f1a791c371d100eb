namespace Tracker.Storage.Migrations;

/// <summary>The funnel is read from the rollups now, and nothing reads progress by step: the index
/// only cost every stored record one more B-tree insert.</summary>
internal static class M004DropStepIndex
{
    public static IEnumerable<string> Statements(SqlDialect _)
    {
        yield return "DROP INDEX IF EXISTS progress_by_step";
    }
}
