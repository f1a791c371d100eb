using Engine.Desktop.Tests.Support;

namespace Engine.Desktop.Tests.Window;

/// <summary>Sound through raylib's device where there is one; where there is none, one warning and silence.</summary>
[Collection(WindowCollection.Name)]
public class AudioTests(VirtualDisplay display)
{
    [Fact]
    public void ASourcePlaysItsClipThroughTheDeviceOrSilentlyWithoutOne()
    {
        display.Require();
        StaticState.ResetAll();
        var log = new RecordingLogSink();
        PlatformLog.Sink = log;
        using var window = new TestWindow(display, audio: true, freshStatics: false);
        var folder = Directory.CreateTempSubdirectory("desktop-audio-");
        Directory.CreateDirectory(Path.Combine(folder.FullName, "sounds"));
        WriteTone(Path.Combine(folder.FullName, "sounds", "beep.wav"), seconds: 0.1);
        Resources.Root = folder.FullName;
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = Resources.LoadAudioClip("sounds", "beep");
        Assert.NotNull(source.Clip);

        var warnings = log.Of(LogSeverity.Warning).Where(l => l.StartsWith("Audio:")).ToList();
        if (!window.Host.AudioReady)
        {
            Assert.Single(warnings);
            Assert.IsType<SilentAudioDevice>(Audio.Device);
            source.Play();
            window.Host.RunFrames(3);
            Assert.Empty(log.Of(LogSeverity.Error));
            return;
        }

        Assert.Empty(warnings);
        Assert.IsNotType<SilentAudioDevice>(Audio.Device);
        // A null sound device may consume a clip at once, so "playing" is not waited for, only its end.
        source.Play();
        window.RunUntil(() => !source.IsPlaying, "the clip to end", maxFrames: 100_000);
        Assert.Empty(log.Of(LogSeverity.Error));

        // A looping source plays on past the clip's end until it is stopped.
        source.Loop = true;
        source.Play();
        var started = Time.RealtimeSinceStartup;
        window.RunUntil(() => Time.RealtimeSinceStartup - started > 0.3, "three lengths of the clip", maxFrames: 100_000);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);

        // A clip whose header reads but whose sound does not decode: one error, silence, no crash.
        WriteBrokenOgg(Path.Combine(folder.FullName, "sounds", "broken.ogg"));
        var broken = new GameObject("broken").AddComponent<AudioSource>();
        broken.PlayOnAwake = false;
        broken.Clip = Resources.LoadAudioClip("sounds", "broken");
        Assert.NotNull(broken.Clip);
        broken.Play();
        broken.Play();
        window.Host.RunFrames(2);
        Assert.False(broken.IsPlaying);
        var error = Assert.Single(log.Of(LogSeverity.Error));
        Assert.Contains("broken", error);
    }

    /// <summary>An Ogg page with a Vorbis identification header and nothing after it.</summary>
    private static void WriteBrokenOgg(string path)
    {
        using var w = new BinaryWriter(File.Create(path));
        w.Write("OggS"u8);
        w.Write((byte)0);
        w.Write((byte)2);
        w.Write(0L);
        w.Write(1);
        w.Write(0);
        w.Write(0);
        w.Write((byte)1);
        w.Write((byte)30);
        w.Write((byte)1);
        w.Write("vorbis"u8);
        w.Write(0);
        w.Write((byte)1);
        w.Write(22050);
        w.Write(0);
        w.Write(0);
        w.Write(0);
        w.Write((byte)0xB8);
        w.Write((byte)1);
    }

    /// <summary>A 16-bit mono PCM WAV file of a 440 Hz tone.</summary>
    private static void WriteTone(string path, double seconds)
    {
        const int rate = 22050;
        var samples = (int)(rate * seconds);
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8);
        w.Write(36 + samples * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        for (var i = 0; i < samples; i++) w.Write((short)(Math.Sin(2 * Math.PI * 440 * i / rate) * 8000));
    }
}
