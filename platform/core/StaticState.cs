namespace Engine;

/// <summary>
/// One reset for every static of the engine, the SDK and the game. Each assembly registers
/// its resets once (a module initializer); tests call <see cref="ResetAll"/> between cases.
/// </summary>
public static class StaticState
{
    private static readonly List<Action> Resets = new();

    public static void Register(Action reset)
    {
        lock (Resets)
        {
            if (!Resets.Contains(reset)) Resets.Add(reset);
        }
    }

    /// <summary>Engine statics first, then the others in registration order.</summary>
    public static void ResetAll()
    {
        Action[] resets;
        lock (Resets) resets = Resets.ToArray();
        World.Reset();
        foreach (var reset in resets) reset();
    }
}
