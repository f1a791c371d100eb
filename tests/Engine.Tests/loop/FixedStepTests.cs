/*
 * Tests FixedStep.Plan, which splits accumulated time into whole steps, a leftover and a flag for
 * running slowly. The caller adds the next frame's time to the leftover before planning again, as
 * the last test does.
 */
namespace Engine.Tests.Loop;

public class FixedStepTests
{
    [Theory]
    // accumulated, step, max → steps, leftover, running slowly
    [InlineData(0.0, 0.02, 20, 0, 0.0, false)]
    [InlineData(-0.5, 0.02, 20, 0, 0.0, false)]
    [InlineData(0.019, 0.02, 20, 0, 0.019, false)]
    [InlineData(0.02, 0.02, 20, 1, 0.0, false)]
    [InlineData(0.05, 0.02, 20, 2, 0.01, false)]
    [InlineData(0.1, 0.02, 20, 5, 0.0, false)] // not 4 and a hair, despite binary fractions
    [InlineData(1.0 / 60, 0.02, 20, 0, 1.0 / 60, false)]
    [InlineData(0.4, 0.02, 20, 20, 0.0, false)]
    [InlineData(0.41, 0.02, 20, 20, 0.01, false)]
    [InlineData(0.43, 0.02, 20, 20, 0.0, true)] // owed more than allowed: the rest is dropped
    [InlineData(5.0, 0.02, 20, 20, 0.0, true)]
    [InlineData(0.35, 0.1, 3, 3, 0.05, false)]
    [InlineData(0.45, 0.1, 3, 3, 0.0, true)]
    public void PlansWholeStepsAndCarriesTheRest(double accumulated, double step, int max, int steps, double leftover, bool slowly)
    {
        // With a step of 0.02 and at most 20 steps, 0.41 gives 20 and keeps 0.01, while 0.43 owes
        // 21, so its leftover is 0 and the flag is set.
        var plan = FixedStep.Plan(accumulated, step, max);
        Assert.Equal(steps, plan.Steps);
        Assert.Equal(leftover, plan.Leftover, 1e-9);
        Assert.Equal(slowly, plan.RunningSlowly);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(-0.02)]
    public void TheStepMustBePositive(double step) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => FixedStep.Plan(1, step, 20));

    [Fact]
    public void SixtyFramesASecondRunFiftyStepsASecond()
    {
        double accumulated = 0;
        var steps = 0;
        for (var frame = 0; frame < 600; frame++)
        {
            var plan = FixedStep.Plan(accumulated + 1.0 / 60, 0.02, 20);
            steps += plan.Steps;
            accumulated = plan.Leftover;
        }
        // 600 frames of 1/60 second are 10 seconds, or 500 steps of 0.02. A single frame is
        // shorter than a step, so without the carried leftover no step would run.
        Assert.Equal(500, steps);
    }
}
