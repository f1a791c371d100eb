namespace VesperCoroutine;

/// <summary>The scheduler's delayed action with the action first.</summary>
public static class ActionExtensions
{
    /// <summary>Runs the action once after this many seconds of real time.</summary>
    public static void DoAfterGivenTime(this Action action, float time, string? key = null) =>
        CoroutineController.DoAfterGivenTime(time, action, key, false, true);
}
