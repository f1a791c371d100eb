namespace Engine;

public enum AudioFormat { Wav, Ogg }

public enum AudioDataLoadState { Unloaded, Loaded, Failed }

/// <summary>
/// A sound file: its format facts read from the header when loaded by <see cref="Resources"/>, and
/// its bytes once <see cref="LoadAudioData"/> has read them for a device to play.
/// </summary>
public sealed class AudioClip
{
    internal AudioClip(string name, string path, AudioInfo info)
    {
        Name = name;
        Path = path;
        Format = info.Format;
        Channels = info.Channels;
        Frequency = info.SampleRate;
        Length = info.LengthSeconds;
    }

    public string Name { get; }
    public string Path { get; }
    public AudioFormat Format { get; }
    public int Channels { get; }

    /// <summary>Samples per second.</summary>
    public int Frequency { get; }

    /// <summary>Seconds of sound.</summary>
    public float Length { get; }

    public AudioDataLoadState LoadState { get; private set; }

    /// <summary>The file's bytes once loaded; empty before.</summary>
    public ReadOnlyMemory<byte> Data { get; private set; }

    /// <summary>Reads the file into memory; false (with an error naming the path) when it cannot be read.</summary>
    public bool LoadAudioData()
    {
        if (LoadState == AudioDataLoadState.Loaded) return true;
        try
        {
            Data = File.ReadAllBytes(Path);
            LoadState = AudioDataLoadState.Loaded;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Error($"AudioClip: cannot read the audio data of {Path}: {ex.Message}");
            LoadState = AudioDataLoadState.Failed;
            return false;
        }
    }

    public void UnloadAudioData()
    {
        Data = ReadOnlyMemory<byte>.Empty;
        LoadState = AudioDataLoadState.Unloaded;
    }

    public override string ToString() => $"AudioClip({Name}, {Length:0.###} s)";
}
