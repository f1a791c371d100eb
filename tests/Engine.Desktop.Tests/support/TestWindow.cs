using System.Numerics;

namespace Engine.Desktop.Tests.Support;

/// <summary>A desktop host for one test: its own title (so the X driver finds it) unless it is to carry
/// the product name, uncapped, no sound, failing on component exceptions.</summary>
public sealed class TestWindow : IDisposable
{
    private static int _count;
    private readonly List<Exception> _exceptions = new();

    /// <summary>Resets the engine's statics first unless <paramref name="freshStatics"/> is false
    /// (the test has set them up itself). With <paramref name="productTitle"/> the window has no title
    /// of its own and carries <see cref="Application.ProductName"/>.</summary>
    public TestWindow(VirtualDisplay display, DesktopOptions? options = null, bool audio = false, bool freshStatics = true, bool productTitle = false)
    {
        display.Require();
        if (freshStatics) StaticState.ResetAll();
        Title = productTitle ? null : $"desktop-test-{Environment.ProcessId}-{Interlocked.Increment(ref _count)}";
        Host = new DesktopHost((options ?? new DesktopOptions()) with { Title = Title, Audio = audio });
        FramePacing.VSyncCount = 0;
        PlatformLog.ExceptionRaised += e => _exceptions.Add(e);
    }

    public DesktopHost Host { get; }
    /// <summary>The window's own title; null when it carries the product name.</summary>
    public string? Title { get; }

    public static string ShotPath(string name)
    {
        var folder = Path.Combine(Path.GetTempPath(), "engine-desktop-tests");
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, name + ".png");
    }

    public X11Driver Driver() => new(Title ?? Application.ProductName);

    /// <summary>Frames until the condition holds; the window system answers asynchronously.</summary>
    public void RunUntil(Func<bool> condition, string what, int maxFrames = 300)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Assert.True(Host.RunFrame(), $"the run ended while waiting for {what}");
        }
        Assert.True(condition(), $"{what} did not happen within {maxFrames} frames");
    }

    /// <summary>The window pixel (origin top-left) at which a world point is drawn.</summary>
    public (int X, int Y) WindowPixel(Camera camera, Vector3 world)
    {
        var screen = camera.WorldToScreenPoint(world);
        var window = Host.Letterbox.ScreenToWindow(new Vector2(screen.X, screen.Y));
        return ((int)MathF.Floor(window.X), (int)MathF.Floor(window.Y));
    }

    public void Dispose()
    {
        Host.Dispose();
        Assert.Empty(_exceptions);
    }
}
