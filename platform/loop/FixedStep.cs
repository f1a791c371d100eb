namespace Engine;

/// <summary>How many fixed steps a frame owes, and what is left over.</summary>
public readonly record struct FixedStepPlan(int Steps, double Leftover, bool RunningSlowly);

public static class FixedStep
{
    /// <summary>
    /// Splits accumulated scaled time into whole steps. When more than <paramref name="maxSteps"/>
    /// are owed, the rest is dropped (the game slows down instead of spiralling).
    /// </summary>
    public static FixedStepPlan Plan(double accumulated, double step, int maxSteps)
    {
        if (step <= 0) throw new ArgumentOutOfRangeException(nameof(step), "the fixed step must be positive");
        if (accumulated <= 0) return new FixedStepPlan(0, Math.Max(accumulated, 0), false);
        // A hair of tolerance so that 0.1 / 0.02 counts as 5 steps despite binary fractions.
        var owed = (int)Math.Floor(accumulated / step + 1e-9);
        if (owed <= maxSteps)
            return new FixedStepPlan(owed, Math.Max(accumulated - owed * step, 0), false);
        return new FixedStepPlan(maxSteps, 0, true);
    }
}
