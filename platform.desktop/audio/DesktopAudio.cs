using Raylib_cs;

namespace Engine.Desktop;

/// <summary>The sound device. Without one (a build machine, a virtual screen) it says so once and stays silent.</summary>
internal sealed class DesktopAudio : IDisposable
{
    public DesktopAudio()
    {
        Raylib.InitAudioDevice();
        IsReady = Raylib.IsAudioDeviceReady();
        if (!IsReady) PlatformLog.Warning("Audio: no sound device could be opened; the game runs silently.");
    }

    public bool IsReady { get; private set; }

    public void Dispose()
    {
        if (!IsReady) return;
        Raylib.CloseAudioDevice();
        IsReady = false;
    }
}
