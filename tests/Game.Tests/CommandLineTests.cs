/*
 * Drives GameCommandLine.Run with a callback in place of the game and with writers in place of the
 * console. Valid options must reach the callback, whose result becomes the exit code; a wrong
 * option or a call for help must end before it.
 */
namespace Game.Tests;

public class CommandLineTests
{
    /// <summary>
    /// The rows cover unknown options, values that fail to parse or lie out of range, and options
    /// that are valid alone but not together. Infinity is a legal floating-point value, so a check
    /// for greater than zero alone would let it through.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "Unrecognized command or argument '--bogus'")]
    [InlineData("--frames abc", "--frames must be a positive whole number")]
    [InlineData("--frames 0", "--frames must be a positive whole number")]
    [InlineData("--frames 2.5", "--frames must be a positive whole number")]
    [InlineData("--seconds -1", "--seconds must be a positive number")]
    [InlineData("--seconds soon", "--seconds must be a positive number")]
    [InlineData("--seconds Infinity", "--seconds must be a positive number")]
    [InlineData("--offline --tracker-url https://t.example/tracker", "--offline and --tracker-url exclude each other")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs the window")]
    public void WrongOptionsPrintTheUsageOnStandardErrorWithExitCode2(string args, string expected)
    {
        var (code, output, error, ran) = Run(args);
        Assert.Equal(2, code);
        Assert.False(ran);
        Assert.Contains(expected, error);
        Assert.DoesNotContain("System.", error); // a player's words, not the parser's type names
        Assert.Contains("Usage: game", error);
        Assert.Equal("", output);
    }

    [Fact]
    public void HelpListsTheOptionsAndRunsNothing()
    {
        var (code, output, _, ran) = Run("--help");
        Assert.Equal(0, code);
        Assert.False(ran);
        foreach (var option in new[] { "--headless", "--autoplay", "--frames", "--seconds", "--tracker-url", "--offline", "--data-dir", "--screenshot", "--uncapped" })
            Assert.Contains(option, output);
    }

    [Fact]
    public void ValidOptionsReachTheGame()
    {
        GameOptions? seen = null;
        var code = GameCommandLine.Run("--headless --autoplay --seconds 2.5 --data-dir /tmp/x --tracker-url http://127.0.0.1:5000/tracker --uncapped".Split(' '),
            o => { seen = o; return 7; }, TextWriter.Null, TextWriter.Null);
        // 7 is neither success nor the usage error's 2, so it can only have come from the
        // callback.
        Assert.Equal(7, code);
        // Comparing the whole object also proves that options not given keep their defaults.
        Assert.Equal(new GameOptions { Headless = true, Autoplay = true, Seconds = 2.5, DataDir = "/tmp/x", TrackerUrl = "http://127.0.0.1:5000/tracker", Uncapped = true }, seen);
    }

    /// <summary>
    /// Splits at spaces, so no single argument can contain one. The callback returns 0, the same
    /// code as help, which is why the separate flag tells whether the game was started.
    /// </summary>
    private static (int Code, string Output, string Error, bool Ran) Run(string args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var ran = false;
        var code = GameCommandLine.Run(args.Split(' ', StringSplitOptions.RemoveEmptyEntries), _ => { ran = true; return 0; }, output, error);
        return (code, output.ToString(), error.ToString(), ran);
    }
}
