using System.Numerics;

namespace Engine;

/// <summary>Where a text sits in its rectangle (the values the content files use).</summary>
public enum TextAnchor
{
    UpperLeft = 0, UpperCenter = 1, UpperRight = 2,
    MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5,
    LowerLeft = 6, LowerCenter = 7, LowerRight = 8,
}

/// <summary>
/// A text on a canvas: one line per "\n", unwrapped, in a font (null: the host's default font)
/// at a size in pixels. With best fit on, the drawn size is the largest from
/// <see cref="ResizeTextMinSize"/> to <see cref="ResizeTextMaxSize"/> at which the text fits its rectangle.
/// </summary>
public sealed class Text : Graphic
{
    private string _content = "";

    public string Content
    {
        get => _content;
        set => _content = value ?? "";
    }

    public Font? Font { get; set; }
    public int FontSize { get; set; } = 14;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public bool ResizeTextForBestFit { get; set; }
    public int ResizeTextMinSize { get; set; } = 10;
    public int ResizeTextMaxSize { get; set; } = 40;

    /// <summary>The width the text takes at <see cref="FontSize"/>, in pixels.</summary>
    public float PreferredWidth => TextMetrics.Measure(_content, Font, FontSize).X;

    /// <summary>The height the text takes at <see cref="FontSize"/>, in pixels.</summary>
    public float PreferredHeight => TextMetrics.Measure(_content, Font, FontSize).Y;

    /// <summary>The size the text is drawn at.</summary>
    public int DrawFontSize
    {
        get
        {
            if (!ResizeTextForBestFit) return FontSize;
            var box = RectTransform.Size;
            var min = Math.Max(1, ResizeTextMinSize);
            for (var size = ResizeTextMaxSize; size > min; size--)
            {
                var measured = TextMetrics.Measure(_content, Font, size);
                if (measured.X <= box.X && measured.Y <= box.Y) return size;
            }
            return min;
        }
    }
}

/// <summary>Measures unwrapped text; the desktop host installs one that matches how it draws.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of the longest line and height of all lines, in pixels.</summary>
    Vector2 Measure(ReadOnlySpan<char> text, Font? font, int fontSize);
}

/// <summary>The text measurer in use; without a host's own, every glyph is 0.6 of the size wide and a line is the size high.</summary>
public static class TextMetrics
{
    private static readonly ITextMeasurer Fixed = new FixedAdvanceMeasurer();
    private static ITextMeasurer _measurer = Fixed;

    public static ITextMeasurer Measurer
    {
        get => _measurer;
        set => _measurer = value ?? Fixed;
    }

    public static Vector2 Measure(ReadOnlySpan<char> text, Font? font, int fontSize) => _measurer.Measure(text, font, fontSize);

    internal static void Reset() => _measurer = Fixed;

    private sealed class FixedAdvanceMeasurer : ITextMeasurer
    {
        public Vector2 Measure(ReadOnlySpan<char> text, Font? font, int fontSize)
        {
            if (text.IsEmpty) return Vector2.Zero;
            int lines = 1, longest = 0, current = 0;
            foreach (var c in text)
            {
                if (c == '\n')
                {
                    lines++;
                    current = 0;
                    continue;
                }
                if (++current > longest) longest = current;
            }
            // 3/5 rather than 0.6f: whole sizes give exact widths.
            return new Vector2(longest * fontSize * 3 / 5f, lines * fontSize);
        }
    }
}
