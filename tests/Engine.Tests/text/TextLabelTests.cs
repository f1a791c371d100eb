/*
 * Checks how a text label measures, wraps, aligns, turns, shares its material and validates its
 * font size. The constructor starts a new headless engine, then Label builds a label with a known
 * font size and rectangle. The tests change one property and read the layout back, so expected
 * numbers can be worked out by hand from the glyph width and line height.
 */
using System.Numerics;
using Engine.Tests.Loop;

namespace Engine.Tests.Labels;

/// <summary>Widths here use the built-in measurer: every glyph 0.6 of the line height wide.</summary>
[Collection(EngineCollection.Name)]
public class TextLabelTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs before each one and no labels
    /// carry over.
    /// </summary>
    public TextLabelTests() => _ = FreshEngine.Headless();

    private static TextLabel Label(string text, float fontSize = 1, float width = 10, float height = 4)
    {
        var label = new GameObject("label").AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.RectTransform.SizeDelta = new Vector2(width, height);
        return label;
    }

    /// <summary>
    /// Three glyphs at size 1 give 3 · 0.6 = 1.8, and half the size halves both measures. With two
    /// lines the wider one counts, 4 · 0.6 = 2.4, and the heights add up to 2. Empty text measures
    /// zero high, not one line.
    /// </summary>
    [Theory]
    [InlineData("+12", 1f, 1.8f, 1f)]
    [InlineData("+12", 0.5f, 0.9f, 0.5f)]
    [InlineData("ab\nabcd", 1f, 2.4f, 2f)]
    [InlineData("", 1f, 0f, 0f)]
    public void PreferredSizeIsMeasuredInWorldUnits(string text, float fontSize, float width, float height)
    {
        var label = Label(text, fontSize);
        Assert.Equal(width, label.PreferredWidth, 4);
        Assert.Equal(height, label.PreferredHeight, 4);
    }

    /// <summary>
    /// At width 4 even "three" is too wide (5 · 0.9 = 4.5), so it too stands on the rule for long
    /// words. In "a  b" the two spaces at the break leave no empty line, whereas the empty line
    /// between two newlines is kept.
    /// </summary>
    [Theory]
    [InlineData("one two three", false, 10f, new[] { "one two three" })]
    [InlineData("one two three", true, 10f, new[] { "one two", "three" })]      // glyphs 0.9 wide: "one two" 6.3, all 11.7
    [InlineData("one two three", true, 4f, new[] { "one", "two", "three" })]
    [InlineData("extraordinary x", true, 4f, new[] { "extraordinary", "x" })]   // a long word keeps a line of its own
    [InlineData("a  b", true, 1.5f, new[] { "a", "b" })]
    [InlineData("top\n\nbottom", false, 10f, new[] { "top", "", "bottom" })]
    public void LinesBreakAtNewlinesAndWithWrappingBetweenWords(string text, bool wrap, float width, string[] lines)
    {
        var label = Label(text, fontSize: 1.5f, width: width);
        label.WordWrap = wrap;
        Assert.Equal(lines, label.Lines);
    }

    [Fact]
    public void TheLayoutIsKeptUntilSomethingItDependsOnChanges()
    {
        var label = Label("one two three", width: 5);
        label.WordWrap = true;
        var first = label.Lines;
        var firstLine = first[0];
        // Compares the string instance, not its text: a layout built anew would hand out another
        // string for "one two".
        Assert.Same(firstLine, label.Lines[0]);

        // At width 5 the text needed two lines (7.8 wide in full); at 20 it fits on one, so a
        // stale layout would show here.
        label.RectTransform.SizeDelta = new Vector2(20, 4);
        Assert.Equal(new[] { "one two three" }, label.Lines);
        label.Text = "-5";
        Assert.Equal(new[] { "-5" }, label.Lines);
    }

    /// <summary>
    /// X is the line's left edge: −5 at the left, −2.4/2 = −1.2 centred, 5 − 2.4 = 2.6 at the
    /// right. Y is its lower edge: the top of the rectangle is 2, so the first line sits at 1;
    /// centred, the block spans −1 to 1 and gives 0; at the bottom the second line takes −2 and the
    /// first −1.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, -5f, 1f)]
    [InlineData(TextAnchor.MiddleCenter, -1.2f, 0f)]
    [InlineData(TextAnchor.LowerRight, 2.6f, -1f)]
    public void LinesArePlacedInTheRectangleByTheAlignment(TextAnchor alignment, float firstX, float firstY)
    {
        // Rectangle 10 × 4 centred on the object; two lines of height 1, widths 2.4 and 1.2.
        var label = Label("abcd\nab");
        label.Alignment = alignment;
        var line = label.LineRect(0);
        Assert.Equal(firstX, line.X, 4);
        Assert.Equal(firstY, line.Y, 4);
        Assert.Equal(2.4f, line.Width, 4);
        Assert.Equal(1f, line.Height);
        Assert.Equal(firstY - 1, label.LineRect(1).Y, 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => label.LineRect(2));
    }

    [Fact]
    public void ItFacesTheCameraUnlessToldNot()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 5, -10);
        cam.Transform.LookAt(Vector3.Zero);
        var label = Label("+3");
        // The quarter turn makes the label's own rotation differ from the camera's, so the
        // assertions below can tell which one was used.
        label.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        Assert.Equal(cam.Transform.Rotation, label.DrawRotation(cam));
        label.FaceCamera = false;
        Assert.Equal(label.Transform.Rotation, label.DrawRotation(cam));
        label.FaceCamera = true;
        // Without a camera the label's own rotation is the fallback, even while FaceCamera is on.
        Assert.Equal(label.Transform.Rotation, label.DrawRotation(null));
    }

    [Fact]
    public void LabelsOfOneFontShareTheirMaterial()
    {
        var font = new Font("title", null);
        var a = Label("a");
        var b = Label("b");
        var c = Label("c");
        a.Font = font;
        b.Font = font;
        // Set through one label and seen through the other, as both resolve to the font's
        // material; c was given no font and stays without an outline.
        a.SharedMaterial.OutlineEnabled = true;
        Assert.True(b.SharedMaterial.OutlineEnabled);
        Assert.False(c.SharedMaterial.OutlineEnabled);
        Assert.Same(FontMaterial.Of(font), b.SharedMaterial);
    }

    [Fact]
    public void AnExistingRectangleIsKeptAndANewOneIsSmall()
    {
        var go = new GameObject("with rect");
        var rect = go.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(7, 3);
        // Adding the label adopts the rectangle already on the object, with its size; a bare
        // object gets one of 4 × 1.
        Assert.Same(rect, go.AddComponent<TextLabel>().RectTransform);
        Assert.Equal(new Vector2(7, 3), rect.Size);
        Assert.Equal(new Vector2(4, 1), new GameObject("bare").AddComponent<TextLabel>().RectTransform.Size);
    }

    /// <summary>
    /// NaN has its own case because a plain "size &lt;= 0" test is false for it and would let it
    /// through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    public void AFontSizeMustBePositive(float size)
    {
        var label = Label("x");
        Assert.Throws<ArgumentOutOfRangeException>(() => label.FontSize = size);
        // The refused assignment must leave the earlier size in place.
        Assert.Equal(1f, label.FontSize);
    }
}
