namespace Engine;

/// <summary>Where sounds go: a host's sound output, or the silent device.</summary>
public interface IAudioDevice
{
    /// <summary>Starts the source's clip from the beginning, at its volume and loop setting.</summary>
    void Play(AudioSource source);

    void Stop(AudioSource source);

    bool IsPlaying(AudioSource source);

    /// <summary>The playing source's volume or loop setting changed.</summary>
    void Changed(AudioSource source);
}

/// <summary>The engine's audio device; silent until a host installs its own.</summary>
public static class Audio
{
    public static IAudioDevice Device
    {
        get => EngineSystems.Get(static () => new AudioSystem()).Device;
        set => EngineSystems.Get(static () => new AudioSystem()).Device = value ?? new SilentAudioDevice();
    }

    private sealed class AudioSystem
    {
        public IAudioDevice Device = new SilentAudioDevice();
    }
}

/// <summary>
/// Plays nothing but keeps track of what would be playing: a clip plays for its length in real
/// (unscaled) time, a looping one until stopped.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private readonly Dictionary<AudioSource, double> _startedAt = new();

    /// <summary>How many times a sound was started.</summary>
    public int PlayCount { get; private set; }

    /// <summary>The clip most recently started, if any.</summary>
    public AudioClip? LastPlayed { get; private set; }

    public void Play(AudioSource source)
    {
        _startedAt[source] = Time.UnscaledElapsed;
        PlayCount++;
        LastPlayed = source.Clip;
    }

    public void Stop(AudioSource source) => _startedAt.Remove(source);

    public bool IsPlaying(AudioSource source)
    {
        if (!_startedAt.TryGetValue(source, out var started)) return false;
        if (source.Loop) return true;
        if (source.Clip is { } clip && Time.UnscaledElapsed - started < clip.Length) return true;
        _startedAt.Remove(source);
        return false;
    }

    public void Changed(AudioSource source) { }

    /// <summary>The sources playing now.</summary>
    public int PlayingCount
    {
        get
        {
            var count = 0;
            foreach (var source in _startedAt.Keys.ToArray())
                if (IsPlaying(source)) count++;
            return count;
        }
    }
}
