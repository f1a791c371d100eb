using System.Text;

namespace Engine;

/// <summary>
/// Int, float and string values by key, kept in <c>prefs.json</c> in a data directory. Changes
/// are saved at the end of the frame, once however many there were, and at quit. A file that
/// cannot be read or is not in the store's form is moved aside (kept) and the store starts
/// empty. A lock file keeps a second process off the directory: that one reads the file, keeps
/// its changes in memory and never writes.
/// </summary>
public sealed class PreferenceStore : IEndOfFrameSystem, IQuitSystem, IDisposable
{
    public const string FileName = "prefs.json";
    public const string LockFileName = "prefs.lock";

    private readonly Dictionary<string, PreferenceValue> _values = new(StringComparer.Ordinal);
    private FileStream? _lock;
    private bool _dirty;
    // After a failed save the next try waits a second, not a frame: a full disk stays full for a while.
    private double _retryAt = double.NegativeInfinity;
    private const double RetrySeconds = 1;

    private readonly PreferenceFile.Encoder _encoder = new();
    private readonly string _temporaryPath;

    private PreferenceStore(string directory)
    {
        DirectoryPath = directory;
        FilePath = Path.Combine(directory, FileName);
        _temporaryPath = FilePath + ".tmp";
    }

    /// <summary>Opens the store of a data directory; problems are logged and leave an empty or unsaved store, never an exception.</summary>
    public static PreferenceStore Open(string directory)
    {
        var store = new PreferenceStore(Path.GetFullPath(directory));
        store.Load();
        return store;
    }

    public string DirectoryPath { get; }

    public string FilePath { get; }

    /// <summary>Why this store does not save (another process holds the directory, a bad file could not be set aside); null when it saves.</summary>
    public string? SaveProblem { get; private set; }

    public bool CanSave => SaveProblem is null;

    /// <summary>Files written since the store was opened.</summary>
    public int SaveCount { get; private set; }

    public bool HasKey(string key) => _values.ContainsKey(Checked(key));

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(Checked(key), out var v) && v.Kind == PreferenceKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(Checked(key), out var v) && v.Kind == PreferenceKind.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(Checked(key), out var v) && v.Kind == PreferenceKind.String ? v.String! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new PreferenceValue(PreferenceKind.Int, Int: value));

    public void SetFloat(string key, float value) => Set(key, new PreferenceValue(PreferenceKind.Float, Float: value));

    public void SetString(string key, string? value) => Set(key, new PreferenceValue(PreferenceKind.String, String: value ?? ""));

    public void DeleteKey(string key)
    {
        if (_values.Remove(Checked(key))) _dirty = true;
    }

    public void DeleteAll()
    {
        _values.Clear();
        _dirty = true;
    }

    /// <summary>Asks for a save at the end of this frame, even when nothing changed.</summary>
    public void Save() => _dirty = true;

    /// <summary>Writes the file now if anything is unsaved; false when it could not.</summary>
    public bool Flush()
    {
        if (!_dirty) return true;
        // Said when the store refused.
        if (SaveProblem is not null) return false;
        try
        {
            PreferenceFile.Replace(FilePath, _temporaryPath, DirectoryPath, _encoder.Encode(_values));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _retryAt = Clock.Current.NowSeconds + RetrySeconds;
            var cause = StorageFault.Cause(ex, FilePath);
            StorageFault.ReportOnce(DirectoryPath, cause, $"Preferences cannot be saved to {FilePath}: {cause}; they are kept in memory and saved when it works again");
            return false;
        }
        _dirty = false;
        SaveCount++;
        return true;
    }

    void IEndOfFrameSystem.EndOfFrame()
    {
        if (Clock.Current.NowSeconds >= _retryAt) Flush();
    }

    void IQuitSystem.ApplicationQuitting() => Flush();

    /// <summary>Saves what is unsaved and lets go of the directory.</summary>
    public void Dispose()
    {
        if (_lock is null) return;
        Flush();
        _lock.Dispose();
        _lock = null;
        SaveProblem ??= "the store has been closed";
    }

    private void Set(string key, PreferenceValue value)
    {
        _values[Checked(key)] = value;
        _dirty = true;
    }

    private static string Checked(string key) => key ?? throw new ArgumentNullException(nameof(key));

    private void Load()
    {
        try
        {
            Directory.CreateDirectory(DirectoryPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            var cause = StorageFault.Cause(ex, DirectoryPath);
            Refuse($"the data directory {DirectoryPath} cannot be created ({cause}); changes stay in memory and are not saved", cause);
            return;
        }
        TakeLock();
        if (!File.Exists(FilePath) && !Directory.Exists(FilePath)) return;

        string problem;
        try
        {
            var read = PreferenceFile.Decode(File.ReadAllBytes(FilePath));
            if (read.Ok)
            {
                foreach (var (key, value) in read.Value) _values[key] = value;
                return;
            }
            problem = "is corrupt (" + read.Error + ")";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = "cannot be read (" + StorageFault.Cause(ex, FilePath) + ")";
        }
        SetAside(problem);
    }

    private void TakeLock()
    {
        var path = Path.Combine(DirectoryPath, LockFileName);
        try
        {
            // Unbuffered, so that closing it never writes (and never fails on a full disk).
            _lock = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            var cause = StorageFault.Cause(ex, path);
            if (cause == StorageFault.InUse)
                Refuse($"the preference store in {DirectoryPath} is in use by another process (lock file {path}); changes stay in memory and are not saved", cause);
            else
                Refuse($"preferences cannot be saved in {DirectoryPath} (lock file {path}): {cause}; changes stay in memory and are not saved", cause);
            return;
        }
        try
        {
            // For people looking at the directory: who holds it. The lock holds without it.
            _lock.SetLength(0);
            _lock.Write(Encoding.ASCII.GetBytes(Invariant.Text(Environment.ProcessId)));
        }
        catch (IOException)
        {
        }
    }

    private void SetAside(string problem)
    {
        if (_lock is null)
        {
            PlatformLog.Error($"Preference file {FilePath} {problem}; starting empty and leaving the file as it is");
            return;
        }
        try
        {
            var aside = PreferenceFile.SetAside(FilePath, Clock.UtcNow);
            PlatformLog.Error($"Preference file {FilePath} {problem}; moved to {aside}; starting empty");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            var cause = StorageFault.Cause(ex, FilePath);
            Refuse($"the preference file {FilePath} {problem} and cannot be moved aside ({cause}); it is left as it is and nothing is saved over it", cause);
        }
    }

    /// <summary>No saving from now on; said once, unless the folder's cause was told already.</summary>
    private void Refuse(string problem, string cause)
    {
        SaveProblem = problem;
        StorageFault.ReportOnce(DirectoryPath, cause, "Preference store: " + problem);
    }
}
