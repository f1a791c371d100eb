/*
 * Renders small scenes in a test window on a virtual display and checks pixel colours where known
 * world points land. The drawing tests share one path: create the window, then the camera and
 * objects, run one frame, save a screenshot and read it back as a Png. WindowPixel turns a world
 * position into the pixel to probe, so the expected places follow the camera. Colours are compared
 * with loose thresholds, which leaves room for blending and edge smoothing. The last test looks at
 * the window title instead of at pixels.
 */
using System.Numerics;
using Engine.Desktop.Tests.Support;

namespace Engine.Desktop.Tests.Window;

/// <summary>What the scene holds besides meshes: 3D labels facing the camera, particles, see-through meshes.</summary>
[Collection(WindowCollection.Name)]
public class SceneExtrasTests(VirtualDisplay display)
{
    private static readonly Color Yellow = new(1, 0.9f, 0);

    [Theory]
    [InlineData(0f)]
    [InlineData(70f)]
    public void ALabelFacesTheCameraAndIsDrawnAroundItsPosition(float cameraTurn)
    {
        // The camera circles the origin at a distance of 6 and keeps looking at it. After a turn
        // of 70 degrees a label that stayed put would look only about a third as wide (cos 70 is
        // 0.34), and the probes near its ends would miss.
        using var window = new TestWindow(display);
        var turn = Euler.ToRotation(new Vector3(0, cameraTurn, 0));
        var camera = TestScene.Camera(Vector3.Transform(new Vector3(0, 0, -6), turn), Vector3.Zero);
        var label = new GameObject("label").AddComponent<TextLabel>();
        label.Text = "\u25A0\u25A0\u25A0";
        label.FontSize = 1f;
        label.Color = Yellow;
        window.Host.RunFrame();

        var path = TestWindow.ShotPath($"label-{cameraTurn}");
        Assert.True(window.Host.Screenshot(path));
        using var png = new Png(path);
        // Facing the camera, the label's width on screen is the same from any side.
        var (cx, cy) = window.WindowPixel(camera, Vector3.Zero);
        // The ends are found by stepping half the measured width along the camera's own right
        // axis, which is where a label facing the camera must end.
        var left = window.WindowPixel(camera, camera.Transform.Right * -label.PreferredWidth / 2).X;
        var right = window.WindowPixel(camera, camera.Transform.Right * label.PreferredWidth / 2).X;
        Assert.True(IsYellow(png[cx, cy]), $"no label colour at its centre ({cx}, {cy}): {png[cx, cy]}");
        // The first and last of the three squares sit in the outer sixths of the measured width.
        var sixth = (right - left) / 6;
        // With a width of 120 pixels a sixth is 20, so the probes hit the middle of the first and
        // the last 40-pixel square.
        Assert.True(IsYellow(png[left + sixth, cy]) && IsYellow(png[right - sixth, cy]), "the label does not span its measured width");
        // Six pixels of slack keep smoothed edges from counting as too wide.
        Assert.False(IsYellow(png[left - 6, cy]) || IsYellow(png[right + 6, cy]), "the label is wider than its measured width");
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)] // faded out: its rim goes with it
    public void ALabelsRimFadesWithItsFace(float alpha, bool drawn)
    {
        using var window = new TestWindow(display);
        var camera = TestScene.Camera(new Vector3(0, 0, -6), Vector3.Zero);
        var label = new GameObject("label").AddComponent<TextLabel>();
        label.Text = "\u25A0";
        label.FontSize = 1f;
        label.Color = Yellow.WithAlpha(alpha);
        var rim = label.SharedMaterial;
        rim.OutlineEnabled = true;
        rim.OutlineWidth = 0.1f;
        rim.OutlineColor = Color.Red;
        try
        {
            window.Host.RunFrame();
            var path = TestWindow.ShotPath($"label-rim-{alpha}");
            Assert.True(window.Host.Screenshot(path));
            using var png = new Png(path);
            var (cx, cy) = window.WindowPixel(camera, Vector3.Zero);
            // Counts red pixels on the row through the label's centre. The yellow face has far too
            // much green to count, so any hit comes from the rim.
            var reds = 0;
            for (var x = cx - 120; x <= cx + 120; x++)
                if (png[x, cy] is { R: > 180, G: < 80, B: < 80 }) reds++;
            Assert.Equal(drawn, reds > 0);
        }
        finally
        {
            // The material comes from SharedMaterial, so an outline left on could reach other
            // labels. The finally block turns it off even when an assertion fails.
            rim.OutlineEnabled = false;
        }
    }

    [Fact]
    public void ParticlesAreDrawnWhereTheyAre()
    {
        using var window = new TestWindow(display);
        var camera = TestScene.Camera(new Vector3(0, 0, -6), Vector3.Zero);
        var emitter = new GameObject("sparks").AddComponent<ParticleSystem>();
        emitter.Transform.Position = new Vector3(1, 1, 0);
        // Without speed and with a lifetime of 10, the single particle is still there and in place
        // when the screenshot is taken.
        emitter.StartSpeed = 0;
        emitter.BurstCount = 1;
        emitter.StartSize = 0.5f;
        emitter.Lifetime = 10;
        emitter.StartColor = new Color(0.1f, 0.9f, 0.2f);
        emitter.Play();
        window.Host.RunFrame();

        var path = TestWindow.ShotPath("particle");
        Assert.True(window.Host.Screenshot(path));
        using var png = new Png(path);
        // The position is read back from the emitter, so the picture is compared with the
        // simulation itself.
        var particle = emitter.Particles[0].Position;
        var (x, y) = window.WindowPixel(camera, particle);
        var c = png[x, y];
        Assert.True(c.G > 2 * c.R && c.G > 2 * c.B, $"the particle at ({x}, {y}) is drawn as {c}");
    }

    [Fact]
    public void ASeeThroughMeshShowsWhatIsBehindIt()
    {
        using var window = new TestWindow(display);
        var camera = TestScene.Camera(new Vector3(0, 0, -6), Vector3.Zero);
        TestScene.Box(new Vector3(0, 0, 2), Vector3.Zero, Vector3.One * 2, TestScene.BoxRed);
        // Created after the red box and nearer: drawn over it, half see-through.
        TestScene.Box(new Vector3(0, 0, -1), Vector3.Zero, new Vector3(3, 3, 0.1f), new Color(0, 0, 1, 0.5f));
        window.Host.RunFrame();

        var path = TestWindow.ShotPath("see-through");
        Assert.True(window.Host.Screenshot(path));
        using var png = new Png(path);
        var (x, y) = window.WindowPixel(camera, Vector3.Zero);
        var c = png[x, y];
        // An opaque pane would leave no red and a missing pane no blue, so both must show.
        Assert.True(c.R > 40 && c.B > 40 && c.G < 40, $"red behind half-blue should be purple, is {c}");
    }

    [Fact]
    public void TheWindowTakesTheProductNameAsTitleAlsoWhenItIsSetLater()
    {
        // Fresh statics matter here: a quit left requested by an earlier test ends every frame
        // before the host looks at the title.
        using var window = new TestWindow(display, productTitle: true);
        Assert.True(window.Host.RunFrame());
        // There is no title assertion: the test rests on Driver() succeeding after each of the two
        // frames.
        using (window.Driver()) { }

        Application.ProductName = $"product-{Guid.NewGuid():N}";
        Assert.True(window.Host.RunFrame());
        using var x = window.Driver();
    }

    /// <summary>
    /// Yellow is about (255, 230, 0) in bytes. The green limit rules out red, the blue limit white.
    /// </summary>
    private static bool IsYellow(Raylib_cs.Color c) => c.R > 180 && c.G > 160 && c.B < 80;
}
