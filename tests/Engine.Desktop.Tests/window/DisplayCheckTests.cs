/*
 * Checks the texts that explain a missing display: the problem named for an unset, empty or
 * unreachable DISPLAY value, and the one-line message made from such a problem, which must mention
 * --headless.
 */
namespace Engine.Desktop.Tests.Window;

public class DisplayCheckTests
{
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData("", "DISPLAY is not set")]
    [InlineData(":987", "cannot open X display ':987'")]
    public void NamesWhatIsMissing(string? display, string expected)
    {
        var problem = DisplayCheck.Problem(display);
        Assert.NotNull(problem);
        Assert.Contains(expected, problem);
    }

    [Fact]
    public void TheMessageIsOneLineThatSuggestsHeadless()
    {
        var message = DisplayCheck.Message("no display: DISPLAY is not set");
        Assert.DoesNotContain('\n', message);
        Assert.Contains("--headless", message);
    }
}
