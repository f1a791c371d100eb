/*
 * Provokes real file system failures and checks the cause that StorageFault derives from the
 * exception and the path, then DataFolder's write check and the reporting of each cause once.
 * Every test gets its own temporary folder, created with the class instance and removed in
 * Dispose. The full and read-only cases run on a separate scratch mount.
 */
namespace Engine.Tests.IO;

/// <summary>The causes named for real failures, and the data folder's check at start.</summary>
[Collection(EngineCollection.Name)]
public sealed class StorageFaultTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("storage-fault-").FullName;

    public void Dispose()
    {
        StaticState.ResetAll();
        Directory.Delete(_dir, recursive: true);
    }

    private string In(string name) => Path.Combine(_dir, name);

    [Theory]
    // what is there, what is made, as a file or a folder → the cause ({dir} the test's folder)
    [InlineData("file", "file/sub", "folder", "{dir}/file is a file, not a folder")]
    [InlineData("file", "file/a/b", "file", "{dir}/file is a file, not a folder")]
    [InlineData("file", "file", "folder", "{dir}/file is a file, not a folder")]
    [InlineData("folder/", "folder", "file", "{dir}/folder is a folder, not a file")]
    [InlineData("", "missing/x", "file", "a folder on its path does not exist")]
    public void APathInTheWayIsNamed(string existing, string target, string make, string cause)
    {
        // A trailing slash asks for a folder, other text for a file, and an empty string puts
        // nothing there.
        if (existing.EndsWith('/')) Directory.CreateDirectory(In(existing));
        else if (existing.Length > 0) File.WriteAllText(In(existing), "x");

        var path = In(target);
        var error = Record.Exception(() =>
        {
            if (make == "folder") Directory.CreateDirectory(path);
            else File.WriteAllText(path, "y");
        });

        Assert.NotNull(error);
        // The folder's name differs on each run and attribute arguments must be constants, so
        // {dir} is filled in here.
        Assert.Equal(cause.Replace("{dir}", _dir), StorageFault.Cause(error, path));
    }

    [Fact]
    public void AFileLockedByAnotherHolderIsInUse()
    {
        var path = In("lock");
        // Sharing nothing and staying open to the end of the method, this stream makes the second
        // open fail. It is closed before Dispose deletes the folder.
        using var held = new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.None);
        var error = Record.Exception(() => new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None).Dispose());
        Assert.Equal(StorageFault.InUse, StorageFault.Cause(error!, path));
    }

    [Fact]
    public void TheDataFolderCheckNamesFullAndReadOnlyFileSystemsAndLeavesNothingBehind()
    {
        using var mount = ScratchMount.Create();
        var folder = Path.Combine(mount.Path, "data");
        Assert.Null(DataFolder.WriteProblem(folder));
        // GetFileSystemEntries throws on a missing folder, so this needs the folder to exist after
        // the check as well as to be empty.
        Assert.Empty(Directory.GetFileSystemEntries(folder));

        mount.Fill();
        Assert.Equal(StorageFault.Full, DataFolder.WriteProblem(folder));
        Assert.Equal(StorageFault.Full, DataFolder.WriteProblem(Path.Combine(mount.Path, "new")));
        Assert.Empty(Directory.GetFileSystemEntries(folder));

        mount.MakeReadOnly();
        Assert.Equal(StorageFault.ReadOnly, DataFolder.WriteProblem(folder));
        Assert.Equal(StorageFault.ReadOnly, DataFolder.WriteProblem(Path.Combine(mount.Path, "other")));
    }

    [Fact]
    public void EachCauseOfAFolderIsSaidOnce()
    {
        var log = new RecordingLogSink();
        PlatformLog.Sink = log;

        Assert.True(StorageFault.ReportOnce(_dir, StorageFault.Full, "first"));
        // The trailing slash does not make this another folder, so folder and cause repeat the
        // first report and nothing is logged. Changing either one, as below, logs again.
        Assert.False(StorageFault.ReportOnce(_dir + "/", StorageFault.Full, "again"));
        Assert.True(StorageFault.ReportOnce(_dir, StorageFault.ReadOnly, "other cause"));
        Assert.True(StorageFault.ReportOnce(In("sub"), StorageFault.Full, "other folder"));

        Assert.Equal(["first", "other cause", "other folder"], log.Of(LogSeverity.Error));
    }
}
