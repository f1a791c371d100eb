using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>The engine's statics in the one reset (<see cref="StaticState"/>).</summary>
internal static class EngineStatics
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "Registered before any other assembly's resets, so that the engine's run first.")]
    internal static void Register()
    {
        // The world first: its services let go of files and handles before anything else is reset.
        StaticState.Register(World.Reset);
        StaticState.Register(PlatformLog.Reset);
        StaticState.Register(Clock.Reset);
        StaticState.Register(Application.Reset);
        StaticState.Register(Screen.Reset);
        StaticState.Register(SceneManager.Reset);
        StaticState.Register(TextMetrics.Reset);
        StaticState.Register(DeviceInfo.Reset);
        StaticState.Register(HttpTransport.Reset);
        StaticState.Register(UrlOpener.Reset);
        StaticState.Register(TrackingAuthorization.Reset);
        StaticState.Register(StorageFault.Reset);
        StaticState.Register(EngineAnalytics.Reset);
    }
}
