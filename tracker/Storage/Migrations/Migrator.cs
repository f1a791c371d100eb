using System.Data.Common;

namespace Tracker.Storage.Migrations;

/// <summary>Brings a database to the latest schema: the versions applied are kept in
/// "schema_versions", and the missing ones run in order inside one transaction, under the dialect's
/// lock, so a failed step leaves the database as it was and several instances starting together
/// apply each step once. A new database runs the same steps, without copying tables that are
/// still empty.</summary>
internal static class Migrator
{
    public static void Apply(DbConnection connection, SqlDialect dialect, long now)
    {
        using var transaction = connection.BeginTransaction();
        if (dialect.MigrationLock is { } take)
            Sql.Execute(connection, transaction, take);
        var isNew = Convert.ToInt64(Sql.Scalar(connection, transaction, dialect.TableCount)) == 0;
        Sql.Execute(connection, transaction, """
            CREATE TABLE IF NOT EXISTS schema_versions (
                version BIGINT PRIMARY KEY,
                name TEXT NOT NULL,
                applied_at BIGINT NOT NULL)
            """);
        var applied = AppliedVersions(connection, transaction);
        if (applied.Count > 0 && applied.Max() > Migration.Latest)
            throw new InvalidOperationException(
                $"The database's schema is at version {applied.Max()}, newer than this tracker's {Migration.Latest}: run a newer tracker.");
        foreach (var migration in Migration.All.Where(m => !applied.Contains(m.Version)))
        {
            var statements = isNew && migration.OnNewDatabase is { } cheaper ? cheaper : migration.Statements;
            foreach (var statement in statements(dialect))
                Sql.Execute(connection, transaction, statement);
            Sql.Execute(connection, transaction, "INSERT INTO schema_versions (version, name, applied_at) VALUES (@v, @n, @t)",
                ("@v", (long)migration.Version), ("@n", migration.Name), ("@t", now));
        }
        transaction.Commit();
    }

    public static HashSet<long> AppliedVersions(DbConnection connection, DbTransaction? transaction = null)
    {
        using var command = Sql.Command(connection, transaction, "SELECT version FROM schema_versions");
        using var reader = command.ExecuteReader();
        var versions = new HashSet<long>();
        while (reader.Read())
            versions.Add(Sql.Long(reader, 0));
        return versions;
    }
}
