using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The sound device, installed as the engine's audio device. Without one (a build machine, a
/// virtual screen) it says so once and the engine's silent device stays in place.
/// </summary>
internal sealed class DesktopAudio : IDisposable
{
    private RaylibAudioDevice? _device;

    public DesktopAudio()
    {
        AlsaMessages.Drop();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            PlatformLog.Warning("Audio: no sound device could be opened; the game runs silently.");
            return;
        }
        _device = EngineSystems.Get(static () => new RaylibAudioDevice());
        Audio.Device = _device;
    }

    public bool IsReady => _device is not null;

    public void Dispose()
    {
        if (_device is null) return;
        if (Audio.Device == _device) Audio.Device = null!;
        _device.Dispose();
        _device = null;
        Raylib.CloseAudioDevice();
    }
}
