/*
 * Checks the sizes Text derives from the static TextMetrics.Measurer: its preferred size and the
 * font size chosen by best fit. The expected numbers rest on the headless default, where a glyph
 * is 0.6 × font size wide and a line is one font size high. FreshEngine.Headless comes first in
 * each test, as it also puts that default back.
 */
using System.Numerics;

using Engine.Tests.Loop;

namespace Engine.Tests.UI;

[Collection(EngineCollection.Name)]
public class TextTests
{
    private static Text Label(string content, int fontSize)
    {
        var text = new GameObject("t").AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        return text;
    }

    /// <summary>
    /// The widest line sets the width and the line count the height: "longer" gives 6 × 0.6 × 10 =
    /// 36, and two lines of 10 give 20.
    /// </summary>
    [Theory]
    [InlineData("", 20, 0f, 0f)]
    [InlineData("Level", 20, 60f, 20f)]
    [InlineData("ab\nlonger", 10, 36f, 20f)]
    public void PreferredSizeUsesTheMeasurer(string content, int size, float width, float height)
    {
        _ = FreshEngine.Headless();
        var text = Label(content, size);
        Assert.Equal(width, text.PreferredWidth, 4);
        Assert.Equal(height, text.PreferredHeight, 4);
    }

    [Theory]
    [InlineData(300f, 100f, 40)]   // fits at the largest size
    [InlineData(120f, 100f, 20)]   // 10 glyphs of 0.6·size must fit 120 pixels
    [InlineData(120f, 15f, 15)]    // the height limits
    [InlineData(5f, 5f, 2)]        // nothing fits: the smallest size
    public void BestFitPicksTheLargestSizeThatFits(float width, float height, int expected)
    {
        _ = FreshEngine.Headless();
        var text = Label("0123456789", 14);
        text.RectTransform.SizeDelta = new Vector2(width, height);
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 2;
        text.ResizeTextMaxSize = 40;
        Assert.Equal(expected, text.DrawFontSize);
        // Best fit changes only the drawn size; the preferred width still comes from FontSize, 14
        // × 0.6 × 10 = 84.
        Assert.Equal(14 * 0.6f * 10, text.PreferredWidth, 4);
    }

    [Fact]
    public void AHostMeasurerReplacesTheDefaultUntilTheReset()
    {
        _ = FreshEngine.Headless();
        TextMetrics.Measurer = new Wide();
        Assert.Equal(100f, Label("x", 10).PreferredWidth);
        _ = FreshEngine.Headless();
        Assert.Equal(6f, Label("x", 10).PreferredWidth, 4);
    }

    private sealed class Wide : ITextMeasurer
    {
        /// <summary>
        /// Ten font sizes per glyph, far from the default's 0.6, so the width shows which measurer
        /// answered: 100 against 6.
        /// </summary>
        public Vector2 Measure(ReadOnlySpan<char> text, Font? font, int fontSize) => new(text.Length * fontSize * 10, fontSize);
    }
}
