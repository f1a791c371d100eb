namespace Game.Tests.Desktop;

/// <summary>
/// The built game as a player starts it, in a window on its own virtual X display: it plays by
/// itself for 20 s, writes a screenshot, prints only its own lines and exits cleanly. Not in the statics collection: the
/// game runs in a child process, so this runs alongside the other tests.
/// </summary>
public sealed class GameWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("game-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void TheGamePlaysItselfInAWindowAndTheScreenshotShowsBothBoxColours()
    {
        using var display = new VirtualDisplay();
        display.Require();
        var shot = Path.Combine(_folder, "out.png");
        var run = BuiltGame.Run(_folder, ["--autoplay", "--seconds", "20", "--screenshot", shot, "--data-dir", Path.Combine(_folder, "data")],
            TimeSpan.FromSeconds(120), new Dictionary<string, string?> { ["DISPLAY"] = display.Name });
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Tail}");
        GameConsole.AssertOnlyTheGamesLines(run.Lines, window: true);

        var png = PngPixels.Read(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        foreach (var (name, hex) in new[] { ("up box", "#F28C28"), ("down box", "#2E86DE") })
        {
            Assert.True(Engine.Color.TryParseHex(hex, out var colour));
            var count = CountShadesOf(png, colour);
            Assert.True(count >= 200, $"the {name}'s colour {hex} covers {count} pixels of the screenshot");
        }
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
