/*
 * Checks the helpers that aim the camera and those that place objects and texts in a scene. Scene
 * starts an engine with frames of 0.1 s and one camera, which CameraLooker finds by itself; a test
 * that needs no camera starts the engine directly. Timed moves are checked half way against their
 * curve, then run one frame longer than their duration.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Toolkit;

[Collection(GameCollection.Name)]
public class SceneHelperTests
{
    private static (HeadlessHost Host, Camera Camera) Scene()
    {
        var host = FreshEngine.Headless(new HeadlessOptions { FrameTime = 0.1 });
        var camera = new GameObject("camera").AddComponent<Camera>();
        return (host, camera);
    }

    [Fact]
    public void TheLookingPositionIsBehindTheDestinationAtTheDistance()
    {
        // The direction counts only by its heading, not by its length: (0, 0, 2) becomes (0, 0,
        // 1), and ten units back from the origin is (0, 0, -10).
        Assert.Equal(new Vector3(0, 0, -10), CameraLooker.getLookingToPosition(0, 0, 0, 0, 0, 2, 10));
        Assert.Equal(new Vector3(1, 2 - 3, 3), CameraLooker.getLookingToPosition(1, 2, 3, 0, 5, 0, 3));
    }

    /// <summary>
    /// The rows give direction, pitch and yaw. Looking down has a positive pitch: (0, -1, 1) falls
    /// as much as it advances, hence 45.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, 0f, 90f)]
    [InlineData(0f, 0f, -1f, 0f, 180f)]
    [InlineData(0f, -1f, 1f, 45f, 0f)]
    public void LookingAnglesTurnTheForwardAxisOntoTheDirection(float x, float y, float z, float pitch, float yaw)
    {
        var angles = CameraLooker.getLookingAngle(new Vector3(x, y, z));
        Assert.Equal(pitch, angles.X, 2);
        Assert.Equal(yaw, angles.Y, 2);
        // Turning the forward axis by the angles must give the direction again, which ties the
        // signs of the angles to the convention of Euler.ToRotation.
        var forward = Vector3.Transform(Vector3.UnitZ, Euler.ToRotation(angles));
        Assert.Equal(Vector3.Normalize(new Vector3(x, y, z)).X, forward.X, 4);
        Assert.Equal(Vector3.Normalize(new Vector3(x, y, z)).Y, forward.Y, 4);
    }

    [Fact]
    public void LookAtPutsTheCameraOnTheLineAndTurnsIt()
    {
        var (_, camera) = Scene();
        // The direction (0, -1, 1) has the length √2, so ten units along it are 7.071 on each of
        // the two axes. The camera stands that far above and behind the origin.
        CameraLooker.lookAt(0, 0, 0, 0, -1, 1, 10);
        Assert.Equal(new Vector3(0, 7.0710678f, -7.0710678f), camera.Transform.Position, new Near());
        Assert.Equal(Vector3.Normalize(new Vector3(0, -1, 1)), camera.Transform.Forward, new Near());

        var target = new GameObject("target");
        // The target shares the camera's height and depth, so the way to it is purely along X.
        target.Transform.Position = new Vector3(5, 7.0710678f, -7.0710678f);
        CameraLooker.lookAt(target);
        Assert.Equal(Vector3.UnitX, camera.Transform.Forward, new Near());
    }

    [Fact]
    public void MovingTheCameraMovesAndTurnsTogetherAndCallsBackOnce()
    {
        var (host, camera) = Scene();
        var calls = 0;
        CameraLooker.moveCameraToLooking(0, 0, 0, 1, 0, 0, 10, 1, () => calls++, Interpolation.sineOut);
        // Five frames of 0.1 s are half of the one second, so position and yaw must both stand at
        // the curve's value for 0.5, on the way to X = -10 and 90 degrees.
        host.RunFrames(5);
        Assert.Equal(-10 * Interpolation.sineOut.apply(0.5f), camera.Transform.Position.X, 3);
        Assert.Equal(90 * Interpolation.sineOut.apply(0.5f), camera.Transform.EulerAngles.Y, 1);
        Assert.Equal(0, calls);
        host.RunFrames(6);
        Assert.Equal(1, calls);
        Assert.Equal(new Vector3(-10, 0, 0), camera.Transform.Position, new Near());
        Assert.Equal(Vector3.UnitX, camera.Transform.Forward, new Near());
    }

    [Fact]
    public void MovingFromAPointTurnsToTheTargetPlusOffsets()
    {
        var (host, camera) = Scene();
        var target = new GameObject("t");
        target.Transform.Position = new Vector3(0, 0, 10);
        CameraLooker.moveCameraToLooking(target, 0, 0, 0, 0.5f, null, Interpolation.linear);
        host.RunFrames(6);
        Assert.Equal(Vector3.UnitZ, camera.Transform.Forward, new Near());

        // From (0, 0, -5) the point (0, 0, 10) lies straight ahead at yaw 0, so the 30 degrees
        // measured below come from the offset alone.
        CameraLooker.moveCameraToLookingFrom(0, 0, 10, 0, 0, -5, 0.5f, null, Interpolation.linear, 0, 30, 0);
        host.RunFrames(6);
        Assert.Equal(new Vector3(0, 0, -5), camera.Transform.Position, new Near());
        Assert.Equal(30, camera.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void WithoutAMainCameraTheLookerSaysSo()
    {
        // The engine is started without Scene, so there is no camera to be found.
        _ = FreshEngine.Headless();
        var log = new RecordingLogSink();
        PlatformLog.Sink = log;
        CameraLooker.lookAt(0, 0, 0, 0, 0, 1, 5);
        Assert.Single(log.Of(LogSeverity.Error));
    }

    [Fact]
    public void TemplatesArePlacedScaledAndMadeClickable()
    {
        var (_, _) = Scene();
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(100, 0, 0);
        var template = new Prefab("cube", go =>
        {
            go.Transform.LocalScale = new Vector3(1, 2, 3);
            go.AddComponent<BoxCollider>();
        });
        // The factor 2 multiplies the template's own scale, (1, 2, 3) to (2, 4, 6). The position
        // is in world space: the parent at X = 100 doesn't shift it.
        var a = Positioner.createPrefab(parent, template, 1, 2, 3, 2);
        Assert.Equal(("cube", new Vector3(1, 2, 3), new Vector3(2, 4, 6)), (a.Name, a.Transform.Position, a.Transform.LocalScale));
        Assert.Same(parent.Transform, a.Transform.Parent);

        // Only the overload that takes a click handler attaches a Clicker; the object made above
        // has none.
        var b = Positioner.createPrefab(parent, template, 0, 0, 0, 1, 1, 1, (_, _) => { }, 3);
        Assert.NotNull(b.GetComponent<Clicker>());
        Assert.Null(a.GetComponent<Clicker>());
        Positioner.setPosition(b.Transform, 7, 8, 9);
        Assert.Equal(new Vector3(7, 8, 9), b.Transform.Position);
    }

    [Fact]
    public void ATextIsPlacedTurnedAndShrunkToFitUnlessWrapped()
    {
        _ = Scene();
        var parent = new GameObject("parent");
        var t = Positioner.text(parent, "a rather long text", 1, 2, 3, 2, 1, 0, 90, 0, 1, TextAnchor.MiddleLeft, new Color(0.5f, 0.2f, 0.1f), false);
        Assert.Same(parent.Transform, t.gameObject.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), t.gameObject.Transform.Position);
        Assert.Equal(90, t.gameObject.Transform.LocalEulerAngles.Y, 2);
        Assert.Equal("a rather long text", t.textMesh.Text);
        Assert.Equal(TextAnchor.MiddleLeft, t.textMesh.Alignment);
        // The colour is rounded to whole bytes on its way: 0.5 * 255 = 127.5 becomes 128.
        Assert.Equal(128 / 255f, t.textMesh.Color.R, 5);
        Assert.True(t.textMesh.FontSize < 1);
        // The font shrinks until the text is as wide as its box, 2 units.
        Assert.Equal(2, t.textMesh.PreferredWidth, 3);

        // A wrapped text breaks into lines instead, so the font size stays at 1. The parent may be
        // null.
        var wrapped = Positioner.text(null, "a rather long text", 0, 0, 0, 2, 1, 0, 0, 0, 1, TextAnchor.UpperLeft, Color.White, true);
        Assert.True(wrapped.textMesh.WordWrap);
        Assert.Equal(1, wrapped.textMesh.FontSize);
    }
}
