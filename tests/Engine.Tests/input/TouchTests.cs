/*
 * Checks how the pointer and extra fingers share one touch list. Each test feeds a headless host,
 * runs a frame and reads the static input, so a move shows up as a delta and a phase only after
 * the next RunFrame.
 */
using System.Numerics;
using Engine.Tests.Loop;

namespace Engine.Tests.InputDevices;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters because the input read here
/// is static.
/// </summary>
[Collection(EngineCollection.Name)]
public class TouchTests
{
    [Fact]
    public void ExtraFingersCountAfterThePointerWithTheirPhases()
    {
        var host = FreshEngine.Headless();
        host.Pointer.MoveTo(new Vector2(10, 20));
        host.Pointer.Press();
        host.Pointer.Finger(1, new Vector2(100, 200));
        host.RunFrame();
        Assert.Equal(2, Engine.Input.TouchCount);
        // The first frame's pointer has not moved: its delta is not measured from the origin.
        Assert.Equal(new Touch(0, new Vector2(10, 20), Vector2.Zero, TouchPhase.Began), Engine.Input.GetTouch(0));
        Assert.Equal(new Touch(1, new Vector2(100, 200), Vector2.Zero, TouchPhase.Began), Engine.Input.GetTouch(1));

        host.Pointer.Finger(1, new Vector2(110, 200));
        host.Pointer.MoveTo(new Vector2(13, 16));
        host.RunFrame();
        Assert.Equal((TouchPhase.Moved, new Vector2(10, 0)), (Engine.Input.GetTouch(1).Phase, Engine.Input.GetTouch(1).DeltaPosition));
        // The pointer went from (10, 20) to (13, 16), hence (3, -4); the axis below reports those
        // 3 units as 0.3.
        Assert.Equal((TouchPhase.Moved, new Vector2(3, -4)), (Engine.Input.GetTouch(0).Phase, Engine.Input.GetTouch(0).DeltaPosition));
        Assert.Equal(0.3f, Engine.Input.GetAxis("Mouse X"), 5);

        host.Pointer.Release();
        host.Pointer.Finger(1, null);
        host.RunFrame();
        // Lifted touches stay listed for one frame as Ended, and the frame after that empties the
        // list.
        Assert.Equal(2, Engine.Input.TouchCount);
        Assert.Equal(TouchPhase.Ended, Engine.Input.GetTouch(1).Phase);

        host.RunFrame();
        Assert.Equal(0, Engine.Input.TouchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => Engine.Input.GetTouch(0));
    }

    [Fact]
    public void AFingerAloneIsTouchZero()
    {
        var host = FreshEngine.Headless();
        host.Pointer.Finger(2, new Vector2(5, 5));
        host.RunFrame();
        Assert.Equal(1, Engine.Input.TouchCount);
        // Index and finger id differ: with no pointer pressed, finger 2 sits at index 0.
        Assert.Equal(2, Engine.Input.GetTouch(0).FingerId);
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Pointer.Finger(5, Vector2.Zero));
    }
}
