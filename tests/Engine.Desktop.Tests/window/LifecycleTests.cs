/*
 * Checks that window events and run options take effect in the game as callbacks, input, exit
 * codes and screenshots. A test opens a TestWindow, adds a Behaviour that records its calls or
 * paints the background, and then drives the window through the X driver or the host's run loop. X
 * answers asynchronously, so tests that depend on an order wait with RunUntil between steps. The
 * last class covers opening without a display; it changes DISPLAY for the whole process and puts
 * it back.
 */
using System.Numerics;
using Engine.Desktop.Tests.Support;

namespace Engine.Desktop.Tests.Window;

/// <summary>What the window system does to the window reaches the game as its callbacks and input.</summary>
[Collection(WindowCollection.Name)]
public class LifecycleTests(VirtualDisplay display)
{
    /// <summary>
    /// Notes callbacks and input edges in the order they reach the component. Where a test compares
    /// the whole list, an extra or repeated call fails it too.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Calls = new();
        protected override void Update()
        {
            if (Input.GetMouseButtonDown(0)) Calls.Add($"down {Input.MousePosition.X:0},{Input.MousePosition.Y:0}");
            if (Input.GetMouseButtonUp(0)) Calls.Add("up");
            if (Input.GetKeyDown(Key.Escape)) Calls.Add("escape down");
            if (Input.GetKeyUp(Key.Escape)) Calls.Add("escape up");
        }
        protected override void OnApplicationPause(bool paused) => Calls.Add($"pause:{paused}");
        protected override void OnApplicationFocus(bool hasFocus) => Calls.Add($"focus:{hasFocus}");
        /// <summary>
        /// Off by default, because the preference is written to disk and only the close test sets
        /// up a data folder of its own.
        /// </summary>
        public bool SaveOnQuit;

        protected override void OnApplicationQuit()
        {
            Calls.Add("quit");
            // Nothing here asks for a save, so the close test, which reads the file after the run,
            // checks that the value reaches the disk without one.
            if (SaveOnQuit) Prefs.SetString("closedBy", "quit");
        }
    }

    [Fact]
    public void TheCloseButtonEndsTheRunWithTheQuitCallbacksSavedPreferencesAndExitCodeZero()
    {
        // The frame limit is a backstop: if the close request went unnoticed, the run would still
        // end and the FramesRun assertion would fail instead of the test hanging.
        using var window = new TestWindow(display, new DesktopOptions { MaxFrames = 10_000 });
        var data = Directory.CreateTempSubdirectory("desktop-close-");
        // Set after the window has reset the statics, and pointed at a fresh folder, so the
        // prefs.json read below can only come from this run.
        Application.PersistentDataPath = data.FullName;
        var recorder = new GameObject("recorder").AddComponent<Recorder>();
        recorder.SaveOnQuit = true;
        window.Host.RunFrame();
        using var x = window.Driver();

        // Sent before Run starts, so the run loop itself has to pick up the request.
        x.Close();
        var exitCode = window.Host.Run();

        Assert.Equal(0, exitCode);
        Assert.True(window.Host.CloseRequested);
        Assert.True(window.Host.FramesRun < 10_000);
        Assert.Equal(["quit"], recorder.Calls);
        Assert.Contains("\"closedBy\":\"quit\"", File.ReadAllText(Path.Combine(data.FullName, "prefs.json")));
    }

    [Fact]
    public void ApplicationQuitEndsTheRunAfterThatFrame()
    {
        using var window = new TestWindow(display, new DesktopOptions { MaxFrames = 100 });
        var recorder = new GameObject("recorder").AddComponent<Recorder>();
        window.Host.RunFrames(2);
        Application.Quit();

        Assert.Equal(0, window.Host.Run());
        // Quit was called between frames, after the second. Run adds no third although 100 are
        // allowed, and the count includes the two run by RunFrames.
        Assert.Equal(2, window.Host.FramesRun);
        Assert.Equal(["quit"], recorder.Calls);
    }

    [Fact]
    public void APressAndReleaseOverTheWindowArriveAsButtonEdgesAtTheScreenPoint()
    {
        using var window = new TestWindow(display);
        var recorder = new GameObject("recorder").AddComponent<Recorder>();
        window.Host.RunFrame();
        using var x = window.Driver();

        // Window pixel (100, 160) is screen point (100.5, 799.5) for a 540×960 window: y runs up.
        x.MovePointer(100, 160);
        // The engine reports the pixel's corner, not its centre: y is 960 - 160 = 800. Exact
        // equality works because window and screen have the same size here.
        window.RunUntil(() => Input.MousePosition == new Vector2(100, 800), "the pointer to arrive");
        x.Button(pressed: true);
        window.RunUntil(() => recorder.Calls.Count == 1, "the press");
        x.Button(pressed: false);
        window.RunUntil(() => recorder.Calls.Count == 2, "the release");

        Assert.Equal(["down 100,800", "up"], recorder.Calls);
    }

    [Fact]
    public void AKeyTappedBetweenTwoFramesIsDownForOneFrame()
    {
        using var window = new TestWindow(display);
        var recorder = new GameObject("recorder").AddComponent<Recorder>();
        using var x = window.Driver();
        FocusAndSettle(window, x);

        // Pressed and released before the window looks again: a quick tap on a slow frame.
        const uint escape = 0xff1b;
        // No frame runs between the two calls, so the key may already be up when the window next
        // polls; both edges must still be reported.
        x.Key(escape, pressed: true);
        x.Key(escape, pressed: false);
        // Getting the focus can add entries of its own, so only those about the key are compared.
        string[] Keys() => recorder.Calls.Where(c => c.StartsWith("escape", StringComparison.Ordinal)).ToArray();
        window.RunUntil(() => Keys().Length == 2, "the tap");

        Assert.Equal(["escape down", "escape up"], Keys());
    }

    [Fact]
    public void LosingAndRegainingTheFocusAndMinimisingReachTheGame()
    {
        using var window = new TestWindow(display);
        var recorder = new GameObject("recorder").AddComponent<Recorder>();
        using var x = window.Driver();
        FocusAndSettle(window, x);
        // Drops what gaining the focus recorded, so that the counts below start from zero.
        recorder.Calls.Clear();

        x.Focus(toWindow: false);
        window.RunUntil(() => recorder.Calls.Count == 1, "the focus to go");
        x.Focus(toWindow: true);
        window.RunUntil(() => recorder.Calls.Count == 2, "the focus to come back");
        x.Minimise(true);
        // Minimising is expected to add two entries, the lost focus and then the pause, which
        // takes the count from 2 to 4; restoring adds two more.
        window.RunUntil(() => recorder.Calls.Count == 4, "the window to be minimised");
        x.Minimise(false);
        // The focus is asked for explicitly, so the test does not rely on restoring the window to
        // bring it back.
        x.Focus(toWindow: true);
        window.RunUntil(() => recorder.Calls.Count == 6, "the window to be restored");

        Assert.Equal(["focus:False", "focus:True", "focus:False", "pause:True", "pause:False", "focus:True"], recorder.Calls);
    }

    [Fact]
    public void AScreenshotAfterFrameNShowsThatFrameAndTheRunGoesOn()
    {
        var path = TestWindow.ShotPath("after-frame-2");
        // Shots go to a fixed folder that outlives the run, so an old file could otherwise pass
        // for the new one.
        File.Delete(path);
        using var window = new TestWindow(display, new DesktopOptions { MaxFrames = 5, ScreenshotPath = path, ScreenshotFrame = 2 });
        var camera = TestScene.Camera(new Vector3(0, 0, -5), Vector3.Zero);
        new GameObject("painter").AddComponent<BackgroundPerFrame>().Camera = camera;

        Assert.Equal(0, window.Host.Run());

        Assert.Equal(5, window.Host.FramesRun);
        using var png = new Png(path);
        Assert.Equal(RaylibSpace.Color(BackgroundPerFrame.Colours[1]), png[10, 10]);
    }

    [Theory]
    [InlineData(null, 4)]
    [InlineData(2, 4)] // ready before the end: the last frame as it is
    [InlineData(7, 7)] // not ready at the end: the frames go on until it is
    public void AScreenshotWithoutAFrameIsTakenAtTheEndOfTheRunOnceTheGameIsReady(int? readyAtFrame, int framesRun)
    {
        var path = TestWindow.ShotPath($"at-the-end-{readyAtFrame}");
        File.Delete(path);
        // With 7, the run goes past MaxFrames and ends after frame 7. FrameCount is still 6 while
        // that frame updates, so the condition holds only once the count has moved on.
        Func<bool>? ready = readyAtFrame is { } n ? () => Time.FrameCount >= n : null;
        using var window = new TestWindow(display, new DesktopOptions { MaxFrames = 4, ScreenshotPath = path, ScreenshotWhen = ready });
        var camera = TestScene.Camera(new Vector3(0, 0, -5), Vector3.Zero);
        new GameObject("painter").AddComponent<BackgroundPerFrame>().Camera = camera;

        Assert.Equal(0, window.Host.Run());

        Assert.Equal(framesRun, window.Host.FramesRun);
        using var png = new Png(path);
        // The last frame decides the colour: 4 frames give Colours[3], yellow, and 7 give
        // Colours[6 % 5], which is Colours[1], green.
        Assert.Equal(RaylibSpace.Color(BackgroundPerFrame.Colours[(framesRun - 1) % BackgroundPerFrame.Colours.Length]), png[10, 10]);
    }

    [Fact]
    public void AScreenshotThatCannotBeWrittenIsAnErrorNotACrash()
    {
        using var window = new TestWindow(display);
        var log = new RecordingLogSink();
        PlatformLog.Sink = log;
        window.Host.RunFrame();
        // A plain file stands where the shot's folder would have to be, so the write fails
        // whatever rights the user has.
        var blocker = TestWindow.ShotPath("a-file-not-a-folder");
        File.WriteAllText(blocker, "");

        Assert.False(window.Host.Screenshot(Path.Combine(blocker, "shot.png")));
        Assert.True(window.Host.RunFrame());
    }

    /// <summary>Paints the background a different colour each frame: frame 1 red, 2 green, and so on.</summary>
    private sealed class BackgroundPerFrame : Behaviour
    {
        /// <summary>
        /// FrameCount is 0 during the first frame, so frame n shows Colours[(n - 1) % 5] and frame
        /// 6 is red again.
        /// </summary>
        public static readonly Color[] Colours = [new(1, 0, 0), new(0, 1, 0), new(0, 0, 1), new(1, 1, 0), new(0, 1, 1)];
        /// <summary>
        /// Must be set before the first frame, since Update uses it without a check.
        /// </summary>
        public Camera? Camera;
        protected override void Update() => Camera!.BackgroundColor = Colours[Time.FrameCount % Colours.Length];
    }

    // The focus arrives, and one more frame lets the game see it before the test acts.
    private static void FocusAndSettle(TestWindow window, X11Driver x)
    {
        x.Focus(toWindow: true);
        window.RunUntil(() => Raylib_cs.Raylib.IsWindowFocused(), "the window to get the focus");
        window.Host.RunFrame();
    }
}

/// <summary>Without a display the host says so in one line instead of crashing.</summary>
[Collection(WindowCollection.Name)]
public class MissingDisplayTests
{
    [Theory]
    [InlineData(null)]
    [InlineData(":987")]
    public void OpeningWithoutADisplayGivesOneLineThatSuggestsHeadless(string? displayName)
    {
        // DISPLAY belongs to the whole process and the other window tests need it, so the finally
        // block restores it even when an assertion fails. Sharing their collection keeps them from
        // running meanwhile.
        var saved = NativeEnvironment.Get("DISPLAY");
        NativeEnvironment.Set("DISPLAY", displayName);
        try
        {
            var error = new StringWriter();
            Assert.Null(DesktopHost.TryOpen(new DesktopOptions(), error));
            // The newline that ends the message is trimmed first, so one still found lies inside
            // the text.
            var line = error.ToString().TrimEnd('\n');
            Assert.DoesNotContain('\n', line);
            Assert.Contains("--headless", line);

            // The constructor has no writer to report to, so the same advice must come in its
            // exception.
            var thrown = Assert.Throws<DisplayUnavailableException>(() => new DesktopHost());
            Assert.Contains("--headless", thrown.Message);
        }
        finally
        {
            NativeEnvironment.Set("DISPLAY", saved);
        }
    }
}
