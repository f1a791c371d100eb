/*
 * Checks where a widget of one label and one image puts its two parts for each alignment and
 * order, and what later changes of text, image or visibility do. Make starts a headless engine,
 * swaps in a measurer with fixed glyph widths, loads the resources and builds the widget, in that
 * order, because the constructor already lays out by the measured text. The tests then read
 * positions and sizes back through UIPositioner and RectTransform without running a frame.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Toolkit;

/// <summary>
/// The measurer and the loaded resources are static, so these tests share a collection, within
/// which xUnit runs tests one after another.
/// </summary>
[Collection(GameCollection.Name)]
public class UILabelImageTests
{
    // On a 1000-pixel-wide screen with 10 pixels a glyph, a text of n glyphs is 10·n layout units wide.
    private sealed class TenPixels : ITextMeasurer
    {
        public Vector2 Measure(ReadOnlySpan<char> text, Font? font, int fontSize) => new(text.Length * 10, fontSize);
    }

    /// <summary>
    /// The box is 400 wide at left 100 and top 200, with an image 50 wide and a gap of 10.
    /// </summary>
    private static UILabelImage Make(int align, bool imageFirst, string text)
    {
        _ = FreshEngine.Headless(new HeadlessOptions { Width = 1000, Height = 2000 });
        TextMetrics.Measurer = new TenPixels();
        UIResources.loadResources();
        var canvas = Canvas.Create().GameObject;
        return new UILabelImage(canvas, 400, 50, 100, 200, 50, 40, 10, "circle", "none", text, align, Color.White, imageFirst);
    }

    /// <summary>
    /// R is text, gap and image together: 140 + 10 + 50. Centred, the row starts at 100 + (400 -
    /// 200) / 2 = 200; right-aligned, at 500 - 200 = 300.
    /// </summary>
    [Theory]
    // align, image first, label anchor, label (width, left), image left — text 140 units, R = 200
    [InlineData(UILabelImage.ALIGN_LEFT, true, TextAnchor.MiddleLeft, 140f, 160f, 100f)]
    [InlineData(UILabelImage.ALIGN_LEFT, false, TextAnchor.MiddleLeft, 400f, 100f, 250f)]
    [InlineData(UILabelImage.ALIGN_RIGHT, true, TextAnchor.MiddleLeft, 140f, 360f, 300f)]
    [InlineData(UILabelImage.ALIGN_RIGHT, false, TextAnchor.MiddleRight, 140f, 300f, 450f)]
    [InlineData(UILabelImage.ALIGN_CENTER, true, TextAnchor.MiddleLeft, 140f, 260f, 200f)]
    [InlineData(UILabelImage.ALIGN_CENTER, false, TextAnchor.MiddleRight, 140f, 200f, 350f)]
    public void LabelAndImageAreLaidOutByTheAlignment(int align, bool imageFirst, TextAnchor anchor, float labelWidth, float labelLeft, float imageLeft)
    {
        var widget = Make(align, imageFirst, "fourteen chars");
        var label = widget.text.GetComponent<Text>()!;
        Assert.Equal(anchor, label.Alignment);
        Assert.Equal(labelWidth, RectTransform.Of(widget.text).Size.X, 3);
        Assert.Equal(labelLeft, UIPositioner.getX(widget.text), 3);
        Assert.Equal(200, UIPositioner.getY(widget.text), 3);
        Assert.Equal(imageLeft, UIPositioner.getX(widget.image), 3);
        Assert.Equal(200, UIPositioner.getY(widget.image), 3);
        Assert.Equal("circle", widget.image.GetComponent<Image>()!.Sprite!.Name);
    }

    [Fact]
    public void ATextTooLongForTheWidgetGetsTheRoomThatIsLeft()
    {
        // Sixty glyphs measure 600 units, more than the whole box, so the label is cut to what
        // image and gap leave: 340.
        var widget = Make(UILabelImage.ALIGN_LEFT, true, new string('x', 60));
        Assert.Equal(400 - 10 - 50, RectTransform.Of(widget.text).Size.X, 3);
    }

    [Fact]
    public void NumbersImagesAndVisibility()
    {
        var widget = Make(UILabelImage.ALIGN_CENTER, true, "x");
        widget.setText(1234);
        Assert.Equal("1234", widget.text.GetComponent<Text>()!.Content);
        // Centring moves both parts as the text grows, so only their distance is fixed: image
        // width plus gap.
        Assert.Equal(50 + 10, UIPositioner.getX(widget.text) - UIPositioner.getX(widget.image), 3);
        widget.setImage("white");
        Assert.Equal("white", widget.image.GetComponent<Image>()!.Sprite!.Name);
        widget.setActive(false);
        Assert.False(widget.gameObject.ActiveSelf);
    }

    [Fact]
    public void AnUnknownAlignmentChangesOnlyTheText()
    {
        var widget = Make(7, true, "abc");
        var before = widget.image.Transform.Position;
        widget.setText("longer text");
        Assert.Equal("longer text", widget.text.GetComponent<Text>()!.Content);
        Assert.Equal(before, widget.image.Transform.Position);
    }
}
