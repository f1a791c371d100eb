/*
 * Drives the preference store through Engine.Prefs on a temporary folder and checks both the
 * values it returns and the exact text of its file. Changes stay in memory until a frame ends, the
 * game quits or the engine is reset, so tests set values, run a frame, then read the file. The
 * store opens on first use, so a test that seeds a file writes it before touching Engine.Prefs.
 * Restart stands for the next run on the same folder, and the virtual clock makes the names of
 * files set aside predictable.
 */
using System.Text;
using Engine.Tests.Loop;
using Tests.Support;

namespace Engine.Tests.Prefs;

/// <summary>
/// The engine's path, clock and log sink are static, and xUnit runs the tests of one collection one
/// after another, so they do not overwrite each other's.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// The stamp in the names of corrupt files is made from this instant.
    /// </summary>
    private static readonly DateTime Start = new(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc);

    private readonly string _dir = Directory.CreateTempSubdirectory("prefs-").FullName;
    /// <summary>
    /// Field initializers run before the constructor's body, so the engine is already fresh when
    /// the path and the sink are set.
    /// </summary>
    private readonly HeadlessHost _host = FreshEngine.Headless(new HeadlessOptions { VirtualUtcStart = Start });
    private readonly RecordingLogSink _log = new();

    public PreferenceStoreTests()
    {
        Application.PersistentDataPath = _dir;
        PlatformLog.Sink = _log;
    }

    public void Dispose()
    {
        // The store must let go of the folder, and write what is pending, before the folder is
        // deleted.
        StaticState.ResetAll();
        Directory.Delete(_dir, recursive: true);
    }

    private string PrefsFile => Path.Combine(_dir, PreferenceStore.FileName);

    private string FileText => File.ReadAllText(PrefsFile);

    /// <summary>A later run of the game: a fresh engine on the same data directory.</summary>
    private void Restart()
    {
        // Saves pending values and closes the old store. The clock, path and sink are then set
        // again before anything opens a new one; the log is the same, so errors of both runs
        // gather in it.
        StaticState.ResetAll();
        Clock.Current = _host.VirtualClock!;
        Application.PersistentDataPath = _dir;
        PlatformLog.Sink = _log;
    }

    [Fact]
    public void ValuesAreSavedInTheDocumentedFormAndReadByTheNextRun()
    {
        Engine.Prefs.SetInt("currentLevel", 2);
        Engine.Prefs.SetFloat("volume", 0.5f);
        Engine.Prefs.SetString("gmDeviceId", "é\"x");
        Engine.Prefs.SetInt("a", -7);
        Assert.False(File.Exists(PrefsFile));

        _host.RunFrame();

        // Sections have a fixed order and keys are sorted within them: "a" was set last but comes
        // before "currentLevel".
        Assert.Equal("{\"int\":{\"a\":-7,\"currentLevel\":2},\"float\":{\"volume\":0.5},\"string\":{\"gmDeviceId\":\"é\\\"x\"}}", FileText);
        Restart();
        Assert.Equal(2, Engine.Prefs.GetInt("currentLevel"));
        Assert.Equal(0.5f, Engine.Prefs.GetFloat("volume"));
        Assert.Equal("é\"x", Engine.Prefs.GetString("gmDeviceId"));
        Assert.Empty(_log.Of(LogSeverity.Error));
    }

    [Fact]
    public void SavesInARowWriteEachFileWholeAndBuildTheirTextWithoutAllocating()
    {
        Engine.Prefs.SetString("note", "a longer text than the next one");
        Engine.Prefs.SetInt("played", 1);
        _host.RunFrame();
        // The second file is shorter than the first, so any leftover tail of the old text would
        // show.
        Engine.Prefs.DeleteKey("note");
        Engine.Prefs.SetInt("played", 2);
        _host.RunFrame();
        Assert.Equal("{\"int\":{\"played\":2},\"float\":{},\"string\":{}}", FileText);

        // A value noted every few seconds: once the buffers fit, its text costs nothing.
        var encoder = new PreferenceFile.Encoder();
        var values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal)
        {
            ["played"] = new(PreferenceKind.Int, Int: 5),
            ["gmDeviceId"] = new(PreferenceKind.String, String: "device"),
        };
        var length = 0;
        Allocations.AssertNone(() =>
        {
            for (var i = 0; i < 20; i++)
            {
                // Replacing the value of an existing key does not grow the dictionary, so an
                // allocation here would come from the encoder.
                values["played"] = new(PreferenceKind.Int, Int: i);
                length = encoder.Encode(values).Length;
            }
        });
        Assert.Equal("{\"int\":{\"played\":19},\"float\":{},\"string\":{\"gmDeviceId\":\"device\"}}", Encoding.UTF8.GetString(encoder.Encode(values)));
        Assert.True(length > 0);
    }

    [Fact]
    public void ASeededFileIsRead()
    {
        // Looser than what the store writes: sections in another order, white space, a float
        // without a fraction and NaN as a string.
        File.WriteAllText(PrefsFile, "{ \"string\": {\"s\": \"v\"},\n \"int\": {\"i\": 3}, \"float\": {\"f\": 2, \"g\": 1.25, \"n\": \"NaN\"} }");

        Assert.Equal(3, Engine.Prefs.GetInt("i"));
        Assert.Equal(2f, Engine.Prefs.GetFloat("f"));
        Assert.Equal(1.25f, Engine.Prefs.GetFloat("g"));
        Assert.True(float.IsNaN(Engine.Prefs.GetFloat("n")));
        Assert.Equal("v", Engine.Prefs.GetString("s"));
        // Reading alone must not cause a write.
        Assert.Equal(0, Engine.Prefs.Store.SaveCount);
    }

    [Fact]
    public void EachKeyHoldsOneValueOfOneKind()
    {
        var store = Engine.Prefs.Store;
        store.SetInt("k", 5);

        Assert.True(store.HasKey("k"));
        Assert.Equal(5, store.GetInt("k"));
        // A value of another kind is not converted: the caller's default comes back.
        Assert.Equal(1.5f, store.GetFloat("k", 1.5f));
        Assert.Equal("d", store.GetString("k", "d"));

        // Null is stored as an empty string, so the key exists and "d" is not returned below.
        store.SetString("k", null);
        Assert.Equal(9, store.GetInt("k", 9));
        Assert.Equal("", store.GetString("k", "d"));

        store.DeleteKey("k");
        Assert.False(store.HasKey("k"));
        Assert.Equal("", store.GetString("k"));
        Assert.Throws<ArgumentNullException>(() => store.SetInt(null!, 1));
    }

    [Fact]
    public void DeleteAllLeavesAnEmptyFile()
    {
        Engine.Prefs.SetInt("a", 1);
        _host.RunFrame();

        Engine.Prefs.DeleteAll();
        _host.RunFrame();

        Assert.Equal("{\"int\":{},\"float\":{},\"string\":{}}", FileText);
    }

    [Fact]
    public void AFrameWritesTheFileAtMostOnceHoweverManyChanges()
    {
        var store = Engine.Prefs.Store;
        for (var i = 0; i < 1000; i++)
        {
            store.SetInt("n", i);
            store.SetString("s" + (i % 10), i.ToString());
            // Save only asks for a write; the frame's end does it, once for all 1000 rounds.
            store.Save();
        }

        _host.RunFrame();
        Assert.Equal(1, store.SaveCount);
        Assert.Contains("\"n\":999", FileText);

        _host.RunFrames(5);
        Assert.Equal(1, store.SaveCount);

        // An explicit Save writes even though nothing changed since the last one.
        store.Save();
        _host.RunFrame();
        Assert.Equal(2, store.SaveCount);
    }

    [Fact]
    public void QuittingSavesAtOnce()
    {
        Engine.Prefs.SetInt("q", 1);

        // No frame is run between the change and the quit, so the quit itself has to write.
        _host.Quit();

        Assert.Contains("\"q\":1", FileText);
    }

    [Fact]
    public void FloatsReadBackBitForBit()
    {
        var random = new Random(7);
        var store = Engine.Prefs.Store;
        var floats = new float[2000];
        for (var i = 0; i < floats.Length; i++)
        {
            // Five edge values, then random bit patterns, which reach very small and very large
            // floats alike.
            floats[i] = i switch
            {
                0 => float.PositiveInfinity,
                1 => float.NegativeInfinity,
                2 => float.MaxValue,
                3 => float.Epsilon,
                4 => -0f,
                _ => BitConverter.Int32BitsToSingle(random.Next(int.MinValue, int.MaxValue)),
            };
            // NaN has many bit patterns and the check below demands the same one, so NaNs are
            // swapped for an ordinary value.
            if (float.IsNaN(floats[i])) floats[i] = 1f / 3;
            store.SetFloat("f" + i, floats[i]);
        }
        _host.RunFrame();

        Restart();
        for (var i = 0; i < floats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(Engine.Prefs.GetFloat("f" + i)));
    }

    /// <summary>
    /// The truncated case holds a complete "a":1 before the break, so the test also shows that no
    /// part of a bad file is kept. 2147483648 is one more than int.MaxValue.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles => new()
    {
        { "truncated", Encoding.UTF8.GetBytes("{\"int\":{\"a\":1},\"float\":{\"f\":0.") },
        { "empty", [] },
        { "not JSON", Encoding.UTF8.GetBytes("currentLevel=2") },
        { "binary", [0xFF, 0xFE, 0x00, 0x7B] },
        { "not an object", Encoding.UTF8.GetBytes("[1,2]") },
        { "unknown section", Encoding.UTF8.GetBytes("{\"int\":{},\"bool\":{\"b\":true}}") },
        { "wrong kind", Encoding.UTF8.GetBytes("{\"int\":{\"a\":1.5}}") },
        { "int out of range", Encoding.UTF8.GetBytes("{\"int\":{\"a\":2147483648}}") },
        { "string as int", Encoding.UTF8.GetBytes("{\"int\":{\"a\":\"1\"}}") },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadFileIsMovedAsideAndTheStoreStartsEmpty(string what, byte[] content)
    {
        File.WriteAllBytes(PrefsFile, content);

        // This first use opens the store, which finds the bad file and moves it.
        Assert.False(Engine.Prefs.HasKey("a"), what);

        var aside = Path.Combine(_dir, "prefs.json.corrupt-20260304T050607Z");
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.False(File.Exists(PrefsFile));
        var error = Assert.Single(_log.Of(LogSeverity.Error));
        Assert.Contains("is corrupt", error);
        Assert.Contains(aside, error);

        // The store is still able to save after the move, under the usual name.
        Engine.Prefs.SetInt("fresh", 1);
        _host.RunFrame();
        Assert.Equal("{\"int\":{\"fresh\":1},\"float\":{},\"string\":{}}", FileText);
    }

    [Fact]
    public void BadFilesSetAsideInTheSameSecondKeepDistinctNames()
    {
        File.WriteAllText(PrefsFile, "{");
        _ = Engine.Prefs.Store;
        // No frame runs in between, so the virtual clock stands still and both files get the same
        // stamp; the second is told apart by "-1".
        Restart();
        File.WriteAllText(PrefsFile, "}");
        _ = Engine.Prefs.Store;

        Assert.Equal("{", File.ReadAllText(Path.Combine(_dir, "prefs.json.corrupt-20260304T050607Z")));
        Assert.Equal("}", File.ReadAllText(Path.Combine(_dir, "prefs.json.corrupt-20260304T050607Z-1")));
    }

    [Fact]
    public void AnUnreadableFileIsMovedAside()
    {
        // A directory in the file's place cannot be read as a file, whoever runs the test.
        Directory.CreateDirectory(PrefsFile);
        // The inner file shows that the whole directory is moved, not emptied.
        File.WriteAllText(Path.Combine(PrefsFile, "inside"), "kept");

        Assert.Equal(0, Engine.Prefs.GetInt("a"));

        Assert.Contains("cannot be read", Assert.Single(_log.Of(LogSeverity.Error)));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(_dir, "prefs.json.corrupt-20260304T050607Z", "inside")));
        Assert.True(Engine.Prefs.Store.CanSave);
    }

    [Fact]
    public void ASecondStoreOnTheDirectoryReadsButNeverWrites()
    {
        Engine.Prefs.SetInt("a", 1);
        _host.RunFrame();

        using var second = PreferenceStore.Open(_dir);

        Assert.False(second.CanSave);
        Assert.Contains("in use by another process", second.SaveProblem);
        Assert.Contains("in use by another process", Assert.Single(_log.Of(LogSeverity.Error)));
        Assert.Equal(1, second.GetInt("a"));
        // Changes this store's memory only: Flush returns false and the file keeps 1.
        second.SetInt("a", 2);
        Assert.Equal(2, second.GetInt("a"));
        Assert.False(second.Flush());
        Assert.Contains("\"a\":1", FileText);

        Engine.Prefs.Store.Dispose();
        // Disposing the first store frees the folder, although the second is still open. The third
        // reads 1, as the second's 2 never reached the disk.
        using var third = PreferenceStore.Open(_dir);
        Assert.True(third.CanSave);
        Assert.Equal(1, third.GetInt("a"));
    }

    [Fact]
    public void TheEngineResetSavesAndLetsGoOfTheDirectory()
    {
        Engine.Prefs.SetInt("a", 4);

        // No frame has run since the change, so the reset alone must save it. CanSave below shows
        // that the old store no longer holds the folder.
        Restart();

        Assert.Equal(4, Engine.Prefs.GetInt("a"));
        Assert.True(Engine.Prefs.Store.CanSave);
    }
}
