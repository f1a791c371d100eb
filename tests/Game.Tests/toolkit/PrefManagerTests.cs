/*
 * Checks how PrefManager stores values under scrambled keys and how the salt behind them is
 * created, kept and forgotten. Each test gets a temporary directory and a headless engine from the
 * field initialisers, then the constructor points the preferences there. A hashValue of -1 means
 * that no salt is loaded; the first read or write of a preference changes that.
 */
using Engine;

namespace Game.Tests.Toolkit;

[Collection(GameCollection.Name)]
public sealed class PrefManagerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("toolkit-prefs-").FullName;
    private readonly HeadlessHost _host = FreshEngine.Headless();

    public PrefManagerTests() => Application.PersistentDataPath = _dir;

    public void Dispose()
    {
        // The store is closed before its directory is deleted, so it is no longer working in there
        // when the files go.
        Prefs.Store.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void AFreshInstallationGetsTheDefaultAndASalt()
    {
        Assert.False(Prefs.HasKey(PrefManager.SaltKey));
        Assert.Equal(7, PrefManager.getPrefInt("coins", 7));
        Assert.True(Prefs.HasKey(PrefManager.SaltKey));
        Assert.Equal(PrefManager.hashValue, Misc.DecodeID(Prefs.GetString(PrefManager.SaltKey)));
    }

    [Fact]
    public void ValuesAreStoredUnderTheScrambledKey()
    {
        PrefManager.setPrefInt("coins", 12);
        PrefManager.setPrefString("name", "Ada");
        Assert.Equal(12, PrefManager.getPrefInt("coins", 7));
        Assert.Equal("Ada", PrefManager.getPrefString("name", "?"));
        Assert.Equal("?", PrefManager.getPrefString("other", "?"));

        Assert.False(Prefs.HasKey("coins"));
        var key = Misc.encodeString("coins", PrefManager.hashValue);
        Assert.True(Prefs.HasKey(key));
        Assert.NotEqual("12", Prefs.GetString(key));
    }

    [Fact]
    public void TheSaltSurvivesARestartFromTheStore()
    {
        PrefManager.setPrefInt("coins", 12);
        _host.RunFrame(); // the store saves at the end of the frame
        Prefs.Store.Dispose();

        // A new engine on the same directory plays the restart. The salt is back to -1 in memory,
        // so reading 12 below works only if it is loaded from the store.
        _ = FreshEngine.Headless();
        Application.PersistentDataPath = _dir;
        Assert.Equal(-1, PrefManager.hashValue);
        Assert.Equal(12, PrefManager.getPrefInt("coins", 7));
    }

    [Fact]
    public void AnEditedValueReadsAsMinusOne()
    {
        PrefManager.setPrefInt("coins", 12);
        // The key can be computed only after the write above, which makes sure that hashValue
        // holds the salt.
        var key = Misc.encodeString("coins", PrefManager.hashValue);
        var stored = Prefs.GetString(key);
        // The value's lowest base-25 digit comes right after the two check letters: changing it by
        // less than 25 can never leave a multiple of the check factor (25 or more).
        Prefs.SetString(key, stored[..2] + (stored[2] == 'B' ? 'C' : 'B') + stored[3..]);
        Assert.Equal(-1, PrefManager.getPrefInt("coins", 7));
    }

    [Fact]
    public void DeleteAllForgetsTheSalt()
    {
        PrefManager.setPrefInt("coins", 12);
        PrefManager.deleteAll();
        Assert.Equal(-1, PrefManager.hashValue);
        Assert.False(Prefs.HasKey(PrefManager.SaltKey));
        // The default comes back because the stored value went together with the salt.
        Assert.Equal(7, PrefManager.getPrefInt("coins", 7));
    }

    [Fact]
    public void SaveKeyIsAPlainWrite()
    {
        PrefManager.saveKey("plain", "value");
        Assert.Equal("value", Prefs.GetString("plain"));
    }
}
