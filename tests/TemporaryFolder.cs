using System.Runtime.CompilerServices;

namespace Tests;

/// <summary>
/// Puts the tests' temporary folders in memory (/dev/shm) when it exists, has room, and TMPDIR is
/// not set: the test trackers' databases, the preference stores and the data folders of the games
/// the tests start. Every commit and save of the code under test flushes, and on a busy disk a
/// flush is what a test would wait for. Child processes inherit the choice. Compiled into every
/// test project (tests/Directory.Build.props); runs before the test runner.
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
        Environment.SetEnvironmentVariable("TMPDIR", Memory);
    }
}
