using Microsoft.Data.Sqlite;

namespace Tracker.Storage;

/// <summary>
/// Opens the tracker's SQLite file. A file that is not a database, or a damaged one, is set
/// aside (kept, under its name with the time) and a new database is made in its place; every
/// other failure becomes a <see cref="TrackerStorageException"/> that says where and why.
/// </summary>
internal static class SqliteFile
{
    private const int SqliteBusy = 5, SqliteLocked = 6, SqliteReadOnly = 8, SqliteIoError = 10, SqliteCorrupt = 11,
        SqliteFull = 13, SqliteCantOpen = 14, SqlitePermission = 3, SqliteAuth = 23, SqliteNotADatabase = 26;

    /// <summary>The runner, and a line for the operator when a bad file was set aside.</summary>
    public static (SqliteRunner Runner, string? SetAsideNotice) Open(string folder, string fileName, Func<string, SqliteRunner> open, DateTimeOffset now)
    {
        var path = System.IO.Path.Combine(folder, fileName);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new TrackerStorageException(folder, e.Message, e);
        }
        try
        {
            return (open(path), null);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase && File.Exists(path))
        {
            var aside = SetAside(path, now);
            var what = e.SqliteErrorCode == SqliteNotADatabase ? "not a database file" : "damaged";
            var notice = $"The tracker database {path} is corrupt ({what}); it is kept as {aside} and a new one is made";
            return (OpenNew(path, open), notice);
        }
        catch (SqliteException e)
        {
            throw new TrackerStorageException(path, Cause(e, path), e);
        }
    }

    private static SqliteRunner OpenNew(string path, Func<string, SqliteRunner> open)
    {
        try
        {
            return open(path);
        }
        catch (SqliteException e)
        {
            throw new TrackerStorageException(path, Cause(e, path), e);
        }
    }

    /// <summary>Moves the file (with its write-ahead log) to "{path}.corrupt-{UTC time}", a new name each time.</summary>
    private static string SetAside(string path, DateTimeOffset now)
    {
        var stem = $"{path}.corrupt-{now.UtcDateTime:yyyyMMdd'T'HHmmss'Z'}";
        var aside = stem;
        for (var n = 1; File.Exists(aside) || File.Exists(aside + "-wal"); n++) aside = $"{stem}-{n}";
        try
        {
            File.Move(path, aside);
            // SQLite looks for the log beside the database under the same name.
            if (File.Exists(path + "-wal")) File.Move(path + "-wal", aside + "-wal");
            File.Delete(path + "-shm");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new TrackerStorageException(path, $"it is corrupt and cannot be moved aside ({e.Message})", e);
        }
        return aside;
    }

    private static string Cause(SqliteException e, string path) => e.SqliteErrorCode switch
    {
        SqliteFull => "the disk is full",
        SqliteReadOnly => "it is read-only",
        SqliteBusy or SqliteLocked => "it is in use by another process",
        SqlitePermission or SqliteAuth => "permission denied",
        SqliteIoError => "the disk cannot be read or written (input/output error)",
        SqliteCantOpen when Directory.Exists(path) => "it is a folder, not a file",
        SqliteCantOpen => WhyNotWritable(path) ?? "it cannot be opened",
        _ => e.Message,
    };

    /// <summary>SQLite does not say why it cannot open a file; the file system does (a read-only one, no permission).</summary>
    private static string? WhyNotWritable(string path)
    {
        try
        {
            using var _ = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }
}
