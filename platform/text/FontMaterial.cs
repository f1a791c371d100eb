using System.Numerics;

namespace Engine;

/// <summary>
/// How a font's glyphs are drawn besides their face colour: an outline and an underlay (a shadow
/// or glow behind). Shared: every label using the same material changes with it.
/// </summary>
public sealed class FontMaterial
{
    public bool OutlineEnabled { get; set; }

    /// <summary>Outline thickness as a fraction of the line height.</summary>
    public float OutlineWidth { get; set; }

    public Color OutlineColor { get; set; } = Color.Black;

    public bool UnderlayEnabled { get; set; }

    /// <summary>Offset of the underlay, in fractions of the line height (x right, y up).</summary>
    public Vector2 UnderlayOffset { get; set; }

    public Color UnderlayColor { get; set; } = Color.Black.WithAlpha(0.5f);

    /// <summary>How much the underlay is grown beyond the glyphs, −1 to 1.</summary>
    public float UnderlayDilate { get; set; }

    /// <summary>How soft the underlay's edge is, 0 (sharp) to 1.</summary>
    public float UnderlaySoftness { get; set; }

    /// <summary>The shared material of a font (null: the host's default font), one per engine.</summary>
    public static FontMaterial Of(Font? font) => FontMaterials.Current.For(font);
}

internal sealed class FontMaterials
{
    private readonly FontMaterial _default = new();
    private readonly Dictionary<Font, FontMaterial> _byFont = new();

    public static FontMaterials Current => EngineSystems.Get(static () => new FontMaterials());

    public FontMaterial For(Font? font)
    {
        if (font is null) return _default;
        if (!_byFont.TryGetValue(font, out var material)) _byFont.Add(font, material = new FontMaterial());
        return material;
    }
}
