using System.Runtime.CompilerServices;
using Engine;

/// <summary>Returns the toolkit's statics to their first state with the engine's reset.</summary>
internal static class ToolkitStatics
{
    [ModuleInitializer]
    internal static void Register() => StaticState.Register(Reset);

    private static void Reset()
    {
        Interpolation.Reset();
        Misc.random = new Random();
        PrefManager.Reset();
        UIResources.Reset();
        Clicker.ResetStatics();
        Gesture.gestureEnabled = true;
        UIPositioner.Reset();
    }
}
