/*
 * Checks the animations of canvas elements: moving, rotating, shaking, swinging and fading. Setup
 * builds a canvas with one image of 100 by 50 whose centre is at (300, 400), and the tests run
 * frames and read its position, angle or alpha. Scaled calls take layout units with Y pointing
 * down from the top, while world positions have Y pointing up. On the 1000 by 2000 screen one
 * layout unit is one pixel across and two pixels down.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Toolkit;

[Collection(GameCollection.Name)]
public class UIAnimatorTests
{
    private static (HeadlessHost Host, GameObject Element) Setup(double frameTime = 0.05, int width = 1000, int height = 2000)
    {
        var host = FreshEngine.Headless(new HeadlessOptions { FrameTime = frameTime, Width = width, Height = height });
        var canvas = Canvas.Create();
        var go = new GameObject("element");
        go.Transform.SetParent(canvas.Transform, false);
        go.AddComponent<Image>().RectTransform.SizeDelta = new Vector2(100, 50);
        // The position is set after parenting and sizing, so it is the world position that the
        // tests start from.
        go.Transform.Position = new Vector3(300, 400, 0);
        return (host, go);
    }

    private static Vector2 At(GameObject go) => new(go.Transform.Position.X, go.Transform.Position.Y);

    [Fact]
    public void AMoveFollowsItsParentAndCallsBackOnceThenGoes()
    {
        var (host, go) = Setup();
        var panel = new GameObject("panel");
        panel.Transform.SetParent(go.Transform.Parent, false);
        go.Transform.SetParent(panel.Transform);
        var calls = new List<int>();
        UIMover.startMoveNonScaled(go, 100, 200, 0.5f, (_, p) => calls.Add(p), 9);
        host.RunFrames(4);
        // The parent is shifted after 0.2 of the 0.5 s. The goal moves along with it, so the
        // element ends at 110 and not at 100.
        panel.Transform.Position += new Vector3(10, 0, 0);
        host.RunFrames(6);

        Assert.Equal(new Vector2(110, 200), At(go));
        Assert.Equal(new[] { 9 }, calls);
        // The component is still there in the frame of the callback and goes in the next.
        Assert.NotNull(go.GetComponent<UIMover>());
        host.RunFrame();
        Assert.Null(go.GetComponent<UIMover>());
    }

    /// <summary>
    /// The columns are the layout position and the expected centre. For (500, 500) the top edge is
    /// at 2000 - 2 * 500 = 1000 and the left edge at 500; half the size of 100 by 50 gives the
    /// centre (550, 975).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 50f, 1975f)]
    [InlineData(500f, 500f, 550f, 975f)]
    [InlineData(900f, 1000f, 950f, -25f)]
    public void AScaledMovePutsTheLeftTopCornerAtTheLayoutPosition(float x, float y, float centreX, float centreY)
    {
        var (host, go) = Setup();
        UIMover.startMove(go, x, y, 1, null, 0);
        host.RunFrames(20);
        Assert.Equal(new Vector2(centreX, centreY), At(go));
    }

    [Fact]
    public void AMoveByShiftsByLayoutUnitsWithYDownwards()
    {
        var (host, go) = Setup();
        UIMover.startMoveBy(go, 100, 50, 0.5f, null, 0);
        host.RunFrames(10);
        // 50 layout units down are 100 pixels, so Y falls from 400 to 300, while X grows by 100.
        Assert.Equal(new Vector2(400, 300), At(go));
    }

    [Fact]
    public void AStoppedMoveStaysAndDoesNotCallBack()
    {
        var (host, go) = Setup();
        var calls = 0;
        var mover = UIMover.startMoveNonScaled(go, 400, 400, 1, (_, _) => calls++, 0);
        host.RunFrames(10);
        mover.stopMove();
        host.RunFrames(20);
        // Ten frames are 0.5 s, half the way from 300 to 400.
        Assert.Equal(new Vector2(350, 400), At(go));
        Assert.Equal(0, calls);
        Assert.Null(go.GetComponent<UIMover>());
    }

    [Fact]
    public void AWobbleSwingsDownUpAndComesToRestAtZero()
    {
        var (host, go) = Setup(frameTime: 0.01);
        var rotater = UIRotater.rotate(go, 2, 15, 0.2f);
        var turns = new List<float>();
        var lastDirection = rotater.direction;
        // The loop ends when the rotater has removed itself; 500 frames are the limit if it
        // doesn't.
        for (var i = 0; i < 500 && go.GetComponent<UIRotater>() is not null; i++)
        {
            host.RunFrame();
            // A change of direction marks a turning point, so the angle read in that frame is the
            // extreme of the swing. Two wobbles give four of them.
            if (rotater.direction != lastDirection)
            {
                turns.Add(rotater.currentAngle);
                lastDirection = rotater.direction;
            }
        }
        // Each turn comes less than one frame's step (0.75°) past the angle.
        Assert.Equal(new[] { -1, 1, -1, 1 }, turns.Select(Math.Sign));
        Assert.All(turns, t => Assert.InRange(Math.Abs(t), 15f, 15.75f));
        Assert.Equal(0, rotater.times);
        Assert.Null(go.GetComponent<UIRotater>());
        Assert.Equal(Quaternion.Identity, go.Transform.Rotation);
    }

    [Fact]
    public void OneTurnEndsExactlyAtItsTarget()
    {
        var (host, go) = Setup(frameTime: 0.3);
        go.Transform.EulerAngles = new Vector3(0, 0, 30);
        UIRotater.rotate(go, 90f, 1f);
        // After 0.9 s the turn is still running. The fourth frame reaches 1.2 s and must stop at
        // 30 + 90 = 120 without overshooting.
        host.RunFrames(3);
        Assert.NotNull(go.GetComponent<UIRotater>());
        host.RunFrame();
        Assert.Equal(120, go.Transform.EulerAngles.Z, 3);
        host.RunFrame();
        Assert.Null(go.GetComponent<UIRotater>());
    }

    [Fact]
    public void ATurnByANegativeAngleEndsAtItsTargetAtTheFirstUpdate()
    {
        var (host, go) = Setup();
        go.Transform.EulerAngles = new Vector3(0, 0, 90);
        UIRotater.rotate(go, -45f, 1f);
        host.RunFrame();
        // A single frame of 0.05 s already brings the element from 90 to 45; the duration of one
        // second plays no part.
        Assert.Equal(45, go.Transform.EulerAngles.Z, 3);
        host.RunFrame();
        Assert.Null(go.GetComponent<UIRotater>());
    }

    [Fact]
    public void ARotaterWithoutARectangleRemovesItself()
    {
        var (host, _) = Setup();
        // Setup's element gets its rectangle with the Image. This object has none, and both
        // overloads of rotate must cope with that.
        var plain = new GameObject("plain");
        UIRotater.rotate(plain, 90f, 1f);
        UIRotater.rotate(plain, 2, 15f, 1f);
        host.RunFrame();
        Assert.Null(plain.GetComponent<UIRotater>());
        Assert.Empty(host.Exceptions);
    }

    [Fact]
    public void AShakeGoesMinusPlusMinusAndBackInItsTimesThenCallsBack()
    {
        var (host, go) = Setup(frameTime: 0.01, width: 1000);
        var done = new List<(string, int, double)>();
        UIShaker.shake(go, 10, 0, 0.2f, 3, (obj, p) => done.Add((obj.Name, p, Time.Elapsed)), 5);
        var extremes = new List<float>();
        var last = 300f;
        var direction = 0;
        for (var i = 0; i < 200 && done.Count == 0; i++)
        {
            host.RunFrame();
            var x = go.Transform.Position.X;
            var d = Math.Sign(x - last);
            // The previous position is an extreme when the direction reverses. Frames without
            // movement, as between two legs, are skipped, and the first movement only sets the
            // direction.
            if (d != 0 && d != direction && direction != 0) extremes.Add(MathF.Round(last - 300));
            if (d != 0) direction = d;
            last = x;
        }
        Assert.Equal(new[] { -10f, 10f, -10f }, extremes);
        Assert.Equal(300, go.Transform.Position.X, 3);
        var (name, parameter, at) = Assert.Single(done);
        Assert.Equal(("element", 5), (name, parameter));
        // 0.1 + 0.2 + 0.2 + 0.1 s, and a frame between legs.
        Assert.InRange(at, 0.6, 0.65);
        // The shaker is still attached in the frame in which it calls back.
        Assert.NotNull(go.GetComponent<UIShaker>());
    }

    [Fact]
    public void ASwingGoesOnAboutItsStart()
    {
        var (host, go) = Setup(frameTime: 0.01, width: 1000, height: 2000);
        UISwinger.swing(go, 0, 10, 0.2f);
        var ys = new List<float>();
        for (var i = 0; i < 200; i++)
        {
            host.RunFrame();
            ys.Add(go.Transform.Position.Y);
        }
        // The swing of 10 layout units is 20 pixels at this height, so Y runs between 400 - 20 and
        // 400 + 20.
        Assert.Equal(420, ys.Max(), 1);
        Assert.Equal(380, ys.Min(), 1);
        Assert.NotNull(go.GetComponent<UISwinger>());
    }

    [Fact]
    public void AFadeInReachesOneInItsTimeAndCallsBackOnce()
    {
        var (host, go) = Setup(frameTime: 1.0 / 60);
        var calls = 0;
        UIFader.fadeIn(go, 0.5f, () => calls++);
        var group = go.GetComponent<CanvasGroup>()!;
        Assert.Equal(0f, group.Alpha);
        // The group's alpha reaches the image's draw colour at once, before a frame has run.
        Assert.Equal(0f, go.GetComponent<Image>()!.DrawColor.A);

        host.RunFrames(15);
        Assert.True(UIFader.isFading(go));
        // 15 frames at 60 a second are 0.25 s, half of the fade.
        Assert.Equal(0.5f, group.Alpha, 2);
        host.RunUntil(() => !UIFader.isFading(go), 30);
        Assert.InRange(Time.Elapsed, 0.49, 0.52);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void AFadeOutEndsAtZeroWithTheParameterisedCallbackFirst()
    {
        var (host, go) = Setup(frameTime: 0.1);
        var calls = new List<string>();
        var fader = UIFader.fadeOut(go, 0.25f, (obj, p) => calls.Add($"param {p}"), 2);
        fader.noParameterDelegate = () => calls.Add("plain");
        // Three frames are 0.3 s, so the last one passes the end at 0.25 s and the alpha is held
        // at 0.
        host.RunFrames(3);
        Assert.Equal(0f, go.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Equal(new[] { "param 2", "plain" }, calls);
    }

    [Fact]
    public void SetAlphaAndStop()
    {
        var (host, go) = Setup(frameTime: 0.1);
        UIFader.setAlpha(go, 0.4f);
        Assert.Equal(0.4f, go.GetComponent<CanvasGroup>()!.Alpha);
        host.RunFrame();
        Assert.False(UIFader.isFading(go));

        // The fade starts at 0 and not at the 0.4 set before: two frames of 0.1 s leave 0.2, where
        // the stop freezes it.
        var fader = UIFader.fadeIn(go, 1);
        host.RunFrames(2);
        fader.stop();
        Assert.False(UIFader.isFading(go));
        host.RunFrames(5);
        Assert.Equal(0.2f, go.GetComponent<CanvasGroup>()!.Alpha, 4);
    }
}
