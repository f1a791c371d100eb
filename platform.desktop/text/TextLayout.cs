using System.Numerics;

namespace Engine.Desktop;

/// <summary>Where the lines of a text go in its rectangle; shared by the interface texts and the 3D labels.</summary>
internal static unsafe class TextLayout
{
    /// <summary>The width of each line at this font and size, measured again only when they change.</summary>
    public static float[] Widths(NativeTextCache.Entry entry, Raylib_cs.Font font, float size)
    {
        if (entry.Widths is { } cached && entry.WidthsSize == size && entry.WidthsFontId == font.Texture.Id) return cached;
        var widths = entry.Widths ?? new float[entry.LineCount];
        for (var i = 0; i < widths.Length; i++) widths[i] = RaylibTextMeasurer.LineWidth(font, entry.Line(i), size);
        entry.Widths = widths;
        entry.WidthsSize = size;
        entry.WidthsFontId = font.Texture.Id;
        return widths;
    }

    /// <summary>Top-left corner of a line in the rectangle's local plane (y up), by the alignment; lines one size apart.</summary>
    public static Vector2 LineTopLeft(Rect box, TextAnchor alignment, float width, int line, int lines, float size)
    {
        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        var block = lines * size;
        var x = column switch { 0 => box.XMin, 1 => box.Center.X - width / 2, _ => box.XMax - width };
        var top = row switch { 0 => box.YMax, 1 => box.Center.Y + block / 2, _ => box.YMin + block };
        return new Vector2(x, top - line * size);
    }
}
