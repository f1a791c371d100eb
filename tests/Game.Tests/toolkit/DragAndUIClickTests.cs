/*
 * Drives a simulated pointer through a headless engine and checks the dragging of world objects
 * and the clicking and dragging of interface elements. A test builds its engine with Host,
 * directly or through Element, before it creates objects. Pointer calls only set state; the
 * components react when a frame runs, so the order of MoveTo, Press, Release and RunFrame decides
 * which frame sees what. Clicker.UIClicked is static state through which a pressed interface
 * element makes itself known.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Toolkit;

[Collection(GameCollection.Name)]
public class DragAndUIClickTests
{
    /// <summary>
    /// The numbers below rest on these options: a tenth of a second per frame scales speeds and
    /// durations, and (270, 480) is the middle of the screen.
    /// </summary>
    private static HeadlessHost Host() => FreshEngine.Headless(new HeadlessOptions { FrameTime = 0.1, Width = 540, Height = 960 });

    [Fact]
    public void ADragMoverFollowsThePointersMovementWithItsSpeeds()
    {
        var host = Host();
        var go = new GameObject("d");
        var calls = new List<string>();
        DragMover.DragObject(go, 1, 2, 3, () => calls.Add("down"), () => calls.Add("up"));
        host.Pointer.MoveTo(new Vector2(100, 100));
        host.Pointer.Press();
        host.RunFrame();
        // The object moves by axis times speed times frame time: x is 10 * 1 * 0.1 = 1, y is 5 * 2
        // * 0.1 = 1, and z also takes the vertical axis, 5 * 3 * 0.1 = 1.5.
        host.Pointer.MoveTo(new Vector2(200, 150)); // axes 10 and 5
        host.RunFrame();
        host.Pointer.Release();
        host.RunFrame();

        // Frame 1 has no earlier position to measure from: only frame 2's movement counts.
        Assert.Equal(new Vector3(1, 1, 1.5f), go.Transform.Position, new Near(1e-4f));
        Assert.Equal(new[] { "down", "up" }, calls);
    }

    [Fact]
    public void AMoverWithLimitsEndsAFrameAtMostOneStepBeyondThem()
    {
        var host = Host();
        var go = new GameObject("d");
        DragMover.DragObject(go, 10, 0, 0);
        // The maximum comes before the minimum for an axis, so x is held between -2 and 2.
        DragMover.LimitPositions(go, 2, -2, 0, 0, 0, 0);
        host.Pointer.MoveTo(Vector2.Zero);
        host.Pointer.Press();
        host.RunFrame();
        var step = 0f;
        for (var i = 1; i <= 20; i++)
        {
            host.Pointer.MoveTo(new Vector2(i * 10, 0)); // axis 1 a frame: a step of 1 unit
            var before = go.Transform.Position.X;
            host.RunFrame();
            // The largest forward move so far, this frame's included, is the overshoot allowed
            // above 2. Without limits the 20 moves would end at 20.
            step = Math.Max(step, go.Transform.Position.X - before);
            Assert.InRange(go.Transform.Position.X, -2f, 2f + step);
        }
        Assert.Equal(2f, go.Transform.Position.X, 4);
    }

    [Fact]
    public void AnAxisWithoutAPositiveLimitIsFree()
    {
        var host = Host();
        var go = new GameObject("d");
        DragMover.DragObject(go, 10, 0, 0);
        // A maximum of 0 switches off the whole x limit, so the minimum of -2 is ignored too and
        // ten steps of -1 reach -10.
        DragMover.LimitPositions(go, 0, -2, 0, 0, 0, 0);
        host.Pointer.MoveTo(Vector2.Zero);
        // This frame records a pointer position before the press, so the first pressed frame
        // already has a movement to measure and all ten steps count.
        host.RunFrame();
        host.Pointer.Press();
        for (var i = 1; i <= 10; i++)
        {
            host.Pointer.MoveTo(new Vector2(-i * 10, 0));
            host.RunFrame();
        }
        Assert.Equal(-10f, go.Transform.Position.X, 3);
    }

    [Fact]
    public void SettersThatNeedADragMoverSaySoWithoutOne()
    {
        _ = Host();
        var go = new GameObject("bare");
        Assert.Contains("bare", Assert.Throws<InvalidOperationException>(() => DragMover.SetDraggable(go, false)).Message);
        Assert.Throws<InvalidOperationException>(() => DraggerSurface.SetDraggable(go, false));
    }

    [Fact]
    public void ADraggerStaysOnTheSurfaceUnderThePointerAndTurnsTowardsItsNormal()
    {
        var host = Host();
        var camera = new GameObject("camera");
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        var slope = new GameObject("slope");
        slope.AddComponent<BoxCollider>().Size = new Vector3(20, 20, 1);
        slope.Transform.EulerAngles = new Vector3(-30, 0, 0); // faces the camera, tilted
        var go = new GameObject("d");
        var releases = 0;
        DraggerSurface.DragObject(go, 0, 0, 0, true, () => releases++);

        host.Pointer.MoveTo(new Vector2(270, 480));
        host.Pointer.Press();
        host.RunFrame();
        var dragger = go.GetComponent<DraggerSurface>()!;
        // The expected point and normal come from a separate ray through the same pixel, cast
        // after the frame has placed the object.
        Assert.True(Physics.Raycast(camera.GetComponent<Camera>()!.ScreenPointToRay(new Vector2(270, 480)), out var hit));
        Assert.Equal(hit.Point, go.Transform.Position, new Near(1e-4f));
        var target = dragger.targetRotation;
        Assert.Equal(hit.Normal, Vector3.Transform(Vector3.UnitY, target), new Near(1e-4f));
        // The turn is gradual: one frame covers 10 degrees. At that pace even a half turn takes 18
        // frames, so the 20 below are enough.
        Assert.Equal(10, Degrees(Quaternion.Identity, go.Transform.Rotation), 1);

        host.RunFrames(20);
        Assert.Equal(0, Degrees(target, go.Transform.Rotation), 1);
        host.Pointer.Release();
        host.RunFrame();
        Assert.Equal(1, releases);
    }

    /// <summary>
    /// Takes the absolute dot product because q and -q are the same rotation, and caps it at 1
    /// because rounding above 1 would make Acos return NaN. A dot product of 0.5 gives 2 * 60 = 120
    /// degrees.
    /// </summary>
    private static float Degrees(Quaternion a, Quaternion b) =>
        2 * MathF.Acos(Math.Min(1f, MathF.Abs(Quaternion.Dot(a, b)))) * 180 / MathF.PI;

    private static (HeadlessHost, GameObject) Element()
    {
        var host = Host();
        var canvas = Canvas.Create();
        var go = new GameObject("button");
        go.Transform.SetParent(canvas.Transform, false);
        go.AddComponent<Image>().RectTransform.SizeDelta = new Vector2(100, 100);
        // Set after parenting, so the world position is (200, 200) wherever the canvas lies.
        go.Transform.Position = new Vector3(200, 200, 0);
        return (host, go);
    }

    /// <summary>
    /// Half of the 100 pixel size is 50, so 40 and 49 pass while 51 and 60 fail. The distance
    /// counts from the press point: 60 to the right ends at x 240, just 40 from the element's
    /// position, and still is no click.
    /// </summary>
    [Theory]
    [InlineData(40f, 0f, true)]
    [InlineData(60f, 0f, false)]
    [InlineData(0f, -49f, true)]
    [InlineData(0f, -51f, false)]
    public void AnInterfaceClickAllowsHalfTheElementsSizeOfMovement(float dx, float dy, bool clicked)
    {
        var (host, go) = Element();
        var click = go.AddComponent<UIClick>();
        var calls = new List<string>();
        // The 3 is handed back to the handler as p. Unlike Clicker's two kinds of tap handler,
        // both of these run for one click.
        click.addClickEvent((obj, p) => calls.Add($"param {obj.Name} {p}"), 3);
        click.addClickEvent(() => calls.Add("plain"));

        host.Pointer.MoveTo(new Vector2(180, 220));
        host.Pointer.Press();
        host.RunFrame();
        Assert.True(Clicker.UIClicked);
        host.Pointer.MoveTo(new Vector2(180 + dx, 220 + dy));
        host.Pointer.Release();
        host.RunFrame();

        Assert.False(Clicker.UIClicked);
        Assert.Equal(clicked ? new[] { "param button 3", "plain" } : [], calls);
    }

    [Fact]
    public void ADraggableElementFollowsThePointerAndCanGoBack()
    {
        var (host, go) = Element();
        var events = new List<string>();
        UIClick.addDragEvents(go, (obj, p) => events.Add($"start {p}"), (obj, p) => events.Add($"end {p}"), 6);
        go.GetComponent<UIClick>()!.addClickEvent(() => events.Add("click"));

        // The press lands (10, -10) away from the element's position and that offset is kept: a
        // pointer at (260, 240) puts the element at (250, 250).
        host.Pointer.MoveTo(new Vector2(210, 190));
        host.Pointer.Press();
        host.RunFrame();
        host.Pointer.MoveTo(new Vector2(260, 240));
        host.RunFrame();
        Assert.Equal(new Vector3(250, 250, 0), go.Transform.Position);
        host.Pointer.Release();
        host.RunFrame();
        host.Pointer.MoveTo(new Vector2(400, 400));
        host.RunFrame();

        Assert.Equal(new Vector3(250, 250, 0), go.Transform.Position);
        // The click handler stays silent for a press that became a drag, and the pointer's move
        // after the release changed nothing.
        Assert.Equal(new[] { "start 6", "end 6" }, events);

        UIClick.moveBackToPositionBeforeDragging(go, 0.2f);
        // A move of 0.2 seconds fills two frames; the third leaves room for the end of the move.
        host.RunFrames(3);
        Assert.Equal(new Vector3(200, 200, 0), go.Transform.Position);
        go.Transform.Position = new Vector3(1, 1, 5);
        // Without a duration the element jumps at once, with no frame needed. Its z of 5 survives
        // because x and y alone are restored.
        UIClick.moveBackToPositionBeforeDragging(go);
        Assert.Equal(new Vector3(200, 200, 5), go.Transform.Position);
    }

    [Fact]
    public void AnElementHiddenWhilePressedNoLongerBlocksTheClickers()
    {
        var (host, go) = Element();
        go.AddComponent<UIClick>();
        host.Pointer.MoveTo(new Vector2(200, 200));
        host.Pointer.Press();
        host.RunFrame();
        Assert.True(Clicker.UIClicked);
        // No frame runs before the next check, so deactivation itself has to clear the flag. The
        // pointer is still down, and no release would reach a hidden element.
        go.SetActive(false);
        Assert.False(Clicker.UIClicked);
    }

    [Fact]
    public void MovingBackWithoutAUIClickDoesNothing()
    {
        var (_, go) = Element();
        UIClick.moveBackToPositionBeforeDragging(go);
        UIClick.moveBackToPositionBeforeDragging(go, 1);
        Assert.Equal(new Vector3(200, 200, 0), go.Transform.Position);
        // The timed call must not leave a mover behind on an element it has nothing to restore
        // for.
        Assert.Null(go.GetComponent<UIMover>());
    }
}
