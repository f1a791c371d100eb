/*
 * Checks how pointer movement, presses and releases become events on UI elements. Setup places one
 * image at Centre on a canvas; a test adds handlers to it, scripts the host's pointer and runs
 * frames, since input is delivered while a frame runs. Recorder turns the events into a list of
 * strings, so whole sequences are compared, order included. Further tests cover buttons, failing
 * handlers, allocations and listener removal.
 */
using System.Numerics;

using Engine.Tests.Loop;
using Tests.Support;

namespace Engine.Tests.UI;

[Collection(EngineCollection.Name)]
public class PointerEventTests
{
    /// <summary>
    /// Handles presses as well as clicks and drags, so it takes over the press on the object it is
    /// added to.
    /// </summary>
    private sealed class Recorder : EventTrigger
    {
        public readonly List<string> Events = new();
        public override void OnPointerDown(PointerEventData e) => Events.Add($"down {e.Position.X},{e.Position.Y}");
        public override void OnPointerUp(PointerEventData e) => Events.Add($"up {e.Position.X},{e.Position.Y}");
        public override void OnPointerClick(PointerEventData e) => Events.Add("click");
        public override void OnBeginDrag(PointerEventData e) => Events.Add("begin");
        public override void OnDrag(PointerEventData e) => Events.Add($"drag {e.Delta.X},{e.Delta.Y}");
        public override void OnEndDrag(PointerEventData e) => Events.Add("end");
    }

    /// <summary>
    /// Has no handler for the press, which makes it the case where a click must be routed without a
    /// down event being taken.
    /// </summary>
    private sealed class ClickOnly : Behaviour, IPointerClickHandler
    {
        public int Clicks;
        public void OnPointerClick(PointerEventData e) => Clicks++;
    }

    /// <summary>
    /// Both the element's position and the usual press point; the element reaches from 150 to 250
    /// on both axes.
    /// </summary>
    private static readonly Vector2 Centre = new(200, 200);

    private static (HeadlessHost Host, GameObject Element) Setup()
    {
        var host = FreshEngine.Headless();
        var canvas = Canvas.Create();
        var go = new GameObject("element");
        go.Transform.SetParent(canvas.Transform, false);
        go.AddComponent<Image>().RectTransform.SizeDelta = new Vector2(100, 100);
        go.Transform.Position = new Vector3(Centre, 0);
        return (host, go);
    }

    [Fact]
    public void ATapIsDownUpAndClick()
    {
        var (host, go) = Setup();
        var r = go.AddComponent<Recorder>();
        // Press and release both fall in the one frame run below, and neither may be lost.
        host.Pointer.Tap(Centre);
        host.RunFrame();
        Assert.Equal(new[] { "down 200,200", "up 200,200", "click" }, r.Events);
    }

    [Fact]
    public void AReleaseOffTheElementIsNoClick()
    {
        var (host, go) = Setup();
        var r = go.AddComponent<Recorder>();
        host.Pointer.MoveTo(Centre);
        host.Pointer.Press();
        host.RunFrame();
        // Five units are too few to start a drag, so this frame records nothing.
        host.Pointer.MoveTo(new Vector2(205, 200));
        host.RunFrame();
        host.Pointer.MoveTo(new Vector2(400, 400));
        host.RunFrame();
        host.Pointer.Release();
        host.RunFrame();
        // The drag reports the last frame's movement, 400 − 205 = 195, not the distance from the
        // press. The release still goes to the pressed element, though the pointer has left it,
        // and comes before the end of the drag.
        Assert.Equal(new[] { "down 200,200", "begin", "drag 195,200", "up 400,400", "end" }, r.Events);
    }

    [Fact]
    public void AMoveBelowTheDragThresholdStaysAClick()
    {
        var (host, go) = Setup();
        var r = go.AddComponent<Recorder>();
        host.Pointer.MoveTo(Centre);
        host.Pointer.Press();
        host.RunFrame();
        // Nine units stay under the threshold, which the 15 of the next test pass; the up event
        // still reports the moved position.
        host.Pointer.MoveTo(new Vector2(209, 200));
        host.RunFrame();
        host.Pointer.Release();
        host.RunFrame();
        Assert.Equal(new[] { "down 200,200", "up 209,200", "click" }, r.Events);
    }

    [Fact]
    public void DragsReportPerFrameDeltasAndEndWithTheRelease()
    {
        var (host, go) = Setup();
        var r = go.AddComponent<Recorder>();
        host.Pointer.MoveTo(Centre);
        host.Pointer.Press();
        host.RunFrame();
        // The repeated 230 is a frame without movement and must add no drag event.
        foreach (var x in new[] { 215f, 230f, 230f, 240f })
        {
            host.Pointer.MoveTo(new Vector2(x, 200));
            host.RunFrame();
        }
        host.Pointer.Release();
        host.RunFrame();
        // The release at 240 is still inside the element, whose edge is at 250, so the missing
        // click is due to the drag.
        Assert.Equal(new[] { "down 200,200", "begin", "drag 15,0", "drag 15,0", "drag 10,0", "up 240,200", "end" }, r.Events);
    }

    [Fact]
    public void EventsGoToTheNearestHandlerAbove()
    {
        var (host, go) = Setup();
        // The canvas object: the element itself has just an image and no handler, so the first tap
        // has to climb to here.
        var parent = go.Transform.Parent!.GameObject;
        var clicks = parent.AddComponent<ClickOnly>();
        host.Pointer.Tap(Centre);
        host.RunFrame();
        Assert.Equal(1, clicks.Clicks);

        // A down handler on the element owns the press; the parent's click handler then gets nothing.
        var r = go.AddComponent<Recorder>();
        host.Pointer.Tap(Centre);
        host.RunFrame();
        Assert.Equal(1, clicks.Clicks);
        Assert.Contains("click", r.Events);
    }

    [Fact]
    public void AButtonCallsItsListenersOnlyWhileInteractable()
    {
        var (host, go) = Setup();
        var button = go.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        host.Pointer.Tap(Centre);
        host.RunFrame();
        Assert.Equal(1, clicks);

        // The group sits on the button's own object and blocks its clicks without disabling the
        // button.
        go.AddComponent<CanvasGroup>().Interactable = false;
        host.Pointer.Tap(Centre);
        host.RunFrame();
        Assert.Equal(1, clicks);

        // Interactable again, so that the next tap can fail to count for one reason alone, its
        // button number.
        go.GetComponent<CanvasGroup>()!.Interactable = true;
        host.Pointer.Tap(Centre, button: 1);
        host.RunFrame();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void AFailingHandlerIsLoggedAndTheFrameGoesOn()
    {
        var (host, go) = Setup();
        var button = go.AddComponent<Button>();
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        // Shares the object with the throwing button, so its click arrives only if the failure is
        // contained per handler.
        var r = go.AddComponent<Recorder>();
        host.Pointer.Tap(Centre);
        host.RunFrame();
        Assert.Single(host.Exceptions);
        Assert.Contains("click", r.Events);
    }

    [Fact]
    public void PressingAndDraggingAllocateNothingPerFrame()
    {
        var (host, go) = Setup();
        go.AddComponent<Button>().OnClick.AddListener(() => { });
        // One full press and release outside the measurement, so that costs of first use are not
        // counted.
        host.Pointer.MoveTo(Centre);
        host.Pointer.Press();
        host.RunFrames(3);
        host.Pointer.Release();
        host.RunFrames(3);

        Allocations.AssertNone(() =>
        {
            for (var i = 0; i < 50; i++)
            {
                // Moves one unit a frame up to 29 and then starts over, staying inside the
                // element. Presses at 0, 10, 20 and releases five frames later take in idle, held
                // and released frames.
                host.Pointer.MoveTo(Centre + new Vector2(i % 30, 0));
                if (i % 10 == 0) host.Pointer.Press();
                if (i % 10 == 5) host.Pointer.Release();
                host.RunFrame();
            }
        });
    }

    [Fact]
    public void AListenerMayRemoveItselfWhileTheEventRuns()
    {
        var e = new UIEvent();
        var calls = new List<string>();
        // Declared before it is assigned, because the listener has to name itself in order to be
        // removed.
        Action? first = null;
        first = () => { calls.Add("first"); e.RemoveListener(first!); };
        e.AddListener(first);
        e.AddListener(() => calls.Add("second"));
        e.Invoke();
        e.Invoke();
        // The first call still reaches "second", which a plain walk by index over the shrinking
        // list would skip; the second call no longer finds "first".
        Assert.Equal(new[] { "first", "second", "second" }, calls);
    }
}
