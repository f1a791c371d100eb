/*
 * Puts a bad file, a folder or a read-only mount where the tracker expects its database, starts
 * the tracker and checks what it does. Corrupt files must be moved aside unchanged while the start
 * succeeds; obstacles to opening must surface as TrackerStorageException. The clock is fixed, so
 * the name of a file set aside can be predicted. Pools are cleared before a test rewrites or
 * deletes a database file that a tracker has used.
 */
using System.Text;
using Microsoft.Data.Sqlite;
using Tracker.Tests.Support;

namespace Tracker.Tests.Storage;

/// <summary>
/// The tracker's SQLite file when it is not what it should be: a corrupt one is kept under a
/// new name and a fresh one takes its place; one that cannot be opened at all fails the start
/// with the place and the cause, not with SQLite's stack.
/// </summary>
public sealed class DatabaseFileTests : IDisposable
{
    private static readonly DateTimeOffset Now = new(2026, 3, 4, 5, 6, 7, TimeSpan.Zero);
    /// <summary>
    /// The stamp is Now in UTC, down to the second, so the two constants must change together.
    /// </summary>
    private const string Aside = "tracker.db.corrupt-20260304T050607Z";

    private readonly string _folder = Directory.CreateTempSubdirectory("tracker-db-").FullName;

    private static CancellationToken Token => TestContext.Current.CancellationToken;

    public void Dispose()
    {
        // Pooled connections keep the file open after they are disposed, and on some systems an
        // open file cannot be deleted.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    private string DatabasePath => Path.Combine(_folder, TrackerApp.DatabaseFileName);

    private Task<TrackerServer> StartAsync(string? folder = null) =>
        TrackerServer.StartAsync(new TrackerServerOptions { DataDirectory = folder ?? _folder, Time = new FixedTime(Now) }, Token);

    public static TheoryData<string> CorruptKinds => new() { "text", "damaged first page" };

    /// <summary>A file SQLite refuses at open: not a database at all, or one whose schema page is overwritten.</summary>
    private async Task<byte[]> WriteCorruptAsync(string kind)
    {
        if (kind == "text")
        {
            // 320 characters, so the file is longer than SQLite's 100-byte header but does not
            // begin as one.
            await File.WriteAllTextAsync(DatabasePath, string.Concat(Enumerable.Repeat("not a database; ", 20)), Token);
        }
        else
        {
            // A start and a stop leave a real database behind, which is then damaged.
            await (await StartAsync()).DisposeAsync();
            SqliteConnection.ClearAllPools();
            var bytes = await File.ReadAllBytesAsync(DatabasePath, Token);
            // Overwrites bytes 100 to 999 and spares the 100-byte header, so the file still looks
            // like SQLite while the schema stored behind the header is unreadable.
            Array.Fill(bytes, (byte)0xA5, 100, 900);
            await File.WriteAllBytesAsync(DatabasePath, bytes, Token);
        }
        return await File.ReadAllBytesAsync(DatabasePath, Token);
    }

    [Theory]
    [MemberData(nameof(CorruptKinds))]
    public async Task ACorruptFileIsKeptUnderATimedNameAndANewDatabaseServes(string kind)
    {
        var corrupt = await WriteCorruptAsync(kind);

        await using (var tracker = await StartAsync())
        {
            var aside = Path.Combine(_folder, Aside);
            // Compared byte for byte: setting the file aside must not alter it.
            Assert.Equal(corrupt, await File.ReadAllBytesAsync(aside, Token));
            Assert.Contains(aside, tracker.StorageNotice);
            Assert.Contains("is corrupt", tracker.StorageNotice);
            using var client = new TrackerClient(tracker.BaseUrl);
            Assert.NotEqual(0, await client.InitializeAsync("device-after-corruption"));
        }

        // The second start finds the healthy replacement, so there is nothing to report.
        await using (var again = await StartAsync())
            Assert.Null(again.StorageNotice);
    }

    [Fact]
    public async Task FilesSetAsideInTheSameSecondKeepDistinctNames()
    {
        foreach (var text in new[] { "first bad file, long enough to have a header", "second bad file, long enough to have a header" })
        {
            await File.WriteAllTextAsync(DatabasePath, text + new string('.', 100), Token);
            // Each start moves the bad file away and creates a database in its place, which the
            // next round overwrites with text. Both starts see the same Now, so the second name
            // needs the suffix -1.
            await (await StartAsync()).DisposeAsync();
            SqliteConnection.ClearAllPools();
        }

        Assert.StartsWith("first", await File.ReadAllTextAsync(Path.Combine(_folder, Aside), Token));
        Assert.StartsWith("second", await File.ReadAllTextAsync(Path.Combine(_folder, Aside + "-1"), Token));
    }

    [Theory]
    // what stands in the way → the cause named
    [InlineData("a folder in the file's place", "it is a folder, not a file")]
    [InlineData("a file in the folder's place", "already exists")]
    public async Task AFileThatCannotBeOpenedFailsTheStartWithItsPlaceAndCause(string what, string cause)
    {
        var folder = _folder;
        if (what == "a folder in the file's place")
        {
            Directory.CreateDirectory(DatabasePath);
        }
        else
        {
            // The data directory's own path is taken by a plain file, so the directory cannot be
            // created.
            folder = Path.Combine(_folder, "data");
            await File.WriteAllTextAsync(folder, "x", Token);
        }

        var error = await Assert.ThrowsAsync<TrackerStorageException>(() => StartAsync(folder));

        Assert.Contains(cause, error.Message);
        Assert.Contains(folder, error.Message);
    }

    [Fact]
    public async Task AReadOnlyFileSystemFailsTheStartSayingSo()
    {
        using var mount = ScratchMount.Create();
        // Made read-only before the start, so the tracker cannot create its file there. The cause
        // expected below is the wording Linux uses for this error.
        mount.MakeReadOnly();

        var error = await Assert.ThrowsAsync<TrackerStorageException>(() => StartAsync(mount.Path));

        Assert.Contains(mount.Path, error.Message);
        Assert.Contains("Read-only file system", error.Message);
    }
}
