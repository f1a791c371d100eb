namespace Engine;

/// <summary>The data folder's one check at start: can anything be saved in it at all.</summary>
public static class DataFolder
{
    private const string ProbeName = ".write-check";

    /// <summary>
    /// Creates the folder when missing, then writes and deletes a small file in it. Null
    /// when that worked; otherwise the cause (<see cref="StorageFault.Cause"/>), e.g. a read-only
    /// file system, a full disk or a file in the folder's place.
    /// </summary>
    public static string? WriteProblem(string folder)
    {
        var probe = Path.Combine(folder, ProbeName);
        var target = folder;
        try
        {
            Directory.CreateDirectory(folder);
            target = probe;
            try
            {
                // Unbuffered: the write meets the file system here, not in a dispose that would
                // throw again. File systems refuse a write on a full disk at once; no need to sync
                // (which would slow every start).
                using var stream = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
                stream.WriteByte((byte)'\n');
            }
            finally
            {
                File.Delete(probe);
            }
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return StorageFault.Cause(ex, target);
        }
    }
}
