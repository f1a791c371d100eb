using Tracker.Storage;

namespace Tracker.Access;

/// <summary>Operator accounts in the tracker's database, so that every instance sharing it sees
/// the same accounts and the same lock-outs.</summary>
internal sealed class OperatorStore(TrackerStore store)
{
    public Task<bool> AnyAsync() =>
        store.ReadAsync(c => Sql.Scalar(c, null, "SELECT 1 FROM operators LIMIT 1") is not null);

    public Task<OperatorAccount?> FindAsync(string name) =>
        store.ReadAsync(c => Sql.Rows(c, $"{Select} WHERE name = @name", Read, ("@name", name)).SingleOrDefault());

    public Task<List<OperatorAccount>> ListAsync() =>
        store.ReadAsync(c => Sql.Rows(c, $"{Select} ORDER BY name", Read));

    /// <summary>Adds the account; false when the name is taken.</summary>
    public Task<bool> AddAsync(string name, string role, string passwordHash, long now) => store.WriteAsync(u =>
        u.Execute("""
            INSERT INTO operators (name, role, password_hash, failed_attempts, locked_until, created_at)
            VALUES (@name, @role, @hash, 0, 0, @now)
            ON CONFLICT (name) DO NOTHING
            """, ("@name", name), ("@role", role), ("@hash", passwordHash), ("@now", now)) == 1);

    public Task<bool> RemoveAsync(string name) =>
        store.WriteAsync(u => u.Execute("DELETE FROM operators WHERE name = @name", ("@name", name)) == 1);

    /// <summary>Counts a failed sign-in in one statement (parallel guesses each count); the
    /// <paramref name="limit"/>th failure in a row locks the account until <paramref name="lockUntil"/>.
    /// A failure after an expired lock starts a new count.</summary>
    public Task RecordFailureAsync(string name, long now, int limit, long lockUntil) => store.WriteAsync(u =>
        u.Execute("""
            UPDATE operators SET
                failed_attempts = CASE WHEN failed_attempts >= @limit AND locked_until <= @now THEN 1 ELSE failed_attempts + 1 END,
                locked_until = CASE WHEN failed_attempts >= @limit AND locked_until <= @now THEN locked_until
                                    WHEN failed_attempts + 1 >= @limit THEN @until ELSE locked_until END
            WHERE name = @name
            """, ("@name", name), ("@now", now), ("@limit", (long)limit), ("@until", lockUntil)));

    /// <summary>Clears the failure count; stores a fresh hash when the hasher asked for one.</summary>
    public Task RecordSuccessAsync(string name, string? newHash) => store.WriteAsync(u =>
        u.Execute("""
            UPDATE operators SET failed_attempts = 0, locked_until = 0, password_hash = COALESCE(@hash, password_hash)
            WHERE name = @name
            """, ("@name", name), ("@hash", newHash)));

    private const string Select = "SELECT name, role, password_hash, failed_attempts, locked_until, created_at FROM operators";

    private static OperatorAccount Read(System.Data.Common.DbDataReader r) =>
        new(r.GetString(0), r.GetString(1), r.GetString(2), Sql.Long(r, 3), Sql.Long(r, 4), Sql.Long(r, 5));
}
