using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The raylib fonts behind the engine's fonts, loaded on first use from their files, and the
/// default font the project ships. A font that does not load is logged once and replaced by the default.
/// </summary>
internal sealed class FontCache : IDisposable
{
    /// <summary>Pixel size the glyphs are rasterised at; drawn smaller through mipmaps, larger smoothly enough.</summary>
    public const int BaseSize = 64;

    public static readonly string DefaultFontPath = Path.Combine(AppContext.BaseDirectory, "fonts", "DejaVuSans-Bold.ttf");

    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly Dictionary<Engine.Font, Raylib_cs.Font> _fonts = new();
    private readonly Raylib_cs.Font _default;
    private readonly bool _defaultIsOurs;

    public FontCache()
    {
        if (TryLoad(DefaultFontPath, out _default))
        {
            _defaultIsOurs = true;
            return;
        }
        PlatformLog.Warning($"Text: the default font {DefaultFontPath} could not be loaded; using raylib's built-in font.");
        _default = Raylib.GetFontDefault();
    }

    public Raylib_cs.Font Get(Engine.Font? font)
    {
        if (font?.Path is null) return _default;
        if (_fonts.TryGetValue(font, out var loaded)) return loaded;
        if (!TryLoad(font.Path, out loaded))
        {
            PlatformLog.Error($"Text: the font {font.Name} ({font.Path}) could not be loaded; the default font is used instead.");
            loaded = _default;
        }
        _fonts.Add(font, loaded);
        return loaded;
    }

    public void Dispose()
    {
        foreach (var font in _fonts.Values)
            if (font.Texture.Id != _default.Texture.Id) Raylib.UnloadFont(font);
        _fonts.Clear();
        if (_defaultIsOurs) Raylib.UnloadFont(_default);
    }

    private static bool TryLoad(string path, out Raylib_cs.Font font)
    {
        font = default;
        if (!File.Exists(path)) return false;
        font = Raylib.LoadFontEx(path, BaseSize, Codepoints, Codepoints.Length);
        if (!Raylib.IsFontValid(font) || font.Texture.Id == Raylib.GetFontDefault().Texture.Id) return false;
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return true;
    }

    /// <summary>Printable ASCII, Latin-1, Latin Extended-A, the common typographic marks, arrows and a few interface symbols.</summary>
    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (var c = 0xA0; c <= 0x17F; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122]);
        list.AddRange([0x2190, 0x2191, 0x2192, 0x2193, 0x25A0, 0x25B6, 0x25CF, 0x2605, 0x2713, 0x2717]);
        return list.ToArray();
    }
}
