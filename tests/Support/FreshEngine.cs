using Engine;

namespace Tests.Support;

/// <summary>How a test starts an engine: every static of the engine, the SDK and the game back to
/// its first state, then a headless host.</summary>
public static class FreshEngine
{
    public static HeadlessHost Headless(HeadlessOptions? options = null)
    {
        StaticState.ResetAll();
        return new HeadlessHost(options);
    }
}
