using System.Numerics;

using Engine.Tests.Loop;

namespace Engine.Tests.UI;

[Collection(EngineCollection.Name)]
public class RectTransformTests
{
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
        var host = new HeadlessHost(new HeadlessOptions { Width = 540, Height = 960 });
        var canvas = Canvas.Create();
        Assert.Equal(new Rect(0, 0, 540, 960), canvas.RectTransform.WorldRect);

        Screen.SetResolution(1080, 1920, false);
        host.RunFrame();
        Assert.Equal(new Rect(0, 0, 1080, 1920), canvas.RectTransform.WorldRect);
    }

    [Theory]
    // anchor min, anchor max, size delta → size on a 540×960 canvas
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 100f, 50f, 100f, 50f)]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 540f, 960f)]
    [InlineData(0f, 0f, 1f, 1f, -40f, -60f, 500f, 900f)]
    [InlineData(0.25f, 0.5f, 0.75f, 0.5f, 10f, 20f, 280f, 20f)]
    public void SizeIsTheAnchorsShareOfTheParentPlusTheSizeDelta(float minX, float minY, float maxX, float maxY, float dx, float dy, float w, float h)
    {
        _ = new HeadlessHost();
        var (_, rect) = Element(0, 0);
        rect.AnchorMin = new Vector2(minX, minY);
        rect.AnchorMax = new Vector2(maxX, maxY);
        rect.SizeDelta = new Vector2(dx, dy);
        Assert.Equal(new Vector2(w, h), rect.Size);

        rect.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 123);
        rect.SetSizeWithCurrentAnchors(RectAxis.Vertical, 45);
        Assert.Equal(new Vector2(123, 45), rect.Size);
        Assert.Equal(new Vector2(minX, minY), rect.AnchorMin);
    }

    [Theory]
    // anchor (both), pivot, anchored position → world rectangle on a 540×960 canvas, element 100×50
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 220f, 455f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(1f, 1f, 1f, 1f, 0f, 0f, 440f, 910f)]
    [InlineData(0f, 1f, 0f, 1f, 10f, -20f, 10f, 890f)]
    [InlineData(0.5f, 0.5f, 0f, 0f, 5f, 5f, 275f, 485f)]
    public void AnchoredPositionPlacesThePivotRelativeToTheAnchor(float ax, float ay, float px, float py, float x, float y, float left, float bottom)
    {
        _ = new HeadlessHost(new HeadlessOptions { Width = 540, Height = 960 });
        var (_, rect) = Element(100, 50);
        rect.AnchorMin = rect.AnchorMax = new Vector2(ax, ay);
        rect.Pivot = new Vector2(px, py);
        rect.AnchoredPosition = new Vector2(x, y);
        Assert.Equal(new Rect(left, bottom, 100, 50), rect.WorldRect);
        Assert.Equal(new Vector2(x, y), rect.AnchoredPosition);
    }

    [Fact]
    public void TheWorldRectFollowsPositionAndScale()
    {
        _ = new HeadlessHost();
        var (_, rect) = Element(100, 50);
        rect.Transform.Position = new Vector3(200, 300, 0);
        rect.Transform.LocalScale = new Vector3(2, 0.5f, 1);
        Assert.Equal(new Rect(100, 287.5f, 200, 25), rect.WorldRect);
    }

    [Theory]
    [InlineData(150f, 275f, true)]    // bottom-left corner: inside
    [InlineData(249.9f, 324.9f, true)]
    [InlineData(250f, 300f, false)]   // right edge: outside
    [InlineData(200f, 325f, false)]   // top edge: outside
    [InlineData(149.9f, 300f, false)]
    public void ContainsIsExactAtTheEdges(float x, float y, bool inside)
    {
        _ = new HeadlessHost();
        var (_, rect) = Element(100, 50);
        rect.Transform.Position = new Vector3(200, 300, 0);
        Assert.Equal(inside, rect.Contains(new Vector2(x, y)));
    }

    [Fact]
    public void ContainsFollowsTheElementsTurn()
    {
        _ = new HeadlessHost();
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
        _ = new HeadlessHost();
        var (_, rect) = Element(100, 50);
        rect.Transform.Position = new Vector3(200, 300, 0);
        rect.Transform.LocalScale = new Vector3(0, 1, 1);
        Assert.False(rect.Contains(new Vector2(200, 300)));
    }

    [Fact]
    public void AnObjectHasOneRectTransform()
    {
        _ = new HeadlessHost();
        var go = new GameObject("e");
        Assert.Same(RectTransform.Of(go), RectTransform.Of(go));
        Assert.Same(RectTransform.Of(go), go.AddComponent<Image>().RectTransform);
    }
}
