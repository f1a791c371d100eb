using System.Runtime.CompilerServices;

namespace Tests;

/// <summary>
/// Puts the tests' temporary folders in memory (/dev/shm) when it exists, has room, and TMPDIR is
/// not set: the test trackers' databases, the preference stores and the data folders of the games
/// the tests start. Every commit and save of the code under test flushes, and on a busy disk a
/// flush is what a test would wait for. Child processes inherit the choice. The folder is the test
/// process's own and goes when the process ends, with whatever a test left in it. Compiled into
/// every test project (tests/Directory.Build.props); runs before the test runner.
/// </summary>
internal static class TemporaryFolder
{
    private const string Memory = "/dev/shm";

    // A whole run keeps a PostgreSQL cluster, packed packages and several databases at once.
    private const long Room = 2L << 30;

#pragma warning disable CA2255 // a module initializer is the one hook that runs before the runner's Main
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void PutInMemory()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("TMPDIR")) || !Directory.Exists(Memory))
            return;
        try
        {
            if (new DriveInfo(Memory).AvailableFreeSpace < Room)
                return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return;
        }
        var folder = Path.Combine(Memory, $"test-run-{Environment.ProcessId}");
        try
        {
            // Not private: the PostgreSQL clusters the tests start run as their own user inside it.
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        Environment.SetEnvironmentVariable("TMPDIR", folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Remove(folder);
    }

    private static void Remove(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Something still holds a file; the machine's own clean-up takes the rest.
        }
    }
}
