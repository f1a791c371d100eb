using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Writes a whole file and flushes it to the disk through a bare descriptor of the C library on
/// Linux: a file that is saved every few seconds (the preferences) then costs no managed memory,
/// where a managed handle is an object per open. Any failure, and any other system, falls back to
/// the runtime's file handle, which writes the file anew and reports the error as it words it.
/// </summary>
internal static partial class WholeFileWrite
{
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        if (OperatingSystem.IsLinux() && TryBare(path, bytes)) return;
        using var handle = File.OpenHandle(path, FileMode.Create, FileAccess.Write, FileShare.None);
        RandomAccess.Write(handle, bytes, 0);
        RandomAccess.FlushToDisk(handle);
    }

    private static unsafe bool TryBare(string path, ReadOnlySpan<byte> bytes)
    {
        var fd = Open(path, CreateForWriting, Permissions);
        if (fd < 0) return false;
        var written = true;
        fixed (byte* start = bytes)
        {
            for (var done = 0; done < bytes.Length && written;)
            {
                var n = WriteBytes(fd, start + done, (nuint)(bytes.Length - done));
                if (n > 0) done += (int)n;
                else written = n < 0 && Marshal.GetLastPInvokeError() == Interrupted;
            }
        }
        written = written && Fsync(fd) == 0;
        // A file system may report a delayed write error only when the file is closed.
        return Close(fd) == 0 && written;
    }

    // O_WRONLY | O_CREAT | O_TRUNC | O_CLOEXEC, as Linux numbers them; read and write for all,
    // less the process's umask, as the runtime creates files.
    private const int CreateForWriting = 0x1 | 0x40 | 0x200 | 0x80000;
    private const int Permissions = 0x1B6;
    private const int Interrupted = 4;

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static unsafe partial nint WriteBytes(int fd, byte* bytes, nuint count);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
