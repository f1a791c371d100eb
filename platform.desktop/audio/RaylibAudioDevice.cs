using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Plays the engine's audio sources through raylib's sound device. Each clip is decoded once;
/// each source plays its own alias of it, so several sources can play one clip at once. Looping
/// sources are started again when their sound ends (checked once per frame).
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice, IEndOfFrameSystem, IDisposable
{
    private readonly Dictionary<AudioClip, Sound?> _clips = new();
    private readonly Dictionary<AudioSource, (AudioClip Clip, Sound Alias)> _sources = new();
    private readonly List<AudioSource> _ended = new();

    public void Play(AudioSource source)
    {
        if (source.Clip is not { } clip || Decoded(clip) is not { } sound) return;
        if (_sources.TryGetValue(source, out var playing))
        {
            Raylib.StopSound(playing.Alias);
            if (playing.Clip != clip)
            {
                Raylib.UnloadSoundAlias(playing.Alias);
                _sources.Remove(source);
            }
        }
        if (!_sources.TryGetValue(source, out playing)) _sources[source] = playing = (clip, Raylib.LoadSoundAlias(sound));
        Raylib.SetSoundVolume(playing.Alias, source.Volume);
        Raylib.PlaySound(playing.Alias);
    }

    public void Stop(AudioSource source)
    {
        if (!_sources.Remove(source, out var playing)) return;
        Raylib.StopSound(playing.Alias);
        Raylib.UnloadSoundAlias(playing.Alias);
    }

    public bool IsPlaying(AudioSource source) =>
        _sources.TryGetValue(source, out var playing) && (source.Loop || Raylib.IsSoundPlaying(playing.Alias));

    public void Changed(AudioSource source)
    {
        if (_sources.TryGetValue(source, out var playing)) Raylib.SetSoundVolume(playing.Alias, source.Volume);
    }

    /// <summary>Starts looping sounds again and lets go of the ones that ended or whose source is gone.</summary>
    public void EndOfFrame()
    {
        foreach (var (source, playing) in _sources)
        {
            if (Raylib.IsSoundPlaying(playing.Alias)) continue;
            if (source.Loop && !source.IsDestroyed && source.IsActiveAndEnabled) Raylib.PlaySound(playing.Alias);
            else _ended.Add(source);
        }
        foreach (var source in _ended) Stop(source);
        _ended.Clear();
    }

    public void Dispose()
    {
        foreach (var (_, playing) in _sources)
        {
            Raylib.StopSound(playing.Alias);
            Raylib.UnloadSoundAlias(playing.Alias);
        }
        _sources.Clear();
        foreach (var sound in _clips.Values)
            if (sound is { } s) Raylib.UnloadSound(s);
        _clips.Clear();
    }

    /// <summary>The clip's sound, decoded on first use from its loaded bytes; null (logged once) when it cannot be decoded.</summary>
    private Sound? Decoded(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var sound)) return sound;
        sound = null;
        if (clip.LoadState == AudioDataLoadState.Loaded || clip.LoadAudioData())
        {
            var type = clip.Format == AudioFormat.Wav ? ".wav"u8 : ".ogg"u8;
            fixed (byte* fileType = type)
            fixed (byte* data = clip.Data.Span)
            {
                var wave = Raylib.LoadWaveFromMemory((sbyte*)fileType, data, clip.Data.Length);
                if (Raylib.IsWaveValid(wave))
                {
                    var loaded = Raylib.LoadSoundFromWave(wave);
                    if (Raylib.IsSoundValid(loaded)) sound = loaded;
                }
                Raylib.UnloadWave(wave);
            }
        }
        if (sound is null) PlatformLog.Error($"Audio: the clip {clip.Name} ({clip.Path}) could not be decoded; it stays silent.");
        _clips.Add(clip, sound);
        return sound;
    }
}
