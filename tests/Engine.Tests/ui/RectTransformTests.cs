/*
 * Pins down how RectTransform turns anchors, pivot, size delta and anchored position into a world
 * rectangle and a hit area. Each test first calls FreshEngine.Headless, because the screen and the
 * engine behind it are static state; the shared xUnit collection keeps these tests from running
 * beside others of that collection. Most then build a canvas with one child through Element, set
 * the layout and read Size, WorldRect or Contains. Tests that resize the screen run a frame before
 * they read. Y grows upwards, and a Rect is given by its left and bottom edges, width and height.
 */
using System.Numerics;

using Engine.Tests.Loop;

namespace Engine.Tests.UI;

[Collection(EngineCollection.Name)]
public class RectTransformTests
{
    /// <summary>
    /// Creates a new canvas on every call, so two elements made in one test lie on two separate
    /// canvases. Call it only after FreshEngine.Headless. Anchors and pivot keep their defaults;
    /// the tests that move the element without setting a pivot rely on that default being the
    /// centre.
    /// </summary>
    private static (Canvas Canvas, RectTransform Rect) Element(float width, float height)
    {
        var canvas = Canvas.Create();
        var go = new GameObject("e");
        go.Transform.SetParent(canvas.Transform, false);
        var rect = RectTransform.Of(go);
        rect.SizeDelta = new Vector2(width, height);
        return (canvas, rect);
    }

    [Fact]
    public void ARootCanvasCoversTheScreenAndFollowsItsSize()
    {
        var host = FreshEngine.Headless(new HeadlessOptions { Width = 540, Height = 960 });
        var canvas = Canvas.Create();
        Assert.Equal(new Rect(0, 0, 540, 960), canvas.RectTransform.WorldRect);

        Screen.SetResolution(1080, 1920, false);
        host.RunFrame();
        Assert.Equal(new Rect(0, 0, 1080, 1920), canvas.RectTransform.WorldRect);
    }

    /// <summary>
    /// Size is (anchor max - anchor min) × parent size + size delta, per axis. In the last row the
    /// width is 0.5 × 540 + 10 = 280, while the equal Y anchors add nothing, so the height is the
    /// delta of 20 alone.
    /// </summary>
    [Theory]
    // anchor min, anchor max, size delta → size on a 540×960 canvas
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 100f, 50f, 100f, 50f)]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 540f, 960f)]
    [InlineData(0f, 0f, 1f, 1f, -40f, -60f, 500f, 900f)]
    [InlineData(0.25f, 0.5f, 0.75f, 0.5f, 10f, 20f, 280f, 20f)]
    public void SizeIsTheAnchorsShareOfTheParentPlusTheSizeDelta(float minX, float minY, float maxX, float maxY, float dx, float dy, float w, float h)
    {
        // No size is passed, so the stretched rows depend on the default headless screen being
        // 540×960.
        _ = FreshEngine.Headless();
        var (_, rect) = Element(0, 0);
        rect.AnchorMin = new Vector2(minX, minY);
        rect.AnchorMax = new Vector2(maxX, maxY);
        rect.SizeDelta = new Vector2(dx, dy);
        Assert.Equal(new Vector2(w, h), rect.Size);

        // The requested size must come out whatever the anchors are, so the size delta has to
        // absorb the parent's share: stretched over 540, a width of 123 needs a delta of -417.
        rect.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 123);
        rect.SetSizeWithCurrentAnchors(RectAxis.Vertical, 45);
        Assert.Equal(new Vector2(123, 45), rect.Size);
        Assert.Equal(new Vector2(minX, minY), rect.AnchorMin);
    }

    /// <summary>
    /// Left is ax × 540 + x - px × 100 and bottom is ay × 960 + y - py × 50. The fourth row gives 0
    /// + 10 - 0 = 10 and 960 - 20 - 50 = 890.
    /// </summary>
    [Theory]
    // anchor (both), pivot, anchored position → world rectangle on a 540×960 canvas, element 100×50
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 220f, 455f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(1f, 1f, 1f, 1f, 0f, 0f, 440f, 910f)]
    [InlineData(0f, 1f, 0f, 1f, 10f, -20f, 10f, 890f)]
    [InlineData(0.5f, 0.5f, 0f, 0f, 5f, 5f, 275f, 485f)]
    public void AnchoredPositionPlacesThePivotRelativeToTheAnchor(float ax, float ay, float px, float py, float x, float y, float left, float bottom)
    {
        _ = FreshEngine.Headless(new HeadlessOptions { Width = 540, Height = 960 });
        var (_, rect) = Element(100, 50);
        rect.AnchorMin = rect.AnchorMax = new Vector2(ax, ay);
        rect.Pivot = new Vector2(px, py);
        rect.AnchoredPosition = new Vector2(x, y);
        Assert.Equal(new Rect(left, bottom, 100, 50), rect.WorldRect);
        Assert.Equal(new Vector2(x, y), rect.AnchoredPosition);
    }

    [Theory]
    // window sizes the canvas goes through after starting at 540×960; landscape among them
    [InlineData(1080, 1920)]
    [InlineData(960, 540)]
    [InlineData(1280, 720)]
    [InlineData(320, 480)]
    public void EveryAnchoredElementKeepsItsAnchorsWhenTheScreenChanges(int width, int height)
    {
        var host = FreshEngine.Headless(new HeadlessOptions { Width = 540, Height = 960 });
        var (canvas, title) = Element(300, 60);
        title.AnchorMin = title.AnchorMax = new Vector2(0.5f, 0.93f);
        title.AnchoredPosition = new Vector2(0, -10);
        // A panel stretched along the bottom, with a button pinned to its right end: the nested
        // element must follow its parent's new size, not only the canvas's.
        var (_, panel) = Element(0, 80);
        panel.AnchorMin = new Vector2(0, 0);
        panel.AnchorMax = new Vector2(1, 0);
        panel.Pivot = new Vector2(0.5f, 0);
        panel.SizeDelta = new Vector2(-40, 80);
        panel.AnchoredPosition = new Vector2(0, 20);
        var buttonGo = new GameObject("button");
        buttonGo.Transform.SetParent(panel.Transform, false);
        var button = RectTransform.Of(buttonGo);
        button.SizeDelta = new Vector2(60, 40);
        button.AnchorMin = button.AnchorMax = new Vector2(1, 0.5f);
        button.Pivot = new Vector2(1, 0.5f);
        button.AnchoredPosition = new Vector2(-8, 0);

        Screen.SetResolution(width, height, false);
        host.RunFrame();
        // The detour to a slightly different size and back shows that layout is worked out afresh
        // from the anchors: an error carried over from one resize to the next would remain in the
        // rectangles checked below.
        Screen.SetResolution(width + 17, height - 13, false);
        host.RunFrame();
        Screen.SetResolution(width, height, false);
        host.RunFrame();

        Assert.Equal(new Rect(0, 0, width, height), canvas.RectTransform.WorldRect);
        // The anchor point less half of the 300×60 size, as the pivot is the centre. At 1080×1920
        // that is x = 540 - 150 = 390 and y = 1785.6 - 10 - 30 = 1745.6.
        Assert.Equal(new Rect(width / 2f - 150, height * 0.93f - 10 - 30, 300, 60), title.WorldRect);
        // A delta of -40 around a centred pivot leaves 20 free at either side; the other 20 is the
        // anchored height of the bottom pivot.
        Assert.Equal(new Rect(20, 20, width - 40, 80), panel.WorldRect);
        // Built from the panel's edges: its right edge is width - 20, then come the 8 gap and the
        // button's own 60; vertically, the panel's middle at 20 + 40 less half the button's
        // height.
        Assert.Equal(new Rect(width - 20 - 8 - 60, 20 + 40 - 20, 60, 40), button.WorldRect);
        Assert.Equal(new Vector2(0, -10), title.AnchoredPosition);
        Assert.Equal(new Vector2(-8, 0), button.AnchoredPosition);
    }

    [Theory]
    // screen sizes after a start at 540×960: a lowered render resolution, full size, landscape
    [InlineData(324, 576, 0.6f)]
    [InlineData(540, 960, 1f)]
    [InlineData(960, 540, 1f)]
    public void ACanvasWithAMinimumWidthScalesDownOnANarrowerScreenSoItsLayoutStillFits(int width, int height, float factor)
    {
        var host = FreshEngine.Headless(new HeadlessOptions { Width = 540, Height = 960 });
        var (canvas, display) = Element(520, 150);
        // Below this width the factor is screen width over minimum width, 324 / 540 = 0.6. The 960
        // wide row shows that a wider screen is not scaled up.
        canvas.MinimumWidth = 540;
        display.AnchorMin = display.AnchorMax = new Vector2(0.5f, 1);
        display.AnchoredPosition = new Vector2(0, -85);

        Screen.SetResolution(width, height, false);
        host.RunFrame();

        Assert.Equal(factor, canvas.ScaleFactor);
        Assert.Equal(new Rect(0, 0, width, height), canvas.RectTransform.WorldRect);
        // Laid out in canvas units (the screen over the factor), drawn in screen pixels.
        var units = new Vector2(width, height) / factor;
        // For 324×576 the units are 540×960, so the rectangle is (270 - 260) × 0.6 = 6, (960 - 85
        // - 75) × 0.6 = 480, 312 wide and 90 high.
        var expected = new Rect((units.X / 2 - 260) * factor, (units.Y - 85 - 75) * factor, 520 * factor, 150 * factor);
        var actual = display.WorldRect;
        // Compared to three decimals, since dividing and multiplying by 0.6 leaves float rounding.
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
        Assert.Equal(new Vector2(0, -85), display.AnchoredPosition);
    }

    /// <summary>
    /// Scaling works around the pivot at the centre: 100 × 2 = 200 wide around x = 200 starts at
    /// 100, and 50 × 0.5 = 25 high around y = 300 starts at 287.5.
    /// </summary>
    [Fact]
    public void TheWorldRectFollowsPositionAndScale()
    {
        _ = FreshEngine.Headless();
        var (_, rect) = Element(100, 50);
        rect.Transform.Position = new Vector3(200, 300, 0);
        rect.Transform.LocalScale = new Vector3(2, 0.5f, 1);
        Assert.Equal(new Rect(100, 287.5f, 200, 25), rect.WorldRect);
    }

    /// <summary>
    /// The area is half-open, 150 ≤ x &lt; 250 and 275 ≤ y &lt; 325, so a point on the common edge
    /// of two adjoining elements hits just one of them.
    /// </summary>
    [Theory]
    [InlineData(150f, 275f, true)]    // bottom-left corner: inside
    [InlineData(249.9f, 324.9f, true)]
    [InlineData(250f, 300f, false)]   // right edge: outside
    [InlineData(200f, 325f, false)]   // top edge: outside
    [InlineData(149.9f, 300f, false)]
    public void ContainsIsExactAtTheEdges(float x, float y, bool inside)
    {
        _ = FreshEngine.Headless();
        var (_, rect) = Element(100, 50);
        rect.Transform.Position = new Vector3(200, 300, 0);
        Assert.Equal(inside, rect.Contains(new Vector2(x, y)));
    }

    [Fact]
    public void ContainsFollowsTheElementsTurn()
    {
        _ = FreshEngine.Headless();
        var (_, rect) = Element(100, 20);
        rect.Transform.Position = new Vector3(200, 300, 0);
        rect.Transform.EulerAngles = new Vector3(0, 0, 90);
        // Turned upright: 20 wide, 100 high.
        Assert.True(rect.Contains(new Vector2(205, 345)));
        Assert.False(rect.Contains(new Vector2(240, 302)));
        var world = rect.WorldRect;
        Assert.Equal(20, world.Width, 3);
        Assert.Equal(100, world.Height, 3);
        Assert.Equal(90, rect.WorldRotationDegrees, 3);
    }

    [Fact]
    public void AnElementScaledToNothingIsNeverHit()
    {
        _ = FreshEngine.Headless();
        var (_, rect) = Element(100, 50);
        rect.Transform.Position = new Vector3(200, 300, 0);
        rect.Transform.LocalScale = new Vector3(0, 1, 1);
        // The tested point is the element's own centre, the likeliest false hit: with zero width
        // there is no inside, and no inverse scale to map the point back with.
        Assert.False(rect.Contains(new Vector2(200, 300)));
    }

    [Fact]
    public void AnObjectHasOneRectTransform()
    {
        _ = FreshEngine.Headless();
        var go = new GameObject("e");
        Assert.Same(RectTransform.Of(go), RectTransform.Of(go));
        // A component added later must share the object's existing RectTransform, or layout set
        // through one would not reach the other.
        Assert.Same(RectTransform.Of(go), go.AddComponent<Image>().RectTransform);
    }
}
