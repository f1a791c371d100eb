/*
 * Breaks a real scratch mount by filling it or making it read-only, then drives the engine's
 * frames and quit through a headless host while a preference is changed. The outcome is read in
 * three places: the value from the store, the cause from the recording log and the text from the
 * file. The constructor points the engine at the mount and seeds the file before Engine.Prefs is
 * first used, so both tests start from a saved level of 2.
 */
namespace Engine.Tests.Prefs;

/// <summary>
/// The preference store on a data folder where saving fails for real (a full or read-only
/// tmpfs): it never throws, keeps its values in memory, says the true cause once and never
/// damages the file it has.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class PreferenceStorageFaultTests : IDisposable
{
    private const string Saved = "{\"int\":{\"currentLevel\":2},\"float\":{},\"string\":{}}";

    private readonly ScratchMount _mount = ScratchMount.Create();
    private readonly HeadlessHost _host = new();
    private readonly RecordingLogSink _log = new();

    public PreferenceStorageFaultTests()
    {
        PlatformLog.Sink = _log;
        Application.PersistentDataPath = _mount.Path;
        File.WriteAllText(PrefsFile, Saved);
    }

    public void Dispose()
    {
        // The reset comes first because it makes the store let go of the folder, which is about to
        // be unmounted.
        StaticState.ResetAll();
        _mount.Dispose();
    }

    private string PrefsFile => Path.Combine(_mount.Path, PreferenceStore.FileName);

    [Fact]
    public void OnAFullDiskTheStoreKeepsPlayingInMemoryAndSavesOnceThereIsRoomAgain()
    {
        _mount.Fill();

        Assert.Equal(2, Engine.Prefs.GetInt("currentLevel"));
        Assert.True(Engine.Prefs.Store.CanSave);
        Engine.Prefs.SetInt("currentLevel", 3);
        _host.RunSeconds(3);
        _host.Quit();

        Assert.Equal(3, Engine.Prefs.GetInt("currentLevel"));
        var error = Assert.Single(_log.Of(LogSeverity.Error));
        Assert.Contains("the disk is full", error);
        Assert.Contains(PrefsFile, error);
        Assert.Equal(Saved, File.ReadAllText(PrefsFile));
        Assert.False(File.Exists(PrefsFile + ".tmp"));

        _mount.Unfill();
        // Nothing is set after the room returns, so the 3 reaches the file only if the store tries
        // again by itself.
        _host.RunSeconds(1.5);
        Assert.Contains("\"currentLevel\":3", File.ReadAllText(PrefsFile));
        Engine.Prefs.Store.Dispose();
    }

    [Fact]
    public void OnAReadOnlyFolderTheFileIsReadAndTheCauseIsTheFileSystemNotAnotherProcess()
    {
        _mount.MakeReadOnly();

        Assert.Equal(2, Engine.Prefs.GetInt("currentLevel"));
        // Kept in a local, since the value is asked for again after this store is disposed.
        var store = Engine.Prefs.Store;
        Assert.False(store.CanSave);
        Assert.Contains(StorageFault.ReadOnly, store.SaveProblem);
        Assert.DoesNotContain("another process", store.SaveProblem);

        store.SetInt("currentLevel", 3);
        _host.RunFrames(3);
        _host.Quit();
        store.Dispose();

        Assert.Equal(3, store.GetInt("currentLevel"));
        Assert.Contains(StorageFault.ReadOnly, Assert.Single(_log.Of(LogSeverity.Error)));
        Assert.Equal(Saved, File.ReadAllText(PrefsFile));
    }
}
