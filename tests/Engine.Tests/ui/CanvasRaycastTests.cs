/*
 * Checks which UI element a point hits and in what order elements are listed for drawing. Tests
 * create canvases, fill them with overlapping images through Box, then ask the canvas system by
 * position or collect its draw list. The two orders mirror each other: what is drawn last is hit
 * first. Groups and switches on the elements are then used to let the pointer through or to change
 * the drawn alpha.
 */
using System.Numerics;

using Engine.Tests.Loop;
using Tests.Support;

namespace Engine.Tests.UI;

[Collection(EngineCollection.Name)]
public class CanvasRaycastTests
{
    /// <summary>
    /// Position is set after parenting, so x and y place the box on the canvas even when it is
    /// nested. It is the centre: 150 with width 100 covers 100 to 200.
    /// </summary>
    private static Image Box(Transform parent, string name, float x, float y, float w = 100, float h = 100)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var image = go.AddComponent<Image>();
        image.RectTransform.SizeDelta = new Vector2(w, h);
        go.Transform.Position = new Vector3(x, y, 0);
        return image;
    }

    private static string? HitAt(float x, float y) => CanvasSystem.Instance.Raycast(new Vector2(x, y))?.GameObject.Name;

    [Fact]
    public void TheTopMostElementIsHit()
    {
        _ = FreshEngine.Headless();
        var canvas = Canvas.Create();
        // Covers 50 to 350 both ways, so it lies under the other boxes; where they do not reach,
        // as at (330, 100), it is hit itself.
        var back = Box(canvas.Transform, "back", 200, 200, 300, 300);
        Box(canvas.Transform, "first", 150, 150);
        Box(canvas.Transform, "second", 180, 180);
        Box(back.Transform, "child", 300, 300);

        Assert.Equal("second", HitAt(170, 170));  // later sibling over earlier
        Assert.Equal("first", HitAt(110, 110));
        Assert.Equal("child", HitAt(300, 300));   // child over its parent
        Assert.Equal("back", HitAt(330, 100));
        Assert.Null(HitAt(10, 10));
    }

    [Fact]
    public void HigherSortingOrdersComeFirst()
    {
        _ = FreshEngine.Headless();
        var top = Canvas.Create("top", sortingOrder: 5);
        var bottom = Canvas.Create("bottom");
        Box(top.Transform, "on top", 100, 100);
        Box(bottom.Transform, "below", 100, 100);
        Assert.Equal("on top", HitAt(100, 100));

        // Drops the canvas beneath the other one's default order; the next raycast must already
        // follow the change.
        top.SortingOrder = -1;
        Assert.Equal("below", HitAt(100, 100));
    }

    [Fact]
    public void ElementsThatDoNotTakeThePointerLetItThrough()
    {
        _ = FreshEngine.Headless();
        var canvas = Canvas.Create();
        // Lies at the bottom of the stack. Each box added after it has the same place and a
        // different way of ignoring the pointer, so a failing one would be hit in its stead.
        Box(canvas.Transform, "back", 100, 100);
        var noTarget = Box(canvas.Transform, "no target", 100, 100);
        noTarget.RaycastTarget = false;
        var grouped = Box(canvas.Transform, "grouped", 100, 100);
        grouped.AddGroup().BlocksRaycasts = false;
        var hidden = Box(canvas.Transform, "hidden", 100, 100);
        hidden.GameObject.SetActive(false);
        var disabled = Box(canvas.Transform, "disabled", 100, 100);
        disabled.Enabled = false;

        Assert.Equal("back", HitAt(100, 100));
    }

    [Fact]
    public void ACanvasWithoutAnEnabledRaycasterIgnoresThePointer()
    {
        _ = FreshEngine.Headless();
        var canvas = Canvas.Create();
        Box(canvas.Transform, "box", 100, 100);
        canvas.GetComponent<GraphicRaycaster>()!.Enabled = false;
        Assert.Null(HitAt(100, 100));

        // Adding the component by hand, unlike Canvas.Create, brings no raycaster, so its elements
        // cannot be hit.
        var bare = new GameObject("bare").AddComponent<Canvas>();
        Box(bare.Transform, "box", 100, 100);
        Assert.Null(HitAt(100, 100));
    }

    [Fact]
    public void HitTestingAndTheDrawListAllocateNothing()
    {
        _ = FreshEngine.Headless();
        var canvas = Canvas.Create();
        // The boxes run diagonally while the sweep below follows y = 250, so the measured raycasts
        // include both hits and misses.
        for (var i = 0; i < 50; i++) Box(canvas.Transform, $"b{i}", i * 10, i * 10, 20, 20);
        // Room for more than the 50 graphics, so the list does not have to grow while allocations
        // are measured.
        var list = new List<Graphic>(64);
        var hits = 0;

        Allocations.AssertNone(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                if (CanvasSystem.Instance.Raycast(new Vector2(i * 5, 250)) is not null) hits++;
                CanvasSystem.Instance.CollectDrawList(list);
            }
        });
        // Still 50 after a hundred collections: each call replaces the list's content instead of
        // adding to it.
        Assert.Equal(50, list.Count);
        Assert.True(hits > 0);
    }

    [Fact]
    public void TheDrawListIsInDrawingOrderWithGroupAlphaApplied()
    {
        _ = FreshEngine.Headless();
        var low = Canvas.Create("low");
        var high = Canvas.Create("high", sortingOrder: 1);
        var panel = Box(high.Transform, "panel", 100, 100);
        Box(panel.Transform, "inside", 100, 100).Color = new Color(1, 0, 0, 0.5f);
        Box(low.Transform, "low box", 100, 100);
        var hidden = Box(low.Transform, "hidden", 100, 100);
        hidden.GameObject.SetActive(false);
        var outer = panel.AddGroup();
        outer.Alpha = 0.5f;
        var inner = panel.Transform.GetChild(0).GameObject.AddComponent<CanvasGroup>();
        inner.Alpha = 0.4f;

        var list = new List<Graphic>();
        CanvasSystem.Instance.CollectDrawList(list);
        // The lower canvas comes first and a parent precedes its child; the inactive box is left
        // out.
        Assert.Equal(new[] { "low box", "panel", "inside" }, list.Select(g => g.GameObject.Name));
        Assert.Equal(0.5f, list[1].DrawColor.A, 5);
        // The element's own alpha and both groups multiply: 0.5 · 0.5 · 0.4 = 0.1.
        Assert.Equal(0.1f, list[2].DrawColor.A, 5);

        inner.Enabled = false;
        // The list is not collected again, so the alpha is worked out on reading. Without the
        // disabled group 0.5 · 0.5 = 0.25 remains.
        Assert.Equal(0.25f, list[2].DrawColor.A, 5);
    }
}

internal static class GroupExtensions
{
    /// <summary>
    /// Returns the new group, so a caller can add it and set a property in one expression.
    /// </summary>
    public static CanvasGroup AddGroup(this Graphic g) => g.GameObject.AddComponent<CanvasGroup>();
}
