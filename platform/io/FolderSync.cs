using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Flushes a folder's entries (a rename into it) to the disk. The runtime opens no folder as a
/// file, so on Unix this asks the C library; Windows keeps its folder entries in the file system's
/// own journal and needs nothing.
/// </summary>
internal static partial class FolderSync
{
    /// <summary>Best effort: a file system that cannot sync folders (some answer EINVAL) keeps the
    /// rename all the same, only less surely across a power cut.</summary>
    public static void Sync(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        var fd = Open(folder, ReadOnly);
        if (fd < 0) return;
        _ = Fsync(fd);
        _ = Close(fd);
    }

    // O_RDONLY, with O_CLOEXEC so that a process started meanwhile does not inherit it.
    private static readonly int ReadOnly = OperatingSystem.IsMacOS() ? 0x1000000 : 0x80000;

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
