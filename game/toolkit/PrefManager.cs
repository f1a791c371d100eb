using Engine;

/// <summary>
/// The preference store behind scrambled key names and self-checking int values, so that casual
/// editing of the stored preferences neither finds the keys nor changes a value unnoticed. The
/// scramble's salt is made once per installation and kept under "AKJU".
/// </summary>
public static class PrefManager
{
    public const string SaltKey = "AKJU";

    private const int MinSalt = 10;
    private const int MaxSalt = 250;

    /// <summary>The salt; −1 until it is loaded or made.</summary>
    public static int hashValue = -1;

    public static void saveKey(string key, string value)
    {
        Prefs.SetString(key, value);
        Prefs.Save();
    }

    /// <summary>Erases the whole store and forgets the salt; the next keyed access makes a new one.</summary>
    public static void deleteAll()
    {
        Prefs.DeleteAll();
        Prefs.Save();
        hashValue = -1;
    }

    public static void setPrefInt(string what, int value)
    {
        Prefs.SetString(Key(what), Misc.EncodeID(value));
        Prefs.Save();
    }

    /// <summary>The stored value, −1 when it was altered, or <paramref name="defaultValue"/> when there is none.</summary>
    public static int getPrefInt(string what, int defaultValue)
    {
        var key = Key(what);
        return Prefs.HasKey(key) ? Misc.DecodeID(Prefs.GetString(key)) : defaultValue;
    }

    public static void setPrefString(string what, string value)
    {
        Prefs.SetString(Key(what), value);
        Prefs.Save();
    }

    public static string getPrefString(string what, string defaultValue)
    {
        var key = Key(what);
        return Prefs.HasKey(key) ? Prefs.GetString(key) : defaultValue;
    }

    private static string Key(string what) => Misc.encodeString(what, getHash());

    private static int getHash()
    {
        if (hashValue != -1) return hashValue;
        if (Prefs.HasKey(SaltKey))
        {
            hashValue = Misc.DecodeID(Prefs.GetString(SaltKey));
        }
        else
        {
            hashValue = Misc.getRandomBetween(MinSalt, MaxSalt);
            Prefs.SetString(SaltKey, Misc.EncodeID(hashValue));
            Prefs.Save();
        }
        return hashValue;
    }

    internal static void Reset() => hashValue = -1;
}
