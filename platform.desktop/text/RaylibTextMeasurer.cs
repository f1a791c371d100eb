using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Measures texts the way the host draws them: each line at the font's advances, lines one font
/// size apart. Installed while the window is open, so layout and best fit agree with the picture.
/// </summary>
internal sealed unsafe class RaylibTextMeasurer(FontCache fonts) : ITextMeasurer
{
    private byte[] _scratch = new byte[256];

    public Vector2 Measure(ReadOnlySpan<char> text, Engine.Font? font, int fontSize)
    {
        if (text.IsEmpty) return Vector2.Zero;
        var raylibFont = fonts.Get(font);
        float longest = 0;
        var lines = 0;
        foreach (var line in text.Split('\n'))
        {
            lines++;
            longest = MathF.Max(longest, LineWidth(raylibFont, text[line], fontSize));
        }
        return new Vector2(longest, lines * fontSize);
    }

    public static float LineWidth(Raylib_cs.Font font, sbyte* line, float fontSize) =>
        *line == 0 ? 0 : Raylib.MeasureTextEx(font, line, fontSize, Spacing).X;

    /// <summary>Extra space between glyphs: none, a TrueType font's advances carry it.</summary>
    public const float Spacing = 0;

    private float LineWidth(Raylib_cs.Font font, ReadOnlySpan<char> line, int fontSize)
    {
        if (line.IsEmpty) return 0;
        var needed = Encoding.UTF8.GetMaxByteCount(line.Length) + 1;
        if (_scratch.Length < needed) _scratch = new byte[Math.Max(needed, _scratch.Length * 2)];
        var written = Encoding.UTF8.GetBytes(line, _scratch);
        _scratch[written] = 0;
        fixed (byte* bytes = _scratch) return LineWidth(font, (sbyte*)bytes, fontSize);
    }
}
