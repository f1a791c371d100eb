using System.Diagnostics;

namespace Game.Tests.Desktop;

/// <summary>
/// The built game as a player starts it, in a window on its own virtual X display: it plays by
/// itself for 20 s, writes a screenshot of a level in play (however far 20 s took it on this
/// machine), prints only its own lines and exits cleanly. Not in the statics collection: the
/// game runs in a child process, so this runs alongside the other tests, apart from other built-game runs.
/// </summary>
[Collection(BuiltGameCollection.Name)]
public sealed class GameWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("game-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData(0, 0)]
    [InlineData(960, 540)] // turned to landscape while the first level plays
    public void TheGamePlaysItselfInAWindowAndTheScreenshotShowsBothBoxColoursAndTheDisplay(int resizeWidth, int resizeHeight)
    {
        using var display = new VirtualDisplay();
        display.Require();
        var shot = Path.Combine(_folder, "out.png");
        var resize = resizeWidth > 0;
        // A resized run needs the SDK's log to tell when the first level has started.
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["ESCALATORS_SDK_LOG"] = resize ? "1" : null };
        var run = BuiltGame.Run(_folder, ["--autoplay", "--seconds", "20", "--screenshot", shot, "--data-dir", Path.Combine(_folder, "data")],
            TimeSpan.FromSeconds(120), environment, resize ? (process, lines) => Resize(process, lines, display.Name!, resizeWidth, resizeHeight) : null);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Tail}");
        if (!resize) GameConsole.AssertOnlyTheGamesLines(run.Lines, window: true);

        var png = PngPixels.Read(shot);
        var (width, height) = resize ? (resizeWidth, resizeHeight) : (540, 960);
        Assert.Equal((width, height), (png.Width, png.Height));
        foreach (var (name, hex) in new[] { ("up box", "#F28C28"), ("down box", "#2E86DE") })
        {
            Assert.True(Engine.Color.TryParseHex(hex, out var colour));
            var count = CountShadesOf(png, colour);
            Assert.True(count >= 200, $"the {name}'s colour {hex} covers {count} pixels of the screenshot");
        }
        // The display stays anchored at the top centre: the level's dark heading within the top
        // 70 pixels around the middle, and the count of items right of the progress bar below it.
        // On a slow machine the live tuning renders at a lower resolution, scaled up to the window:
        // the display is looked for at the scale that shows the count best, from full size to double.
        bool Dark(byte r, byte g, byte b) => r < 90 && g < 90 && b < 110;
        var (scale, itemCount) = Enumerable.Range(0, 21).Select(i => 1 + i * 0.05)
            .Select(k => (k, CountIn(png, (int)(width / 2 + 135 * k), (int)(110 * k), (int)(80 * k), (int)(40 * k), Dark)))
            .MaxBy(c => c.Item2);
        var heading = CountIn(png, (int)(width / 2 - 80 * scale), 0, (int)(160 * scale), (int)(70 * scale), Dark);
        Assert.True(heading >= 150, $"the heading shows {heading} dark pixels at the top centre (display scaled by {scale:0.##})");
        Assert.True(itemCount >= 40, $"the item count shows {itemCount} dark pixels right of the progress bar (display scaled by {scale:0.##})");
    }

    /// <summary>Once the first level has started, resizes the game's window as a player would.</summary>
    private static void Resize(Process process, Func<IReadOnlyList<string>> lines, string display, int width, int height)
    {
        string Tail() => string.Join("\n", lines().TakeLast(30));
        // The level's display is laid out for portrait when the window turns.
        for (var i = 0; !lines().Any(l => l.Contains("Progress Started: ", StringComparison.Ordinal)); i++)
        {
            Assert.False(process.HasExited, $"the game ended before its first level\n{Tail()}");
            Assert.True(i < 600, $"no level within 60 s\n{Tail()}");
            Thread.Sleep(100);
        }
        using var window = new X11Driver("Escalators", display);
        window.Resize(width, height);
    }

    private static int CountIn(PngPixels png, int left, int top, int width, int height, Func<byte, byte, byte, bool> match)
    {
        var count = 0;
        for (var y = Math.Max(0, top); y < Math.Min(png.Height, top + height); y++)
            for (var x = Math.Max(0, left); x < Math.Min(png.Width, left + width); x++)
            {
                var (r, g, b) = png[x, y];
                if (match(r, g, b)) count++;
            }
        return count;
    }

    /// <summary>Pixels of this colour as lit: the colour scaled by a brightness between 0.6 and 1, within a few levels.</summary>
    private static int CountShadesOf(PngPixels png, Engine.Color colour)
    {
        var c = new System.Numerics.Vector3(colour.R, colour.G, colour.B) * 255;
        var count = 0;
        for (var y = 0; y < png.Height; y++)
        {
            for (var x = 0; x < png.Width; x++)
            {
                var (r, g, b) = png[x, y];
                var p = new System.Numerics.Vector3(r, g, b);
                var k = System.Numerics.Vector3.Dot(p, c) / c.LengthSquared();
                if (k is >= 0.6f and <= 1.02f && System.Numerics.Vector3.Distance(p, c * k) <= 6) count++;
            }
        }
        return count;
    }
}
