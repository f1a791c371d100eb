namespace Tracker.Storage.Migrations;

/// <summary>One step of the schema: its version (applied in increasing order, each once), a name
/// for the version table, and its statements for a dialect. <paramref name="OnNewDatabase"/>, where
/// given, reaches the same schema on a database created in this run (every table still empty), without
/// the table copies the step makes of the rows already stored.</summary>
internal sealed record Migration(int Version, string Name, Func<SqlDialect, IEnumerable<string>> Statements,
    Func<SqlDialect, IEnumerable<string>>? OnNewDatabase = null)
{
    /// <summary>Every migration, oldest first. A new one goes at the end with the next version;
    /// a landed one is never changed (databases out there have already run it).</summary>
    public static readonly IReadOnlyList<Migration> All =
    [
        new(1, "tables", M001Tables.Statements),
        new(2, "payment keys", M002PaymentKeys.Statements),
        new(3, "rollups", M003Rollups.Statements),
        new(4, "no progress index by step", M004DropStepIndex.Statements),
        new(5, "console rollups", M005ConsoleRollups.Statements),
        new(6, "test group rollups", M006TestGroupRollups.Statements),
        new(7, "no players index by test", M007DropTestIndex.Statements),
        new(8, "upload keys", M008UploadKeys.Statements, M008UploadKeys.OnNewDatabase),
        new(9, "writer shards", M009WriterShards.Statements, M009WriterShards.OnNewDatabase),
    ];

    public static int Latest => All[^1].Version;
}
