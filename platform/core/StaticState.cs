namespace Engine;

/// <summary>
/// One reset for every static of the engine, the SDK and the game. Each assembly registers
/// its resets once (a module initializer: the engine's own in <see cref="EngineStatics"/>).
/// Nothing resets by itself: whoever starts a game or a test calls <see cref="ResetAll"/> first.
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

    /// <summary>In registration order: the engine's first (its module initializer runs before any
    /// other assembly can call <see cref="Register"/>), then the others.</summary>
    public static void ResetAll()
    {
        Action[] resets;
        lock (Resets) resets = Resets.ToArray();
        foreach (var reset in resets) reset();
    }
}
