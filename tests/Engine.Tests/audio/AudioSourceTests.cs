/*
 * Checks when an AudioSource starts and stops, using a silent device whose counters show what was
 * really played. The constructor installs that device and points the resources at temporary files
 * holding one short beep, which Source() loads into a new component. Frames of 0.1 s move the time
 * along, so playing times are checked by counting frames.
 */
using Engine.Tests.Loop;
using Engine.Tests.Assets;

namespace Engine.Tests.Sound;

[Collection(EngineCollection.Name)]
public sealed class AudioSourceTests : IDisposable
{
    private readonly ResourceFiles _files = new();
    private readonly HeadlessHost _host = FreshEngine.Headless(new HeadlessOptions { FrameTime = 0.1 });
    private readonly SilentAudioDevice _device = new();

    public AudioSourceTests()
    {
        Engine.Audio.Device = _device;
        Engine.Resources.Root = _files.Root;
        _files.Write("sounds/beep.wav", ResourceFiles.Wav(1, 8000, 0.5f));
    }

    public void Dispose() => _files.Dispose();

    private AudioSource Source(bool loop = false)
    {
        var source = new GameObject("s").AddComponent<AudioSource>();
        // Turned off so that a sound starts only where a test asks for it.
        source.PlayOnAwake = false;
        source.Clip = Engine.Resources.LoadAudioClip("sounds", "beep");
        source.Loop = loop;
        return source;
    }

    [Fact]
    public void AClipPlaysForItsLengthInRealTime()
    {
        var source = Source();
        source.Play();
        Assert.True(source.IsPlaying);
        Assert.Equal(AudioDataLoadState.Loaded, source.Clip!.LoadState);
        Assert.False(source.Clip.Data.IsEmpty);

        // With the time scale at 0 the sound must still end, as it follows real time. The
        // half-second clip plays at 0.4 s and is over at 0.6 s; the test avoids the exact end at
        // 0.5 s.
        Time.TimeScale = 0;
        _host.RunFrames(4);
        Assert.True(source.IsPlaying);
        _host.RunFrames(2);
        Assert.False(source.IsPlaying);
        Assert.Equal(1, _device.PlayCount);
    }

    [Fact]
    public void ALoopingSourcePlaysUntilStopped()
    {
        var source = Source(loop: true);
        source.Play();
        // Three seconds, six times the clip's length.
        _host.RunFrames(30);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void DisablingOrDestroyingStopsTheSound()
    {
        var a = Source(loop: true);
        var b = Source(loop: true);
        a.Play();
        b.Play();
        a.Enabled = false;
        EngineObject.Destroy(b.GameObject);
        _host.RunFrame();
        Assert.False(a.IsPlaying);
        Assert.False(b.IsPlaying);
        // The device is asked too, so a source that merely reports silence is not enough.
        Assert.Equal(0, _device.PlayingCount);
    }

    [Fact]
    public void PlayOnAwakeStartsASourceWhenItIsEnabledWithAClip()
    {
        var source = Source();
        source.PlayOnAwake = true;
        // The component was already enabled when added, so it is switched off and on to enable it
        // again with the clip and the flag set.
        source.Enabled = false;
        source.Enabled = true;
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void PlayingWithoutAClipLogsAndDoesNothing()
    {
        var log = new RecordingLogSink();
        PlatformLog.Sink = log;
        var source = new GameObject("s").AddComponent<AudioSource>();
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.Single(log.Of(LogSeverity.Warning));
    }

    [Fact]
    public void VolumeStaysBetweenZeroAndOne()
    {
        var source = Source();
        source.Volume = 3;
        Assert.Equal(1f, source.Volume);
        source.Volume = -1;
        Assert.Equal(0f, source.Volume);
    }
}
