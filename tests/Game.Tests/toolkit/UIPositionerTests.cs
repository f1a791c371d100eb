/*
 * Pins down how UIPositioner turns layout units into screen positions and sizes. A layout unit is
 * a thousandth of the screen's width or height, with left and top counted from the upper left
 * corner, while the engine's positions are pixels counted from the bottom and refer to an
 * element's centre. Each test starts a fresh headless engine of a chosen size through Setup or its
 * shortcut Canvas, places elements and compares them with numbers worked out by hand. Tests that
 * name a sprite, clip or stretchable image call UIResources.loadResources first.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Toolkit;

[Collection(GameCollection.Name)]
public class UIPositionerTests
{
    /// <summary>
    /// Hides the engine's Canvas type inside this class, which is why Setup has to write
    /// Engine.Canvas in full.
    /// </summary>
    private static GameObject Canvas(int width, int height) => Setup(width, height).Canvas;

    /// <summary>
    /// Hands back the host too, for tests that must send pointer input and run frames.
    /// </summary>
    private static (HeadlessHost Host, GameObject Canvas) Setup(int width, int height)
    {
        var host = FreshEngine.Headless(new HeadlessOptions { Width = width, Height = height });
        return (host, Engine.Canvas.Create().GameObject);
    }

    /// <summary>
    /// Drops z and takes the transform's position as the centre, which holds for the elements
    /// compared here.
    /// </summary>
    private static (Vector2 Centre, Vector2 Size) Placed(GameObject go) =>
        (new Vector2(go.Transform.Position.X, go.Transform.Position.Y), RectTransform.Of(go).Size);

    [Fact]
    public void AnImageIsPlacedOnItsBoxInPixels()
    {
        var canvas = Canvas(1080, 1920);
        var sprite = new Sprite("s", null, 10, 10);
        // Width 500 of 1000 is 540 pixels and height 100 is 192. The centre is then 270 + 270 =
        // 540 across and 1920 - 96 = 1824 up.
        var go = UIPositioner.Image(canvas, sprite, 500, 100, 250, 0);
        Assert.Equal((new Vector2(540, 1824), new Vector2(540, 192)), Placed(go));
        Assert.Same(canvas.Transform, go.Transform.Parent);
        Assert.Same(sprite, go.GetComponent<Image>()!.Sprite);
        Assert.Equal(new Rect(270, 1728, 540, 192), RectTransform.Of(go).WorldRect);
    }

    /// <summary>
    /// The odd screen sizes give fractional pixels, such as 77 units of 333 pixels = 25.641, so the
    /// round trip fails if positions are rounded to whole pixels.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 500f, 100f, 250f, 0f)]
    [InlineData(1080, 1920, 123f, 45f, 600f, 700f)]
    [InlineData(333, 777, 77f, 33f, 11f, 901f)]
    public void TheLeftTopCornerOfAPlacedElementReadsBack(int w, int h, float width, float height, float left, float top)
    {
        var canvas = Canvas(w, h);
        var go = UIPositioner.Image(canvas, null, 10, 10, 0, 0);
        UIPositioner.Position(go, width, height, left, top);
        Assert.Equal(left, UIPositioner.getX(go), 3);
        Assert.Equal(top, UIPositioner.getY(go), 3);

        // Left and top zero must put the corner itself, not the centre, at the upper left of the
        // screen, where y equals the screen height.
        UIPositioner.setPosition(go, 0, 0);
        var rect = RectTransform.Of(go).WorldRect;
        Assert.Equal(0, rect.XMin, 3);
        Assert.Equal(h, rect.YMax, 3);

        // A positive vertical shift moves the element down, so top grows from 0 to 100.
        UIPositioner.shiftPosition(go, 100, 100);
        Assert.Equal(100, UIPositioner.getX(go), 3);
        Assert.Equal(100, UIPositioner.getY(go), 3);
    }

    [Fact]
    public void AStretchableImageKeepsItsCapsInShape()
    {
        var canvas = Canvas(1080, 1920);
        UIResources.loadResources();
        // The box is 540 by 192 pixels. Each cap keeps its sprite's ratio of 0.5, so it is 192 ·
        // 0.5 = 96 wide, and the middle piece stretches over the remaining 540 - 2 · 96 = 348.
        var container = UIPositioner.ImageNonScaled(canvas, "bar", 500, 100, 250, 0);
        // The children must come in the order left cap, middle, right cap, as the comparisons
        // below go by index.
        var pieces = Enumerable.Range(0, 3).Select(i => container.Transform.GetChild(i).GameObject).ToArray();

        Assert.Equal(new[] { "bar_l", "bar", "bar_r" }, pieces.Select(p => p.GetComponent<Image>()!.Sprite!.Name));
        Assert.Equal(new[] { new Vector2(96, 192), new Vector2(348, 192), new Vector2(96, 192) }, pieces.Select(p => RectTransform.Of(p).Size));
        // x0 = 270, yc = 1728 + 96
        Assert.Equal(new[] { 318f, 270 + 96 + 174f, 270 + 540 - 48f }, pieces.Select(p => p.Transform.Position.X));
        Assert.All(pieces, p => Assert.Equal(1824f, p.Transform.Position.Y));
    }

    [Fact]
    public void ALabelTakesItsFontSizeFromTheScreenHeight()
    {
        var canvas = Canvas(540, 960);
        UIResources.loadResources();
        var clicks = 0;
        // Font size 33 on a screen 960 high is 33 · 960 / 1000 = 31.68, cut down to 31 rather than
        // rounded. With best fit on, that size is also the upper limit.
        var go = UIPositioner.Label(canvas, "none", "Level 1", 400, 50, 300, 100, 33, TextAnchor.MiddleCenter, Color.Red, true, (_, _) => clicks++, 0);
        var text = go.GetComponent<Text>()!;
        Assert.Equal(("Level 1", 31, TextAnchor.MiddleCenter, Color.Red), (text.Content, text.FontSize, text.Alignment, text.Color));
        Assert.Equal((true, 31, 1), (text.ResizeTextForBestFit, text.ResizeTextMaxSize, text.ResizeTextMinSize));
        Assert.NotNull(go.GetComponent<UIClick>());
        // Without a callback the label gets no click component.
        Assert.Null(UIPositioner.Label(canvas, "none", "x", 1, 1, 0, 0, 10, TextAnchor.UpperLeft, Color.White).GetComponent<UIClick>());
    }

    [Fact]
    public void ClickableImagesCallBack()
    {
        var (host, canvas) = Setup(1000, 1000);
        var calls = new List<string>();
        UIPositioner.Image(canvas, null, 100, 100, 0, 0, (obj, p) => calls.Add($"param {p}"), 8);
        UIPositioner.Image(canvas, null, 100, 100, 500, 0, () => calls.Add("plain"));
        // The pointer counts y from the bottom, so 950 is the middle of an image 100 high at the
        // top of a 1000-pixel screen. A frame runs after each tap so that its callback has come
        // before the next one.
        host.Pointer.Tap(new Vector2(50, 950));
        host.RunFrame();
        host.Pointer.Tap(new Vector2(550, 950));
        host.RunFrame();
        Assert.Equal(new[] { "param 8", "plain" }, calls);
    }

    [Fact]
    public void SpritesAreScaledToTheirBoxes()
    {
        var canvas = Canvas(1000, 2000);
        var sprite = new Sprite("s", null, 200, 100);
        // Sprite only scales to the camera's view and leaves the position at zero, whatever left
        // and top are given.
        var inView = UIPositioner.Sprite(canvas, sprite, 500, 250, 100, 100);
        // cameraSizeX = 20 / 2000 · 1000 = 10; the sprite is 2 × 1 units.
        Assert.Equal(new Vector3(10 * 0.5f / 2, 20 * 0.25f / 1, 0), inView.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, inView.Transform.Position);

        // SpriteNew works in pixels instead: the box is 500 by 500, its centre at 100 + 250 = 350
        // across and 2000 - 200 - 250 = 1550 up. Dividing by the sprite's 2 by 1 units gives the
        // scale.
        var placed = UIPositioner.SpriteNew(canvas, sprite, 500, 250, 100, 100);
        Assert.Equal(new Vector3(500f / 2, 500f / 1, 0), placed.Transform.LocalScale);
        Assert.Equal(new Vector3(350, 1550, 0), placed.Transform.Position);
        Assert.Same(sprite, placed.GetComponent<SpriteRenderer>()!.Sprite);
    }

    [Fact]
    public void ASoundIsAnAudioSourceThatWaits()
    {
        // Only the running engine is needed here, not the canvas.
        _ = Canvas(540, 960);
        UIResources.loadResources();
        var go = new GameObject("speaker");
        var source = UIPositioner.Sound(go, "click", 0.5f, true);
        Assert.Equal(("click", 0.5f, true, false), (source.Clip!.Name, source.Volume, source.Loop, source.IsPlaying));
    }

    [Fact]
    public void PrefabPositionScalesInsteadOfResizing()
    {
        var canvas = Canvas(1000, 1000);
        var go = UIPositioner.Image(canvas, null, 100, 100, 0, 0);
        // The 200 by 50 box over the rect's 100 by 100 gives the scale, while the rect keeps its
        // size. The centre is 100 + 100 = 200 across and 1000 - 100 - 25 = 875 up.
        UIPositioner.PrefabPosition(go, 200, 50, 100, 100);
        Assert.Equal(new Vector3(2, 0.5f, 0), go.Transform.LocalScale);
        Assert.Equal(new Vector3(200, 875, 0), go.Transform.Position);
        Assert.Equal(new Vector2(100, 100), RectTransform.Of(go).Size);
    }

    [Fact]
    public void SmallPlacementsAndChanges()
    {
        var canvas = Canvas(1000, 1000);
        var panel = UIPositioner.Image(canvas, null, 100, 100, 0, 0);
        var go = UIPositioner.Image(panel, null, 10, 10, 0, 0);
        // The non-scaled position is taken as it is, from the bottom left. relativeImage then
        // subtracts the parent's centre, which for this panel is (50, 950).
        UIPositioner.setPositionNonScaled(go, 120, 130);
        UIPositioner.relativeImage(go);
        Assert.Equal(new Vector3(120 - 50, 130 - 950, 0), go.Transform.Position);
        UIPositioner.setZ(go, 4);
        Assert.Equal(4, go.Transform.Position.Z);

        UIPositioner.setImageVisible(go, false);
        Assert.False(go.GetComponent<Image>()!.Enabled);
        UIPositioner.setImageColor(go, Color.Blue);
        Assert.Equal(Color.Blue, go.GetComponent<Image>()!.Color);
        UIPositioner.setSize(go, 300, 200);
        Assert.Equal(new Vector2(300, 200), RectTransform.Of(go).Size);

        UIPositioner.setTouchable(canvas, false);
        Assert.False(canvas.GetComponent<GraphicRaycaster>()!.Enabled);
        // The image object has no Text component, so setting a text throws instead of being
        // ignored.
        Assert.Throws<InvalidOperationException>(() => UIPositioner.setText(go, "x"));
    }

    [Fact]
    public void TextSizeInLayoutUnits()
    {
        var canvas = Canvas(1000, 2000);
        // Font size 10 becomes 20 pixels on this screen. The width of 60 pixels is 60 units of
        // 1000, but the height of 20 pixels is only 10 units of 2000.
        var go = UIPositioner.Label(canvas, "none", "abcde", 500, 100, 0, 0, 10, TextAnchor.UpperLeft, Color.White);
        // 5 glyphs of 0.6 · 20 pixels; one line of 20 pixels.
        Assert.Equal(60, UIPositioner.getTextWidth(go), 3);
        Assert.Equal(10, UIPositioner.getTextHeight(go), 3);
    }
}
