/*
 * Checks taps and drags on world objects through Clicker, and slides and pinches through Gesture,
 * with a scripted pointer in a headless engine. Scene builds the engine, a camera and an item in
 * front of it; Press, Hold and Release then change the pointer and run frames so that the
 * components notice. Time is counted in 50 ms frames and distance in layout units. Clicker and
 * Gesture share static state: a press held by an item keeps gestures quiet, and a pressed
 * interface element makes a clicker let go.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Toolkit;

[Collection(GameCollection.Name)]
public class InputComponentTests
{
    // 540 pixels wide: one layout unit of the width is 0.54 pixels; frames are 50 ms.
    private const float Unit = 0.54f;
    /// <summary>
    /// The middle of the screen, where the camera looks straight at the item, so a press here hits
    /// its collider.
    /// </summary>
    private static readonly Vector2 Centre = new(270, 480);

    private static (HeadlessHost Host, GameObject Item) Scene()
    {
        var host = FreshEngine.Headless(new HeadlessOptions { FrameTime = 0.05, Width = 540, Height = 960 });
        var camera = new GameObject("camera");
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        var item = new GameObject("item");
        item.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        return (host, item);
    }

    /// <summary>
    /// Moves before pressing so that the press is seen at the given position. The frame run here is
    /// time zero of the press.
    /// </summary>
    private static void Press(HeadlessHost host, Vector2 at)
    {
        host.Pointer.MoveTo(at);
        host.Pointer.Press();
        host.RunFrame();
    }

    /// <summary>
    /// Moves the pointer once, before the first of the frames, so a movement falls wholly into that
    /// frame. With no target the pointer stays where it is.
    /// </summary>
    private static void Hold(HeadlessHost host, int frames, Vector2? to = null)
    {
        if (to is { } p) host.Pointer.MoveTo(p);
        host.RunFrames(frames);
    }

    /// <summary>
    /// The release takes effect in the frame run here, which adds another 50 ms to the length of
    /// the press.
    /// </summary>
    private static void Release(HeadlessHost host)
    {
        host.Pointer.Release();
        host.RunFrame();
    }

    /// <summary>
    /// The cases lie on both sides of two limits: a time-out of 200 ms and a travel of 20 units,
    /// which is 10.8 pixels here.
    /// </summary>
    [Theory]
    [InlineData(3, 10f, true)]    // 150 ms, 10 units: a tap
    [InlineData(3, 19f, true)]
    [InlineData(3, 21f, false)]   // moved too far
    [InlineData(5, 0f, false)]    // 250 ms: too long
    public void ATapIsAShortPressThatStaysPut(int heldFrames, float travel, bool tapped)
    {
        var (host, item) = Scene();
        var taps = 0;
        Clicker.setOnClick(item, () => taps++);
        Press(host, Centre);
        Assert.True(Clicker.anyItemSelected);
        // Press ran the frame at 0 ms and Release runs the last one, so heldFrames - 1 frames in
        // between give heldFrames * 50 ms: 3 gives 150 ms.
        Hold(host, heldFrames - 1, Centre + new Vector2(travel * Unit, 0));
        Release(host);
        Assert.Equal(tapped ? 1 : 0, taps);
        Assert.False(Clicker.anyItemSelected);
    }

    [Fact]
    public void APressBesideTheObjectIsNoTap()
    {
        var (host, item) = Scene();
        var taps = 0;
        Clicker.setOnClick(item, () => taps++);
        // The corner of the screen lies outside the item's box, so no item becomes selected.
        Press(host, new Vector2(10, 10));
        Release(host);
        Assert.Equal(0, taps);
        Assert.False(Clicker.anyItemSelected);
    }

    [Fact]
    public void OnlyTheArgumentFreeTapHandlerRunsWhenBothAreSet()
    {
        var (host, item) = Scene();
        var calls = new List<string>();
        Clicker.setOnClick(item, (obj, p) => calls.Add($"with {obj.Name} {p}"), 4);
        Press(host, Centre);
        Release(host);
        // The handler with a parameter stays set, yet the second tap reports "plain" alone: the
        // argument-free handler takes precedence.
        Clicker.setOnClick(item, () => calls.Add("plain"));
        Press(host, Centre);
        Release(host);
        Assert.Equal(new[] { "with item 4", "plain" }, calls);
    }

    [Fact]
    public void AHoldPastTheTimeoutStartsADragThatReportsPerFrameDeltas()
    {
        var (host, item) = Scene();
        var events = new List<string>();
        var taps = 0;
        Clicker.setOnClick(item, () => taps++);
        // FrameCount is still 5 while the sixth frame runs, hence the + 1.
        Clicker.setOnDragStarted(item, obj => events.Add($"started at {Time.FrameCount + 1}"));
        Clicker.setOnDragging(item, (obj, dx, dy) => events.Add($"drag {MathF.Round(dx, 2)},{MathF.Round(dy, 2)}"));
        Clicker.setOnDragEnd(item, obj => events.Add("end"));

        Press(host, Centre);                        // frame 1, 0 ms
        Hold(host, 4);                              // frames 2-5: 200 ms is not past the time-out
        Assert.Empty(events);
        Hold(host, 1);                              // frame 6: 250 ms
        Hold(host, 1, Centre + new Vector2(5 * Unit, 0));
        // The handler gets the change since the previous frame, so (10, 5) after (5, 0) is
        // reported as 5,5. Both axes are divided by the width's unit: 2.7 pixels upwards are 2.7 /
        // 0.54 = 5, with y growing upwards.
        Hold(host, 1, Centre + new Vector2(10 * Unit, 5 * Unit));
        Release(host);

        Assert.Equal(new[] { "started at 6", "drag 5,0", "drag 5,5", "end" }, events);
        // The release that ends a drag must not count as a tap as well.
        Assert.Equal(0, taps);
    }

    [Fact]
    public void ALongPressWithoutDragHandlersEndsAsNothing()
    {
        var (host, item) = Scene();
        var taps = 0;
        Clicker.setOnClick(item, () => taps++);
        Press(host, Centre);
        // Nine frames after the press, 450 ms, the release comes far too late for a tap, and there
        // is no drag handler to start a drag for.
        Hold(host, 8);
        Release(host);
        Assert.Equal(0, taps);
    }

    [Fact]
    public void APressedInterfaceElementMakesAHeldClickerGiveUp()
    {
        var (host, item) = Scene();
        var log = new RecordingLogSink();
        // The sink has to be in place before the frames run, as the message is logged when the
        // clicker gives up.
        PlatformLog.Sink = log;
        var taps = 0;
        Clicker.setOnClick(item, () => taps++);
        Press(host, Centre);
        // Set by hand, as a pressed UIClick would do, after the item has already taken the press.
        // The next frame has to drop the selection.
        Clicker.UIClicked = true;
        Hold(host, 1);
        Assert.False(Clicker.anyItemSelected);
        Release(host);
        Assert.Equal(0, taps);
        Assert.Contains("hodod", log.Of(LogSeverity.Info));
    }

    [Fact]
    public void ASecondTouchAbandonsThePress()
    {
        var (host, item) = Scene();
        var taps = 0;
        Clicker.setOnClick(item, () => taps++);
        Press(host, Centre);
        host.Pointer.Finger(1, new Vector2(50, 50));
        Hold(host, 1);
        Assert.False(Clicker.anyItemSelected);
        // Lifting the second finger does not revive the press: the first finger's release still
        // gives no tap.
        host.Pointer.Finger(1, null);
        Release(host);
        Assert.Equal(0, taps);
    }

    [Fact]
    public void SwitchedOffClickersAndUntouchableObjectsTakeNoTaps()
    {
        var (host, item) = Scene();
        var taps = 0;
        Clicker.setOnClick(item, () => taps++);
        Clicker.setEnabled(false);
        Press(host, Centre);
        Release(host);
        // Each switch is turned back on before the next is tried, so that a missing tap can be put
        // down to one cause alone.
        Clicker.setEnabled(true);
        Clicker.setItemClickEnabled(item, false);
        Press(host, Centre);
        Release(host);
        Clicker.setItemClickEnabled(item, true);
        Clicker.disableTouchable(item);
        Press(host, Centre);
        Release(host);
        Assert.Equal(0, taps);

        var other = new GameObject("other");
        // Setting a time-out on an object without a Clicker must not add one.
        Clicker.setClickTimeOut(other, 5);
        Assert.Null(other.GetComponent<Clicker>());
    }

    [Fact]
    public void ASlideReportsItsOffsetInLayoutUnitsWithYDownwards()
    {
        var (host, _) = Scene();
        var slides = new List<(float, float)>();
        var finished = new List<(float, float)>();
        var gesture = Gesture.addGesture(new GameObject("g"));
        // Offsets are rounded because the conversion from pixels leaves small floating-point
        // errors.
        gesture.setOnSliding((x, y) => slides.Add((MathF.Round(x), MathF.Round(y))));
        gesture.setOnSlideFinish((x, y) => finished.Add((MathF.Round(x), MathF.Round(y))));

        Press(host, new Vector2(54, 960));                 // layout (100, 0)
        Hold(host, 1, new Vector2(108, 864));               // layout (200, 100)
        // Moved without a frame of its own, so the release frame sees it first and reports it to
        // the finish handler alone. The offset from the start (100, 0) to (0, 500) is (-100, 500).
        host.Pointer.MoveTo(new Vector2(0, 480));           // layout (0, 500)
        Release(host);

        Assert.Equal(new[] { (0f, 0f), (100f, 100f) }, slides);
        Assert.Equal(new[] { (-100f, 500f) }, finished);
        Assert.True(gesture.sliding);
    }

    [Fact]
    public void ASlideThatStartsOnAPressedItemIsNotReported()
    {
        var (host, item) = Scene();
        // An empty handler is enough to let the item take the press, which keeps the gesture from
        // starting.
        Clicker.setOnClick(item, () => { });
        var slides = 0;
        var gesture = Gesture.addGesture(new GameObject("g"));
        gesture.setOnSliding((_, _) => slides++);
        gesture.setOnSlideFinish((_, _) => slides++);
        Press(host, Centre);
        Hold(host, 2, Centre + new Vector2(50, 0));
        Release(host);
        Assert.Equal(0, slides);
    }

    [Fact]
    public void APinchReportsTheChangeOfTheFingersDistance()
    {
        var (host, _) = Scene();
        var zooms = new List<(float, float)>();
        var gesture = Gesture.addGesture(new GameObject("g"));
        // The first value is the change since the pinch began, the second the change since the
        // last frame: going from 100 to 200 to 150 units gives (100, 100), then (50, -50).
        gesture.setOnZooming((total, step) => zooms.Add((MathF.Round(total), MathF.Round(step))));

        host.Pointer.MoveTo(new Vector2(0, 0));
        host.Pointer.Press();
        host.Pointer.Finger(1, new Vector2(54, 0));        // 100 units apart
        host.Pointer.Press(1);
        host.RunFrame();
        host.Pointer.Finger(1, new Vector2(108, 0));       // 200
        host.RunFrame();
        host.Pointer.Finger(1, new Vector2(81, 0));        // 150
        host.RunFrame();
        // The release frame still reports once, with the total kept and a step of 0.
        host.Pointer.Release(1);
        host.RunFrame();
        // A pinch wrongly kept alive would show here as one more entry, since the fingers are now
        // 1000 units apart.
        host.Pointer.Finger(1, new Vector2(540, 0));
        host.RunFrame();

        Assert.Equal(new[] { (0f, 0f), (100f, 100f), (50f, -50f), (50f, 0f) }, zooms);
        Assert.False(gesture.zooming);
        Assert.False(gesture.sliding);
    }

    [Fact]
    public void GesturesSwitchedOffReportNothing()
    {
        var (host, _) = Scene();
        var slides = 0;
        var gesture = Gesture.addGesture(new GameObject("g"));
        gesture.setOnSliding((_, _) => slides++);
        // The switch is static and so not tied to this gesture; it is set before the press so that
        // no slide can begin.
        Gesture.setEnabled(false);
        Press(host, Centre);
        Release(host);
        Assert.Equal(0, slides);
        Assert.False(gesture.sliding);
    }
}
