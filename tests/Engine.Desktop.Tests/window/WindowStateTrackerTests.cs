namespace Engine.Desktop.Tests.Window;

public class WindowStateTrackerTests
{
    public static TheoryData<(bool Focused, bool Minimised)[], string[]> Sequences => new()
    {
        // Each step is what the window reports at the start of a frame; the first one is the starting point.
        { [(true, false), (true, false)], [] },
        { [(true, false), (false, false), (true, false)], ["focus:False", "focus:True"] },
        { [(true, false), (false, true), (true, false)], ["focus:False", "pause:True", "pause:False", "focus:True"] },
        // The window system may still say "focused" while minimised: still no focus.
        { [(true, false), (true, true), (true, false)], ["focus:False", "pause:True", "pause:False", "focus:True"] },
        // Restored but another window has the focus: resumed, not focused.
        { [(true, false), (false, true), (false, false), (true, false)], ["focus:False", "pause:True", "pause:False", "focus:True"] },
        // Starting unfocused sends nothing until the focus arrives.
        { [(false, false), (false, false), (true, false)], ["focus:True"] },
        { [(false, true), (false, false)], ["pause:False"] },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void ReportsBecomeFocusAndPauseCallbacksInOrder((bool Focused, bool Minimised)[] steps, string[] expected)
    {
        var calls = new List<string>();
        var tracker = new WindowStateTracker(p => calls.Add($"pause:{p}"), f => calls.Add($"focus:{f}"));
        foreach (var (focused, minimised) in steps) tracker.Report(focused, minimised);
        Assert.Equal(expected, calls);
    }
}
