/*
 * Hands the reset methods of the SDK's static classes to the engine when the module is loaded,
 * before any other code in the assembly uses its statics, so one engine reset can clear them
 * together.
 */
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Engine;

namespace VesperGM;

/// <summary>Registers the resets of the SDK's statics with the engine's one reset.</summary>
internal static class SdkAssembly
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The engine's reset must know the SDK's statics before any test resets them.")]
    internal static void RegisterResets()
    {
        // Each line passes a method without calling it. A class that gains static state needs its
        // own line here, or its values outlive a reset.
        StaticState.Register(VesperLog.VesLog.Reset);
        StaticState.Register(VesperCoroutine.CoroutineController.Reset);
        StaticState.Register(VesperCoroutine.CoroutineWorker.Reset);
        StaticState.Register(VesperUtils.InternetConnectionController.Reset);
        StaticState.Register(VesGmConfig.Reset);
        StaticState.Register(VesGm.Reset);
        StaticState.Register(TrackerFailures.Reset);
        StaticState.Register(RemoteSettings.VesGmRemoteSettings.Reset);
        StaticState.Register(VesGmIDFAController.Reset);
        StaticState.Register(VesperFacebook.FacebookSdk.Reset);
        StaticState.Register(VesGmControllerBase.Reset);
    }
}
