/*
 * Opens real windows and checks the screen-overlay canvas from outside, through the pixels of a
 * screenshot and through clicks sent by the X driver. The drawing and clicking tests build their
 * canvas with Element after TestWindow has reset the engine's statics, then run frames and look at
 * the result. Canvas positions count from the screen's centre with y up, while Png counts from the
 * top-left with y down. In the 540×960 window a canvas point (dx, dy) is therefore read at pixel
 * (270 + dx, 480 - dy).
 */
using System.Numerics;
using Engine.Desktop.Tests.Support;

namespace Engine.Desktop.Tests.Window;

/// <summary>The screen-overlay canvas: drawn over the scene in screen pixels, and clicked through the real pointer.</summary>
[Collection(WindowCollection.Name)]
public class InterfaceTests(VirtualDisplay display)
{
    [Theory]
    [InlineData("window", false)]
    [InlineData("letterboxed", true)]
    public void AClickOnAButtonFiresItsClickEventAndOneBesideItDoesNot(string name, bool letterboxed)
    {
        using var window = new TestWindow(display);
        var canvas = Canvas.Create();
        var button = Element(canvas.Transform, "button", new Vector2(-120, -300), new Vector2(160, 60), new Color(0.2f, 0.6f, 1f)).AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        using var x = window.Driver();
        if (letterboxed)
        {
            // Fixing the render resolution first makes the resize change the window alone. If the
            // screen followed the window, (150, 180) would no longer be the button's centre.
            Screen.SetResolution(540, 960, true);
            x.Resize(1000, 640);
            window.RunUntil(() => Screen.CurrentResolution == new Resolution(1000, 640), "the window to be resized");
        }
        window.Host.RunFrame();

        // The button's centre is 150, 180 in screen pixels (the canvas's centre is 270, 480).
        Click(window, x, new Vector2(150, 180));
        Assert.True(clicks == 1, $"{name}: the click on the button fired {clicks} click events");
        // The button is 160 wide around x = 150, so it ends at 230; this point is 70 pixels beyond
        // that, at the same height.
        Click(window, x, new Vector2(300, 180));
        Assert.True(clicks == 1, $"{name}: a click beside the button fired it");
    }

    [Fact]
    public void ImagesTextsAndGroupAlphaAreDrawnOverTheSceneInScreenPixels()
    {
        using var window = new TestWindow(display);
        var camera = TestScene.Camera(new Vector3(0, 0, -6), Vector3.Zero);
        TestScene.Box(Vector3.Zero, Vector3.Zero, Vector3.One * 2, TestScene.BoxRed);
        var canvas = Canvas.Create();
        // Over the box, which fills the middle of the screen: the image must cover it.
        Element(canvas.Transform, "cover", Vector2.Zero, new Vector2(40, 40), Color.Green);
        // Half see-through over the plain background.
        var faded = Element(canvas.Transform, "faded", new Vector2(0, 350), new Vector2(80, 80), Color.White);
        faded.AddComponent<CanvasGroup>().Alpha = 0.5f;
        // A text on a black plate.
        var plate = Element(canvas.Transform, "plate", new Vector2(0, -350), new Vector2(300, 80), Color.Black);
        var label = new GameObject("label");
        label.Transform.SetParent(plate.Transform, false);
        var text = label.AddComponent<Text>();
        text.Content = "MMMM";
        text.FontSize = 48;
        text.Color = Color.White;
        text.Alignment = TextAnchor.MiddleCenter;
        // The text's rectangle is as large as its plate, so the centred glyphs lie around x = 270
        // on the plate's middle row.
        text.RectTransform.SizeDelta = new Vector2(300, 80);
        window.Host.RunFrame();

        var path = TestWindow.ShotPath("interface");
        Assert.True(window.Host.Screenshot(path));
        using var png = new Png(path);
        // This pixel belongs to both the red box and the green cover, so pure green shows that the
        // canvas is drawn over the scene and unlit.
        Assert.Equal((0, 255, 0), Rgb(png[270, 480]));
        var background = RaylibSpace.Color(camera.BackgroundColor);
        // Half of white over the background is the average of the two, channel by channel. The
        // tolerance of 3 takes up the rounding of the alpha and of the integer division.
        var blended = Rgb(png[270, 480 - 350]);
        Assert.True(Near(blended, ((background.R + 255) / 2, (background.G + 255) / 2, (background.B + 255) / 2), 3), $"faded image is {blended}");
        // The text's glyphs: white pixels on the plate, inside the width the measurer gives.
        var width = text.PreferredWidth;
        var white = 0;
        // Walks the plate's middle row, 830, over its full 300 pixels. A nearly white pixel must
        // have its centre, px + 0.5, within half the measured width of x = 270, with 2 pixels of
        // slack.
        for (var px = 270 - 150; px < 270 + 150; px++)
        {
            var c = Rgb(png[px, 480 + 350]);
            if (c.R > 200 && c.G > 200 && c.B > 200)
            {
                white++;
                Assert.True(MathF.Abs(px + 0.5f - 270) <= width / 2 + 2, $"a glyph pixel at x = {px} lies outside the measured width {width}");
            }
        }
        // Without a minimum count, a text that is not drawn at all would pass the loop above.
        Assert.True(white > 20, $"only {white} glyph pixels on the text's middle row");
    }

    [Fact]
    public void ASpriteIsDrawnFromItsFileAndOneThatDoesNotLoadAsAPlainRectangle()
    {
        using var window = new TestWindow(display);
        var log = new RecordingLogSink();
        // Set after the window is opened, because the TestWindow constructor resets the engine's
        // statics.
        PlatformLog.Sink = log;
        TestScene.Camera(new Vector3(0, 0, -6), Vector3.Zero);
        var folder = Directory.CreateTempSubdirectory("desktop-sprites-");
        Directory.CreateDirectory(Path.Combine(folder.FullName, "ui"));
        // Left half orange, right half purple: the texture's orientation shows.
        var picture = Raylib_cs.Raylib.GenImageColor(8, 8, new Raylib_cs.Color(255, 128, 0, 255));
        Raylib_cs.Raylib.ImageDrawRectangle(ref picture, 4, 0, 4, 8, new Raylib_cs.Color(128, 0, 255, 255));
        Assert.True(Raylib_cs.Raylib.ExportImage(picture, Path.Combine(folder.FullName, "ui", "halves.png")));
        Raylib_cs.Raylib.UnloadImage(picture);
        // A PNG signature and the start of an IHDR chunk, with no pixel data after it. LoadSprite
        // is still expected to return a sprite, and its element to be drawn as a rectangle in the
        // image's own green.
        File.WriteAllBytes(Path.Combine(folder.FullName, "ui", "broken.png"), [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 8, 0, 0, 0, 8, 8, 6, 0, 0, 0]);
        Resources.Root = folder.FullName;
        var canvas = Canvas.Create();
        var halves = Element(canvas.Transform, "halves", new Vector2(0, 200), new Vector2(200, 100), Color.White).GetComponent<Image>()!;
        halves.Sprite = Resources.LoadSprite("ui", "halves");
        var broken = Element(canvas.Transform, "broken", new Vector2(0, -200), new Vector2(100, 100), Color.Green).GetComponent<Image>()!;
        broken.Sprite = Resources.LoadSprite("ui", "broken");
        Assert.NotNull(halves.Sprite);
        Assert.NotNull(broken.Sprite);
        // With two frames, the single error asserted below also shows that a failed load is not
        // reported again on the second.
        window.Host.RunFrames(2);

        var path = TestWindow.ShotPath("sprites");
        Assert.True(window.Host.Screenshot(path));
        using var png = new Png(path);
        // The picture's two halves meet at x = 270, so 50 pixels to either side is the middle of a
        // half. A mirrored texture would swap the two colours.
        Assert.Equal((255, 128, 0), Rgb(png[270 - 50, 480 - 200]));
        Assert.Equal((128, 0, 255), Rgb(png[270 + 50, 480 - 200]));
        // Stretched with smoothing, the edges keep their own colour.
        Assert.Equal((255, 128, 0), Rgb(png[270 - 99, 480 - 200]));
        // The picture spans x 170 to 370, so 171 and 369 are just inside its ends, where smoothing
        // that wrapped round would mix in the other half's colour.
        Assert.Equal((128, 0, 255), Rgb(png[270 + 99, 480 - 200]));
        Assert.Equal((0, 255, 0), Rgb(png[270, 480 + 200]));
        var error = Assert.Single(log.Of(LogSeverity.Error), l => l.StartsWith("Sprites:"));
        Assert.Contains("broken", error);
    }

    [Fact]
    public void TheMeasurerFollowsTheFontWhileTheWindowIsOpen()
    {
        float narrow, wide, doubled;
        // The window is opened only for its effect on TextMetrics, and is disposed before the last
        // assertion so that the fallback can be measured.
        using (new TestWindow(display))
        {
            narrow = TextMetrics.Measure("iiii", null, 20).X;
            wide = TextMetrics.Measure("MMMM", null, 20).X;
            doubled = TextMetrics.Measure("MMMM", null, 40).X;
            // The wider line sets the width, and two lines of size 20 give the height of 40.
            Assert.Equal(new Vector2(wide, 40), TextMetrics.Measure("MMMM\nii", null, 20));
        }
        Assert.True(narrow < wide / 2, $"proportional font: iiii {narrow} vs MMMM {wide}");
        Assert.InRange(doubled / wide, 1.9f, 2.1f);
        // Closed, the engine's own measurer is back.
        Assert.Equal(new Vector2(48, 20), TextMetrics.Measure("iiii", null, 20));
    }

    /// <summary>
    /// Makes an Image element under the parent and returns its object, so that callers can add a
    /// Button, a CanvasGroup or a child text. The anchors stay at their defaults, with which
    /// position is the offset of the element's centre from the parent's centre.
    /// </summary>
    private static GameObject Element(Transform parent, string name, Vector2 position, Vector2 size, Color color)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var image = go.AddComponent<Image>();
        image.Color = color;
        image.RectTransform.SizeDelta = size;
        image.RectTransform.AnchoredPosition = position;
        return go;
    }

    /// <summary>
    /// Clicks through the X server and waits after each step until the engine has seen it. Events
    /// arrive asynchronously, so a press sent too early could land at the old pointer position.
    /// </summary>
    private static void Click(TestWindow window, X11Driver x, Vector2 screen)
    {
        var at = window.Host.Letterbox.ScreenToWindow(screen);
        x.MovePointer((int)at.X, (int)at.Y);
        // The cast to whole window pixels shifts the point slightly, and in the 1000×640 window
        // one pixel covers 1.5 screen pixels, so the match is loose.
        window.RunUntil(() => Vector2.Distance(Input.MousePosition, screen) < 2, "the pointer to arrive");
        x.Button(pressed: true);
        window.RunUntil(() => Input.GetMouseButton(0), "the press");
        x.Button(pressed: false);
        window.RunUntil(() => !Input.GetMouseButton(0), "the release");
        window.Host.RunFrame();
    }

    private static (int R, int G, int B) Rgb(Raylib_cs.Color c) => (c.R, c.G, c.B);

    private static bool Near((int R, int G, int B) a, (int R, int G, int B) b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}
