/*
 * Pins the numeric rules of live tuning by calling LiveTuneRules directly, without a host or
 * frames. The first two theories cover the helpers that turn a frame rate into a level and find
 * the level between two others; the decision table then shows how their results combine into a
 * step. A changed threshold or rounding mode shows up here before it disturbs the full sessions.
 */
using VesperGM;

namespace Sdk.Tests.Gm.Tuning;

public class LiveTuneRulesTests
{
    /// <summary>
    /// The rows fit 1 + 9 × fps / target, rounded half to even and held within 1 to 10: 15 of 30
    /// gives 5.5 and so 6, while 120 of 60 gives 19 and is cut to 10.
    /// </summary>
    [Theory]
    [InlineData(20f, 60f, 4)]
    [InlineData(25f, 60f, 5)]
    [InlineData(30f, 60f, 6)] // 5.5 goes to the even 6
    [InlineData(45f, 60f, 8)] // 7.75
    [InlineData(50f, 60f, 8)] // 8.5 goes to the even 8
    [InlineData(54f, 60f, 9)]
    [InlineData(0f, 60f, 1)]
    [InlineData(120f, 60f, 10)]
    [InlineData(15f, 30f, 6)]
    public void CalculatedSettingIsRoundedToEvenAndClamped(float fps, float target, int expected) =>
        Assert.Equal(expected, LiveTuneRules.CalculateQualitySetting(fps, target));

    /// <summary>
    /// Halves go to the even neighbour, so 7.5 rises to 8 while 8.5 falls to 8. The order of the
    /// arguments does not matter to the midpoint, as 6 and 8 show.
    /// </summary>
    [Theory]
    [InlineData(10, 5, 8)] // 7.5
    [InlineData(10, 7, 8)] // 8.5
    [InlineData(6, 8, 7)]
    [InlineData(10, 10, 10)]
    public void MiddleOfTwoSettingsRoundsHalvesToEven(int a, int b, int expected) =>
        Assert.Equal(expected, LiveTuneRules.Middle(a, b));

    /// <summary>
    /// Rates are in frames per second, and -1 stands for a missing previous snapshot. At 57 the
    /// ratio is exactly 0.95, so the big jump from 30 does not lead to a higher try. Under "Got
    /// better", 40 fps calculates 7, below 9, and is taken; 50 fps calculates 8, not below 7, so
    /// the step is one down to 6.
    /// </summary>
    public static TheoryData<string, float, float, int, int, string, bool, int, bool> Rows => new()
    {
        // row, last fps, previous fps, previous setting, current setting, message, apply, setting, finalize
        { "a: reached after a big jump, try the middle", 58f, 30f, 10, 6, "Target FPS is reached. But There was too big difference try higher value", true, 8, false },
        { "a: middle equals current, one higher", 58f, 30f, 6, 6, "Target FPS is reached. But There was too big difference try higher value", true, 7, false },
        { "b: reached, no previous snapshot", 58f, -1f, 10, 10, "Target FPS is reached", false, 10, true },
        { "b: reached, small increase", 56f, 50f, 10, 8, "Target FPS is reached", false, 8, true },
        { "b: 0.95 exactly is not above it", 57f, 30f, 10, 6, "Target FPS is reached", false, 6, true },
        { "c: nothing changed", 40f, 39f, 10, 8, "Nothing changed on last try, stay! targetFrameRate:40", false, 8, true },
        { "d: much worse, middle", 30f, 45f, 10, 6, "Gone too bad, try lower value", true, 8, false },
        { "d: much worse, middle equals current", 30f, 45f, 6, 6, "Gone too bad, try lower value", true, 5, false },
        { "e: a little worse, back and stay", 40f, 45f, 10, 8, "Gone a little bad, go back and stay", true, 10, true },
        { "f: better, calculated below current", 40f, 30f, 10, 9, "Got better", true, 7, false },
        { "f: better, calculated not below current", 50f, 40f, 10, 7, "Got better", true, 6, false },
        { "f: first snapshot counts as a rise from -1", 40f, -1f, 10, 10, "Got better", true, 7, false },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void EachDecisionRow(string row, float last, float previous, int previousSetting, int currentSetting,
        string message, bool apply, int setting, bool finalize)
    {
        const float target = 60f;
        // Decide receives the rate and its change as fractions of the target: 30 after 45 is a
        // change of -0.25, 40 after 45 about -0.08, which separates the two "gone bad" rows.
        var step = LiveTuneRules.Decide(last / target, (last - previous) / target, previous, last, target, previousSetting, currentSetting);
        Assert.True(new LiveTuneStep(message, apply, setting, finalize) == step, $"{row}: got {step}");
    }
}
