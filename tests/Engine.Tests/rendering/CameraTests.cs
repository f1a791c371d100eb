/*
 * Checks a camera's projection to the screen, the ray back from a screen point, and which camera
 * counts as the main one, on a headless screen of 540 by 960. Screen points start at the bottom
 * left, with Y growing upwards and Z holding the distance ahead of the camera.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

[Collection(EngineCollection.Name)]
public class CameraTests
{
    /// <summary>
    /// xUnit creates the class anew for each test, so no camera from another test is left for
    /// Camera.Main to find.
    /// </summary>
    public CameraTests() => FreshEngine.Headless(new HeadlessOptions { Width = 540, Height = 960 });

    private static Camera MakeCamera(Vector3 position, Vector3 angles, float fov = 60)
    {
        // The tag is what makes Camera.Main prefer this camera to an untagged one.
        var go = new GameObject("camera") { Tag = "MainCamera" };
        go.Transform.Position = position;
        go.Transform.EulerAngles = angles;
        var camera = go.AddComponent<Camera>();
        camera.FieldOfView = fov;
        return camera;
    }

    [Fact]
    public void APointStraightAheadIsInTheMiddleOfTheScreen()
    {
        // With zero angles the camera looks along +Z, so the origin lies 10 ahead.
        var camera = MakeCamera(new Vector3(0, 0, -10), Vector3.Zero);
        var p = camera.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(270, p.X, 1e-3f);
        Assert.Equal(480, p.Y, 1e-3f);
        Assert.Equal(10, p.Z, 1e-3f);

        // The top edge of a 60-degree view at distance 10 is tan(30°)·10 up.
        var top = camera.WorldToScreenPoint(new Vector3(0, MathF.Tan(MathF.PI / 6) * 10, 0));
        Assert.Equal(960, top.Y, 1e-2f);
        var right = camera.WorldToScreenPoint(new Vector3(1, 0, 0));
        Assert.True(right.X > 270);
    }

    public static TheoryData<Vector3, Vector3, Vector2> Views => new()
    {
        { new Vector3(0, 0, -10), new Vector3(0, 0, 0), new Vector2(100, 800) },
        { new Vector3(0, 12, -6), new Vector3(60, 0, 0), new Vector2(400, 150) },
        { new Vector3(3, 1, 2), new Vector3(10, 200, 5), new Vector2(1, 959) },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void ARayThroughAScreenPointPassesThroughWhatIsDrawnThere(Vector3 position, Vector3 angles, Vector2 screen)
    {
        var camera = MakeCamera(position, angles);
        var ray = camera.ScreenPointToRay(screen);
        Assert.Equal(position, ray.Origin);
        Assert.Equal(1, ray.Direction.Length(), 1e-4f);

        // Any distance ahead of the camera would do, as all points of the ray share one screen
        // point.
        var world = ray.GetPoint(7.5f);
        var back = camera.WorldToScreenPoint(world);
        Assert.Equal(screen.X, back.X, 1e-2f);
        Assert.Equal(screen.Y, back.Y, 1e-2f);
        // A point behind the camera could give the same X and Y, so the sign of Z is checked too.
        Assert.True(back.Z > 0);
    }

    [Fact]
    public void MainIsTheTaggedEnabledCamera()
    {
        var untagged = new GameObject("plain").AddComponent<Camera>();
        // With no tagged camera enabled, an untagged one is the fallback.
        Assert.Same(untagged, Camera.Main);
        var main = MakeCamera(Vector3.Zero, Vector3.Zero);
        Assert.Same(main, Camera.Main);
        main.Enabled = false;
        Assert.Same(untagged, Camera.Main);
        untagged.GameObject.SetActive(false);
        Assert.Null(Camera.Main);
    }
}
