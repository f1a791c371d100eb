/*
 * Checks the components that animate a transform or a mesh colour: Mover, Rotater, Scaler, Fader,
 * SwingScaler and MoveRotate. A static call attaches the component, the frames run by the host
 * advance it, and at the end it writes the target, calls back and is removed. The tests choose
 * frame times that make the progress after a number of frames easy to work out. Several pin down
 * differences between the components, such as the order of callbacks or what a duration of zero
 * does.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Toolkit;

[Collection(GameCollection.Name)]
public class TransformAnimatorTests
{
    private static HeadlessHost Host(double frameTime = 0.25) => FreshEngine.Headless(new HeadlessOptions { FrameTime = frameTime });

    [Fact]
    public void AMoveToOwnPointMovesOnlyTheOtherAxes()
    {
        var host = Host();
        var go = new GameObject("m");
        go.Transform.Position = new Vector3(1, 2, 3);
        var calls = 0;
        // OWN_POINT marks an axis that keeps its present value. Only Y moves, from 2 to 5, and
        // stands at 3.5 after half of the second.
        Mover.move(go.Transform, Mover.OWN_POINT, 5, Mover.OWN_POINT, 1, () => calls++);

        host.RunFrames(2);
        Assert.Equal(new Vector3(1, 3.5f, 3), go.Transform.Position);
        host.RunFrames(2);
        Assert.Equal(new Vector3(1, 5, 3), go.Transform.Position);
        Assert.Equal(1, calls);
        // The call came in the frame that reached the target. The extra frames let the component
        // go and show that it doesn't call again.
        host.RunFrames(2);
        Assert.Null(go.GetComponent<Mover>());
        Assert.Equal(1, calls);
    }

    [Fact]
    public void AMoveFollowsItsCurveAndTheTimeScale()
    {
        var host = Host();
        var go = new GameObject("m");
        Mover.move(go.Transform, 10, 0, 0, 1, null, Interpolation.sineIn);
        Time.TimeScale = 0.5f;
        // Four frames of 0.25 s at scale 0.5 are 0.5 s of game time, so the curve is read at 0.5.
        host.RunFrames(4); // half the duration in game time
        Assert.Equal(10 * Interpolation.sineIn.apply(0.5f), go.Transform.Position.X, 5);
        host.RunFrames(4);
        Assert.Equal(10, go.Transform.Position.X, 5);
    }

    [Fact]
    public void ALongLastFrameLandsExactlyOnTheTarget()
    {
        var host = Host(0.3);
        var go = new GameObject("m");
        Mover.move(go.Transform, new Vector3(7, -3, 2), 1, null);
        // Four frames of 0.3 s are 1.2 s for a move of one second. The progress has to be cut off
        // at the end, as the comparison below allows no tolerance.
        host.RunFrames(4);
        Assert.Equal(new Vector3(7, -3, 2), go.Transform.Position);
    }

    [Fact]
    public void AStoppedOrZeroLengthMoveGoesWithoutCallingBack()
    {
        var host = Host();
        var stopped = new GameObject("s");
        var zero = new GameObject("z");
        var calls = 0;
        Mover.move(stopped.Transform, 4, 0, 0, 1, () => calls++);
        // A move of zero duration is dropped: the object stays at 0 and there is no callback.
        // Rotater differs here, as it jumps to its target.
        Mover.move(zero.Transform, 4, 0, 0, 0, () => calls++);
        host.RunFrame();
        stopped.GetComponent<Mover>()!.stopMove();
        host.RunFrame();

        Assert.Equal(0, calls);
        // One frame is a quarter of the way to 4, and the frame after the stop adds nothing.
        Assert.Equal(1, stopped.Transform.Position.X);
        Assert.Equal(0, zero.Transform.Position.X);
        Assert.Null(stopped.GetComponent<Mover>());
        Assert.Null(zero.GetComponent<Mover>());
    }

    [Fact]
    public void TheInstanceMoveWithoutACurveMovesLinearly()
    {
        var host = Host();
        var go = new GameObject("m");
        var got = new List<(string, int)>();
        go.AddComponent<Mover>().move(4, 0, 0, 1, (obj, p) => got.Add((obj.Name, p)), 3);
        host.RunFrames(2);
        Assert.Equal(2, go.Transform.Position.X);
        host.RunFrames(2);
        Assert.Equal(new[] { ("m", 3) }, got);
    }

    [Fact]
    public void MoversCallTheArgumentFreeCallbackFirstAndScalersTheParameterisedOne()
    {
        var host = Host();
        var go = new GameObject("m");
        var calls = new List<string>();
        var mover = go.AddComponent<Mover>();
        // The mover is attached before the scaler and so updates first. Both end in the same
        // frame, which puts their callbacks into one list in a fixed order.
        mover.move(1, 1, 1, 0.25f, (_, p) => calls.Add($"mover param {p}"), 4, Interpolation.linear);
        mover.onFinish = () => calls.Add("mover plain");
        var scaler = Scaler.startScale(go, 2, 2, 2, 0.25f, (_, p) => calls.Add($"scaler param {p}"), 5);
        scaler.noParameterAction = () => calls.Add("scaler plain");

        host.RunFrame();
        // Mover runs its plain callback before the one with the parameter, Scaler the other way
        // round. Code that sets both depends on this.
        Assert.Equal(new[] { "mover plain", "mover param 4", "scaler param 5", "scaler plain" }, calls);
    }

    /// <summary>
    /// The columns are start, target, angle half way and signed difference. From 350 to 10 the
    /// plain difference is -340, but the short way is +20 and passes 0 half way.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0f, 20f)]
    [InlineData(10f, 350f, 0f, -20f)]
    [InlineData(90f, 180f, 135f, 90f)]
    [InlineData(0f, 270f, 315f, -90f)]
    public void RotationsTakeTheShortWay(float from, float to, float halfWay, float diff)
    {
        var host = Host();
        var go = new GameObject("r");
        go.Transform.EulerAngles = new Vector3(0, 0, from);
        var calls = 0;
        Rotater.rotate(go.Transform, 0, 0, to, 1, () => calls++);
        // The difference is fixed when the rotation starts, so it can be read before a frame has
        // run.
        Assert.Equal(diff, go.GetComponent<Rotater>()!.diffZ, 3);

        host.RunFrames(2);
        // Angles may come back negative or as a full turn, so they are normalised before they are
        // compared.
        Assert.Equal(halfWay, Normal(go.Transform.EulerAngles.Z), 2);
        host.RunFrames(2);
        Assert.Equal(Normal(to), Normal(go.Transform.EulerAngles.Z), 2);
        Assert.Equal(1, calls);
        host.RunFrame();
        Assert.Null(go.GetComponent<Rotater>());
    }

    [Fact]
    public void ARotationOfZeroDurationJumpsToItsTarget()
    {
        var host = Host();
        var go = new GameObject("r");
        Rotater.rotate(go.Transform, 30, 0, 0, 0, null);
        host.RunFrame();
        Assert.Equal(30, go.Transform.EulerAngles.X, 2);
        // The host collects exceptions instead of throwing them, so a failing update would show up
        // only here.
        Assert.Empty(host.Exceptions);
    }

    [Fact]
    public void StartScaleWithoutACallbackRetargetsTheScalerThereAndWithOneAttachesAnother()
    {
        var host = Host();
        var go = new GameObject("s");
        var first = Scaler.startScale(go, 2, 2, 2, 1);
        // Without a callback the scaler already on the object is given the new target, so two of
        // them don't compete for the scale.
        Assert.Same(first, Scaler.startScale(go, 3, 3, 3, 1));
        Assert.Single(go.GetComponents<Scaler>());

        // With a callback a new scaler is attached at each call, even for equal arguments: one
        // from above and two from here make three.
        Scaler.startScale(go, 2, 2, 2, 1, (_, _) => { }, 7);
        Scaler.startScale(go, 2, 2, 2, 1, (_, _) => { }, 7);
        Assert.Equal(3, go.GetComponents<Scaler>().Count);
        // The scales take four frames; the fifth gives the finished components time to go.
        host.RunFrames(5);
        Assert.Empty(go.GetComponents<Scaler>());
    }

    [Fact]
    public void AStoppedScaleStaysWhereItIs()
    {
        var host = Host();
        var go = new GameObject("s");
        var calls = 0;
        var scaler = Scaler.startScale(go, 3, 3, 3, 1, () => calls++);
        host.RunFrames(2);
        scaler.stopScale();
        host.RunFrames(3);
        // Two of four frames from 1 to 3 have passed at the stop, so the scale remains at 2.
        Assert.Equal(new Vector3(2, 2, 2), go.Transform.LocalScale);
        Assert.Equal(0, calls);
        Assert.Null(go.GetComponent<Scaler>());
    }

    [Fact]
    public void AFadeOutTakesItsTimeAndEndsAtZeroExactly()
    {
        var host = Host(1.0 / 60);
        var go = new GameObject("f");
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Color = new Color(0.2f, 0.4f, 0.6f, 1);
        var updates = 0;
        var doneAt = -1;
        // The counter goes up only after a frame has run, so a callback in frame n sees n - 1;
        // adding 1 makes doneAt comparable with updates.
        Fader.fadeOut(go, 0.5f, (obj, p) => doneAt = updates + 1, 0);
        Assert.Equal(1f, renderer.Color.A);

        while (Fader.isFading(go) && updates < 100)
        {
            host.RunFrame();
            updates++;
        }
        // 0.5 s at 60 frames a second are 30 frames; one either way allows for rounding in the
        // summed frame times.
        Assert.InRange(updates, 29, 31);
        // The callback comes in the very frame in which isFading turns false.
        Assert.Equal(updates, doneAt);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0), renderer.Color);
    }

    [Fact]
    public void AFadeInWithACallbackWritesItsStartAndEndsAtOne()
    {
        var host = Host(0.1);
        var go = new GameObject("f");
        var renderer = go.AddComponent<MeshRenderer>();
        var calls = 0;
        Fader.fadeIn(go, 0.25f, () => calls++);
        // The start alpha is written by the call itself, so the object doesn't show at full alpha
        // for a frame.
        Assert.Equal(0f, renderer.Color.A);
        host.RunFrames(2);
        // 0.2 s of 0.25 s give 0.8. The third frame would give 1.2 and is held at 1.
        Assert.Equal(0.8f, renderer.Color.A, 5);
        host.RunFrame();
        Assert.Equal(1f, renderer.Color.A);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void StoppingAFadeLeavesTheAlphaAndEndsItAtOnce()
    {
        var host = Host(0.1);
        var go = new GameObject("f");
        var renderer = go.AddComponent<MeshRenderer>();
        var calls = 0;
        var fader = Fader.fadeOut(go, 1, () => calls++);
        host.RunFrames(3);
        fader.stop();
        // No frame has run since the stop, so isFading must not wait for the component to be
        // removed.
        Assert.False(Fader.isFading(go));
        host.RunFrames(20);
        Assert.Equal(0.7f, renderer.Color.A, 4);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void SetAlphaWritesAtOnceThroughAnIdleFaderThatGoes()
    {
        var host = Host();
        var go = new GameObject("f");
        var renderer = go.AddComponent<MeshRenderer>();
        // The write needs a Fader on the object, which is left with nothing to do and goes in the
        // next frame.
        Fader.setAlpha(go, 0.3f);
        Assert.Equal(0.3f, renderer.Color.A);
        host.RunFrame();
        Assert.False(Fader.isFading(go));
    }

    [Fact]
    public void AFaderWithoutAMeshRendererSaysSoAndGoes()
    {
        var host = Host();
        var log = new RecordingLogSink();
        PlatformLog.Sink = log;
        var go = new GameObject("bare");
        Fader.fadeIn(go, 1);
        host.RunFrame();
        Assert.False(Fader.isFading(go));
        // The one error has to name the object, so that the missing renderer can be found from the
        // log.
        Assert.Contains("bare", Assert.Single(log.Of(LogSeverity.Error)));
        Assert.Empty(host.Exceptions);
    }

    [Fact]
    public void ASwingOnceGrowsShrinksBackCallsBackAndEnds()
    {
        var host = Host(0.05);
        var go = new GameObject("s");
        var calledAt = new List<double>();
        SwingScaler.swingOnce(go, 0.1f, 0.6f, () => calledAt.Add(Time.Elapsed));

        // Six frames are 0.3 s, half of the 0.6 s, so the scale is at its peak of 1 + 0.1.
        host.RunFrames(6);
        Assert.Equal(1.1f, go.Transform.LocalScale.X, 4);
        host.RunFrames(20);

        // Each phase starts the frame after the previous one ends.
        Assert.InRange(Assert.Single(calledAt), 0.6, 0.66);
        Assert.Null(go.GetComponent<SwingScaler>());
        Assert.Empty(go.GetComponents<Scaler>());
        Assert.Equal(1f, go.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void ASwingPulsesMaxMiddleMinMiddleMax()
    {
        var host = Host(0.05);
        var go = new GameObject("s");
        var swing = SwingScaler.swing(go, 0.5f, 1.5f, 1);
        var states = new List<int> { swing.nextState };
        var scales = new List<float>();
        // The limit of 100 frames ends the loop if the states stop changing.
        for (var i = 0; i < 100 && states.Count < 6; i++)
        {
            host.RunFrame();
            // nextState is the goal being approached: 1 for the maximum, 0 for the middle, -1 for
            // the minimum. When it changes, the previous goal has just been reached, so the scale
            // read here belongs to the state before. That is why six states come with five scales.
            if (swing.nextState != states[^1])
            {
                states.Add(swing.nextState);
                scales.Add(go.Transform.LocalScale.X);
            }
        }
        Assert.Equal(new[] { 1, 0, -1, 0, 1, 0 }, states);
        Assert.Equal(new[] { 1.5f, 1f, 0.5f, 1f, 1.5f }, scales.Select(s => MathF.Round(s, 3)));

        // Stopping takes away the swing and the scaler working for it and sets the scale to the
        // value given.
        SwingScaler.stop(go, 1);
        host.RunFrames(2);
        Assert.Null(go.GetComponent<SwingScaler>());
        Assert.Empty(go.GetComponents<Scaler>());
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
    }

    [Fact]
    public void StoppingASwingOnAnObjectWithoutOneDoesNothing()
    {
        _ = Host();
        var go = new GameObject("s");
        go.Transform.LocalScale = new Vector3(2, 2, 2);
        // The scale passed in is applied only where a swing is found; here the object keeps its 2.
        SwingScaler.stop(go, 1);
        Assert.Equal(new Vector3(2, 2, 2), go.Transform.LocalScale);
    }

    [Fact]
    public void MoveRotateMovesAndTurnsTogetherAndCallsBackOnce()
    {
        var host = Host();
        var go = new GameObject("c");
        var calls = 0;
        MoveRotate.moveRotate(go.Transform, 0, 10, 0, 0, 90, 0, 1, () => calls++, Interpolation.sineOut);
        host.RunFrames(2);
        Assert.Equal(10 * Interpolation.sineOut.apply(0.5f), go.Transform.Position.Y, 4);
        Assert.Equal(90 * Interpolation.sineOut.apply(0.5f), go.Transform.EulerAngles.Y, 2);
        // Two frames complete the second; the third shows that the callback isn't repeated.
        host.RunFrames(3);
        Assert.Equal(1, calls);
        Assert.Equal(90, go.Transform.EulerAngles.Y, 2);
        Assert.Equal(10, go.Transform.Position.Y, 4);
    }

    /// <summary>
    /// Brings an angle into 0 to below 360. The remainder keeps the sign in C#, so -90 stays -90,
    /// becomes 270 with the added turn, and the second remainder turns 360 into 0.
    /// </summary>
    private static float Normal(float degrees) => (degrees % 360 + 360) % 360;
}
