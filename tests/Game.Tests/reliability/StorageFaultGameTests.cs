using Microsoft.Data.Sqlite;
using Tracker;

namespace Game.Tests.Reliability;

/// <summary>
/// The built game, as a new user starts it (embedded tracker, autoplay, a headless run), on a
/// data folder that fails in one real way, for root as well (tmpfs mounts, not file modes). Each
/// run exits with 0, prints one line naming the folder or file and the cause and no stack, and
/// loses nothing that could be saved: files it could not write stay as they were, a corrupt
/// database is kept, and what the new one could take it holds. Child processes: runs beside the
/// other tests, but not beside the window test.
/// </summary>
[Collection(BuiltGameCollection.Name)]
public sealed class StorageFaultGameTests : IDisposable
{
    private const string SeededDevice = "\"gmDeviceId\":\"seeded-device\"";
    private const string SeededPrefs = "{\"int\":{\"currentLevel\":2},\"float\":{},\"string\":{" + SeededDevice + "}}";
    private const string SeededEvent = "{\"name\":\"FirstOpen\",\"time\":\"2026-01-01T00:00:00.0000000Z\",\"parameters\":{}}\n";
    private const string CorruptDatabase = "this was never a database; this was never a database; this was never a database\n";

    private readonly string _folder = Directory.CreateTempSubdirectory("game-storage-").FullName;
    private ScratchMount? _mount;
    private FileStream? _heldLock;

    public void Dispose()
    {
        _heldLock?.Dispose();
        _mount?.Dispose();
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    public static TheoryData<string> Faults => new()
    {
        "read-only folder", "full disk", "disk full during play", "corrupt tracker database", "tracker database is a folder", "preferences in use by another process",
        "data folder is a file", "a file on the data folder's path",
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void TheGamePlaysToItsEndAndSaysOnceWhatCannotBeSavedWhereAndWhy(string fault)
    {
        var (dataDir, expected) = Prepare(fault);
        var before = Snapshot(dataDir);
        var duringPlay = fault == "disk full during play";

        var database = Path.Combine(dataDir, TrackerApp.DatabaseFileName);
        var prefsFile = Path.Combine(dataDir, "prefs.json");
        // Where the embedded tracker takes part, how far a run of so many seconds gets depends on how
        // fast the machine starts a tracker: such a run lasts until what it must save is saved, and is
        // then stopped as a logout stops it (SIGTERM). The others are timed runs.
        Func<IReadOnlyList<string>, bool>? saved = fault switch
        {
            "corrupt tracker database" or "preferences in use by another process" => lines =>
                lines.Any(l => l.StartsWith("Embedded tracker: ", StringComparison.Ordinal)) && Registered(database),
            "tracker database is a folder" => lines => lines.Any(l => l.Contains(expected.Where)) && File.ReadAllText(prefsFile) != SeededPrefs,
            "disk full during play" => lines => lines.Any(l => l.Contains(expected.Where)),
            _ => null,
        };
        var run = BuiltGame.Run(_folder, ["--headless", "--autoplay", "--seconds", saved is null ? "6" : "100", "--data-dir", dataDir], TimeSpan.FromSeconds(120),
            whileRunning: saved is null ? null : (process, lines) =>
            {
                if (duringPlay) FillOnceStarted(dataDir);
                Assert.True(Poll.Until(() => process.HasExited || saved(lines()), TimeSpan.FromSeconds(90)), $"not saved within 90 s\n{string.Join("\n", lines().TakeLast(30))}");
                if (!process.HasExited) ChildProcess.Terminate(process);
            });

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Tail}");
        Assert.DoesNotContain(run.Lines, l => l.Contains("Exception") || l.TrimStart().StartsWith("at "));
        // One line names the place, and it gives the cause.
        var said = Assert.Single(run.Lines, l => l.Contains(expected.Where));
        Assert.Contains(expected.Cause, said);
        // The dashboard's address only from a tracker that listens.
        var trackerListens = fault is "corrupt tracker database" or "disk full during play" or "preferences in use by another process";
        Assert.Equal(trackerListens, run.Lines.Any(l => l.StartsWith("Embedded tracker: ", StringComparison.Ordinal)));
        // Offline is the reason given; the requests that were on their way add no other.
        Assert.DoesNotContain(run.Lines, l => l.StartsWith("[VesGm] tracker unreachable", StringComparison.Ordinal));

        string Prefs() => File.ReadAllText(prefsFile);
        switch (fault)
        {
            case "corrupt tracker database":
                var aside = Assert.Single(Directory.GetFiles(dataDir, TrackerApp.DatabaseFileName + ".corrupt-*"));
                Assert.Contains(aside, said);
                Assert.Equal(CorruptDatabase, File.ReadAllText(aside));
                // What could be saved was: the device's identity in the preferences, and the
                // player it registered in the new database.
                Assert.Contains(SeededDevice, Prefs());
                Assert.Equal(1L, PlayersWithDevice(database, "seeded-device"));
                break;
            case "tracker database is a folder":
                Assert.Empty(Directory.GetFileSystemEntries(database));
                Assert.Contains(SeededDevice, Prefs());
                Assert.NotEqual(SeededPrefs, Prefs()); // the preferences went on being saved
                break;
            case "disk full during play":
                // The last save that fitted is whole, and the tracker kept what it stored.
                Assert.Contains(SeededDevice, Prefs());
                Assert.True(Engine.JsonReader.TryParse(Prefs(), out _), Prefs());
                Assert.Equal(1L, PlayersWithDevice(database, "seeded-device"));
                break;
            case "preferences in use by another process":
                Assert.Equal(SeededPrefs, Prefs());
                Assert.Equal(1L, PlayersWithDevice(database, "seeded-device"));
                break;
            default:
                Assert.Equal(before, Snapshot(dataDir));
                break;
        }
    }

    /// <summary>The data folder for a fault, with the words its line must have: the cause, and the place.</summary>
    private (string DataDir, (string Cause, string Where) Expected) Prepare(string fault)
    {
        switch (fault)
        {
            case "read-only folder":
                _mount = ScratchMount.Create();
                Seed(_mount.Path, withDatabase: false);
                _mount.MakeReadOnly();
                return (_mount.Path, ("the file system is read-only", _mount.Path));
            case "full disk":
                _mount = ScratchMount.Create();
                Seed(_mount.Path, withDatabase: false);
                _mount.Fill();
                return (_mount.Path, ("the disk is full", _mount.Path));
            case "disk full during play":
                _mount = ScratchMount.Create(4096);
                Seed(_mount.Path, withDatabase: false);
                return (_mount.Path, ("the disk is full", Path.Combine(_mount.Path, "prefs.json")));
            case "corrupt tracker database":
            {
                var dataDir = Path.Combine(_folder, "data");
                Seed(dataDir, withDatabase: true);
                return (dataDir, ("is corrupt", Path.Combine(dataDir, TrackerApp.DatabaseFileName)));
            }
            case "tracker database is a folder":
            {
                var dataDir = Path.Combine(_folder, "data");
                Seed(dataDir, withDatabase: false);
                Directory.CreateDirectory(Path.Combine(dataDir, TrackerApp.DatabaseFileName));
                return (dataDir, ("it is a folder, not a file", Path.Combine(dataDir, TrackerApp.DatabaseFileName)));
            }
            case "preferences in use by another process":
            {
                var dataDir = Path.Combine(_folder, "data");
                Seed(dataDir, withDatabase: false);
                // The lock another game would hold: an exclusive open of the store's lock file.
                _heldLock = new FileStream(Path.Combine(dataDir, "prefs.lock"), FileMode.Create, FileAccess.ReadWrite, FileShare.None);
                return (dataDir, ("in use by another process", dataDir));
            }
            case "data folder is a file":
            {
                var file = Path.Combine(_folder, "data");
                File.WriteAllText(file, "a file where the data folder should be");
                return (file, ($"{file} is a file, not a folder", file));
            }
            default:
            {
                var file = Path.Combine(_folder, "data");
                File.WriteAllText(file, "a file on the way");
                var dataDir = Path.Combine(file, "Escalators");
                return (dataDir, ($"{file} is a file, not a folder", dataDir));
            }
        }
    }

    /// <summary>Takes the disk's last byte once the game has saved its preferences and its tracker has registered the player.</summary>
    private void FillOnceStarted(string dataDir)
    {
        var database = Path.Combine(dataDir, TrackerApp.DatabaseFileName);
        Assert.True(Poll.Until(() => Registered(database) && File.ReadAllText(Path.Combine(dataDir, "prefs.json")) != SeededPrefs,
            TimeSpan.FromSeconds(60)), "the game did not start saving");
        _mount!.Fill();
    }

    /// <summary>The tracker has the player; false while its database is still being made.</summary>
    private static bool Registered(string database)
    {
        try
        {
            return File.Exists(database) && PlayersWithDevice(database, "seeded-device") == 1;
        }
        catch (SqliteException)
        {
            return false;
        }
    }

    private static void Seed(string dataDir, bool withDatabase)
    {
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, "prefs.json"), SeededPrefs);
        File.WriteAllText(Path.Combine(dataDir, "analytics.jsonl"), SeededEvent);
        if (withDatabase) File.WriteAllText(Path.Combine(dataDir, TrackerApp.DatabaseFileName), CorruptDatabase);
    }

    /// <summary>The bytes of every file at the path's nearest existing entry: that file, or every file under that folder
    /// but the preference store's lock (no data, no space: the store may make it on a full disk).</summary>
    private static SortedDictionary<string, string> Snapshot(string path)
    {
        var existing = path;
        while (!File.Exists(existing) && !Directory.Exists(existing)) existing = Path.GetDirectoryName(existing)!;
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var f in File.Exists(existing) ? [existing] : Directory.GetFiles(existing, "*", SearchOption.AllDirectories))
            if (Path.GetFileName(f) != "prefs.lock") files[f] = Path.GetFileName(f) == "fill" ? $"{new FileInfo(f).Length} bytes" : File.ReadAllText(f);
        return files;
    }

    private static long PlayersWithDevice(string database, string deviceId)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM players WHERE device_id = @d";
        command.Parameters.AddWithValue("@d", deviceId);
        return Convert.ToInt64(command.ExecuteScalar());
    }
}
