namespace Engine;

/// <summary>
/// Why a file could not be written, in words a player can act on, and a log that says each
/// problem of a folder once: a read-only or full data folder fails every save of every part of
/// the game, and one line says it all.
/// </summary>
public static class StorageFault
{
    public const string InUse = "it is in use by another process";
    public const string Full = "the disk is full";
    public const string ReadOnly = "the file system is read-only";

    private static readonly HashSet<(string Folder, string Cause)> Said = new();

    /// <summary>The real cause of a failed operation on <paramref name="path"/>.</summary>
    public static string Cause(Exception error, string path) => error switch
    {
        IOException io when IsErrno(io, Enospc, Edquot) || io.HResult is WinDiskFull or WinHandleDiskFull => Full,
        IOException io when IsErrno(io, Erofs) || io.HResult == WinWriteProtect => ReadOnly,
        IOException io when IsErrno(io, Eagain) || io.HResult is WinSharingViolation or WinLockViolation => InUse,
        IOException io when IsErrno(io, Eio) => "the disk cannot be read or written (input/output error)",
        UnauthorizedAccessException when Directory.Exists(path) => $"{path} is a folder, not a file",
        UnauthorizedAccessException => "permission denied",
        DirectoryNotFoundException when FileAbove(path) is { } file => $"{file} is a file, not a folder",
        DirectoryNotFoundException => "a folder on its path does not exist",
        // A folder was to be made where a file is.
        IOException io when (IsErrno(io, Eexist) || io.HResult == WinAlreadyExists) && File.Exists(path) => $"{path} is a file, not a folder",
        _ => error.Message,
    };

    /// <summary>Logs <paramref name="line"/> as an error unless this cause was already told for this folder; false when it was.</summary>
    public static bool ReportOnce(string folder, string cause, string line)
    {
        lock (Said)
        {
            if (!Said.Add((Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)), cause))) return false;
        }
        PlatformLog.Error(line);
        return true;
    }

    internal static void Reset()
    {
        lock (Said) Said.Clear();
    }

    /// <summary>The nearest existing entry above the path, when that is a file.</summary>
    private static string? FileAbove(string path)
    {
        for (var p = Path.GetDirectoryName(Path.GetFullPath(path)); !string.IsNullOrEmpty(p); p = Path.GetDirectoryName(p))
        {
            if (File.Exists(p)) return p;
            if (Directory.Exists(p)) return null;
        }
        return null;
    }

    // On Unix the runtime keeps the errno as the HResult of the IOExceptions it has no type for.
    private static bool IsErrno(IOException error, params ReadOnlySpan<int> codes) =>
        !OperatingSystem.IsWindows() && codes.Contains(error.HResult);

    private const int Eio = 5;
    private const int Eexist = 17;
    private static readonly int Eagain = OperatingSystem.IsMacOS() ? 35 : 11;
    private const int Enospc = 28;
    private const int Erofs = 30;
    private static readonly int Edquot = OperatingSystem.IsMacOS() ? 69 : 122;
    private const int WinWriteProtect = unchecked((int)0x80070013);
    private const int WinSharingViolation = unchecked((int)0x80070020);
    private const int WinLockViolation = unchecked((int)0x80070021);
    private const int WinHandleDiskFull = unchecked((int)0x80070027);
    private const int WinDiskFull = unchecked((int)0x80070070);
    private const int WinAlreadyExists = unchecked((int)0x800700B7);
}
