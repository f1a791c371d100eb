using System.Numerics;
using Engine.Desktop.Tests.Support;

namespace Engine.Desktop.Tests.Window;

/// <summary>
/// A real window on an X display: what the screenshot shows at a point is what the engine's
/// camera says is there, and the physics ray cast through that point hits it, at any render
/// resolution and window size.
/// </summary>
[Collection(WindowCollection.Name)]
public class PictureTests(VirtualDisplay display)
{
    public static TheoryData<string, int, int> Resolutions => new()
    {
        // case name, render resolution set by the game (0: follows the window 540×960)
        { "window", 0, 0 },
        { "half", 270, 480 },
        { "square", 480, 480 },
    };

    [Theory]
    [MemberData(nameof(Resolutions))]
    public void BoxIsDrawnWhereTheCameraProjectsItAndRaysThroughItHitIt(string name, int width, int height)
    {
        using var window = new TestWindow(display);
        if (width > 0) Screen.SetResolution(width, height, true);
        var scene = Scene.Build();
        window.Host.RunFrame();

        CheckScene(window, scene, $"picture-{name}");
    }

    [Theory]
    [InlineData("follows", false)]
    [InlineData("fixed", true)]
    public void AfterAResizeThePictureAndTheRaysStillAgree(string name, bool gameSetsResolution)
    {
        using var window = new TestWindow(display);
        if (gameSetsResolution) Screen.SetResolution(540, 960, true);
        var scene = Scene.Build();
        window.Host.RunFrame();
        using var x = window.Driver();

        x.Resize(900, 600);
        window.RunUntil(() => Screen.CurrentResolution == new Resolution(900, 600), "the window to be resized");
        window.Host.RunFrame();

        Assert.Equal(gameSetsResolution ? (540, 960) : (900, 600), (Screen.Width, Screen.Height));
        CheckScene(window, scene, $"resized-{name}");
    }

    [Fact]
    public void ThePointerOverTheBoxIsAtItsScreenPointInALetterboxedWindow()
    {
        using var window = new TestWindow(display);
        Screen.SetResolution(540, 960, true);
        var scene = Scene.Build();
        window.Host.RunFrame();
        using var x = window.Driver();
        x.Resize(1000, 700);
        window.RunUntil(() => Screen.CurrentResolution == new Resolution(1000, 700), "the window to be resized");

        var target = scene.Box.Position;
        var (wx, wy) = window.WindowPixel(scene.Camera, target);
        x.MovePointer(wx, wy);
        var expected = scene.Camera.WorldToScreenPoint(target);
        window.RunUntil(() => Vector2.Distance(Input.MousePosition, new Vector2(expected.X, expected.Y)) < 2f, "the pointer to reach the box");

        Assert.Same(scene.Box.GetComponent<BoxCollider>(), TestScene.Pick(scene.Camera, Input.MousePosition));
    }

    private static void CheckScene(TestWindow window, Scene scene, string shotName)
    {
        var path = TestWindow.ShotPath(shotName);
        Assert.True(window.Host.Screenshot(path));
        using var png = new Png(path);
        Assert.Equal((Screen.CurrentResolution.Width, Screen.CurrentResolution.Height), (png.Width, png.Height));
        var camera = scene.Camera;
        var background = RaylibSpace.Color(camera.BackgroundColor);

        // The box's centre, just inside and just outside its silhouette's right and top edges
        // (the camera sees its front face, left and bottom sides; two render pixels either way).
        var box = scene.Box;
        var boxCollider = box.GetComponent<BoxCollider>();
        Assert.Same(boxCollider, TestScene.Pick(camera, Flat(camera.WorldToScreenPoint(box.Position))));
        AssertBox(png, window.WindowPixel(camera, box.Position), $"{shotName}: centre");
        var pixel = 2f;
        foreach (var edge in new[] { new Vector3(0.5f, 0, -0.5f), new Vector3(0, 0.5f, -0.5f) })
        {
            var onEdge = camera.WorldToScreenPoint(box.TransformPoint(edge));
            var outward = Vector2.Normalize(new Vector2(edge.X, edge.Y));
            var inside = new Vector2(onEdge.X, onEdge.Y) - outward * pixel;
            var outside = new Vector2(onEdge.X, onEdge.Y) + outward * pixel;
            AssertBox(png, WindowPixelOf(window, inside), $"{shotName}: inside edge {edge}");
            AssertColour(png, WindowPixelOf(window, outside), background, $"{shotName}: outside edge {edge}");
            Assert.True(TestScene.Pick(camera, inside) == boxCollider, $"{shotName}: the ray inside edge {edge} misses the box");
            Assert.True(TestScene.Pick(camera, outside) is null, $"{shotName}: the ray outside edge {edge} hits something");
        }

        // The turned and tilted rod: near its ends it is there, beyond them it is not.
        foreach (var end in new[] { -1f, 1f })
        {
            var near = camera.WorldToScreenPoint(scene.Rod.TransformPoint(new Vector3(0.45f * end, 0, 0)));
            var beyond = camera.WorldToScreenPoint(scene.Rod.TransformPoint(new Vector3(0.8f * end, 0, 0)));
            AssertColour(png, WindowPixelOf(window, new Vector2(near.X, near.Y)), RaylibSpace.Color(Scene.RodColor), $"{shotName}: rod end {end}", lit: true);
            AssertColour(png, WindowPixelOf(window, new Vector2(beyond.X, beyond.Y)), background, $"{shotName}: beyond rod end {end}");
            Assert.Same(scene.Rod.GetComponent<BoxCollider>(), TestScene.Pick(camera, Flat(near)));
            Assert.Null(TestScene.Pick(camera, Flat(beyond)));
        }

        // A background point, and the bars around a letterboxed picture.
        AssertColour(png, WindowPixelOf(window, new Vector2(4, Screen.Height - 4)), background, $"{shotName}: background");
        var letterbox = window.Host.Letterbox;
        if (letterbox.X >= 2) AssertColour(png, (0, png.Height / 2), Raylib_cs.Color.Black, $"{shotName}: left bar");
        if (letterbox.Y >= 2) AssertColour(png, (png.Width / 2, 0), Raylib_cs.Color.Black, $"{shotName}: top bar");
    }

    private static Vector2 Flat(Vector3 screen) => new(screen.X, screen.Y);

    private static (int, int) WindowPixelOf(TestWindow window, Vector2 screen)
    {
        var w = window.Host.Letterbox.ScreenToWindow(screen);
        return ((int)MathF.Floor(w.X), (int)MathF.Floor(w.Y));
    }

    private static void AssertBox(Png png, (int X, int Y) at, string what) =>
        AssertColour(png, at, RaylibSpace.Color(TestScene.BoxRed), what, lit: true);

    /// <summary>Exactly this colour (±2), or with <paramref name="lit"/> the same hue at some brightness.</summary>
    private static void AssertColour(Png png, (int X, int Y) at, Raylib_cs.Color expected, string what, bool lit = false)
    {
        var c = png[at.X, at.Y];
        var ok = lit ? SameHue(c, expected) : Math.Abs(c.R - expected.R) <= 2 && Math.Abs(c.G - expected.G) <= 2 && Math.Abs(c.B - expected.B) <= 2;
        Assert.True(ok, $"{what}: pixel ({at.X}, {at.Y}) is ({c.R}, {c.G}, {c.B}), expected {(lit ? "a shade of " : "")}({expected.R}, {expected.G}, {expected.B})");
    }

    private static bool SameHue(Raylib_cs.Color c, Raylib_cs.Color expected)
    {
        // Lighting scales the colour: the channel ratios stay, within rounding.
        var scale = (c.R + c.G + c.B) / (float)Math.Max(expected.R + expected.G + expected.B, 1);
        return scale is > 0.3f and < 1.2f
            && Math.Abs(c.R - expected.R * scale) <= 12 && Math.Abs(c.G - expected.G * scale) <= 12 && Math.Abs(c.B - expected.B * scale) <= 12;
    }

    private sealed record Scene(Camera Camera, Transform Box, Transform Rod)
    {
        public static readonly Color RodColor = new(0.2f, 0.75f, 0.3f);

        public static Scene Build()
        {
            var camera = TestScene.Camera(new Vector3(0, 0, -10), new Vector3(0, 0, 0));
            // Right of and above the camera's axis: its silhouette's right and top edges are its front face's.
            var box = TestScene.Box(new Vector3(1.2f, 1.5f, 0), Vector3.Zero, Vector3.One, TestScene.BoxRed);
            var rod = TestScene.Box(new Vector3(-0.5f, -2f, 1), new Vector3(20, 30, 25), new Vector3(3, 0.4f, 0.4f), RodColor);
            return new Scene(camera, box, rod);
        }
    }
}
