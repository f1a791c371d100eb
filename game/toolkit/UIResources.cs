using Engine;

/// <summary>The sprites of "textures", fonts of "fonts" and sounds of "sounds", loaded once and looked up by name.</summary>
public static class UIResources
{
    public static Sprite[]? sprites;
    public static Font[]? fonts;
    public static AudioClip[]? sounds;

    /// <summary>Loads each kind not loaded yet; the sounds' audio data is read too.</summary>
    public static void loadResources()
    {
        sprites ??= Resources.LoadAllSprites("textures");
        fonts ??= Resources.LoadAllFonts("fonts");
        if (sounds is null)
        {
            sounds = Resources.LoadAllAudioClips("sounds");
            foreach (var clip in sounds) clip.LoadAudioData();
        }
    }

    public static Sprite? getSprite(string name) => Find(sprites, name, static s => s.Name);
    public static Font? getFont(string name) => Find(fonts, name, static f => f.Name);
    public static AudioClip? getClip(string name) => Find(sounds, name, static c => c.Name);

    /// <summary>The named sprite's width over its height; 0 when there is none.</summary>
    public static float getSpriteRatio(string name) => getSprite(name) is { } s ? (float)s.Width / s.Height : 0;

    private static T? Find<T>(T[]? loaded, string name, Func<T, string> nameOf) where T : class
    {
        if (loaded is null)
        {
            PlatformLog.Error($"UIResources: '{name}' looked up before loadResources().");
            return null;
        }
        foreach (var item in loaded)
            if (nameOf(item) == name) return item;
        return null;
    }

    internal static void Reset()
    {
        sprites = null;
        fonts = null;
        sounds = null;
    }
}
