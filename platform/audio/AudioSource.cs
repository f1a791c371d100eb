namespace Engine;

/// <summary>
/// Plays a clip through the engine's audio device, at a volume, once or looping. With
/// <see cref="PlayOnAwake"/> it starts whenever it is enabled with a clip; disabling or destroying
/// it stops the sound.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private float _volume = 1f;
    private bool _loop;

    public AudioClip? Clip { get; set; }

    public bool PlayOnAwake { get; set; } = true;

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (IsPlaying) Audio.Device.Changed(this);
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (IsPlaying) Audio.Device.Changed(this);
        }
    }

    public bool IsPlaying => !IsDestroyed && Audio.Device.IsPlaying(this);

    /// <summary>Starts the clip from its beginning; without a clip, or while disabled, it logs and does nothing.</summary>
    public void Play()
    {
        if (Clip is null)
        {
            PlatformLog.Warning($"AudioSource on {GameObject.Name}: Play without a clip.");
            return;
        }
        if (!IsActiveAndEnabled)
        {
            PlatformLog.Warning($"AudioSource on {GameObject.Name}: cannot play while disabled or inactive.");
            return;
        }
        if (Clip.LoadState != AudioDataLoadState.Loaded && !Clip.LoadAudioData()) return;
        Audio.Device.Play(this);
    }

    public void Stop() => Audio.Device.Stop(this);

    protected override void OnEnable()
    {
        if (PlayOnAwake && Clip is not null) Play();
    }

    protected override void OnDisable() => Audio.Device.Stop(this);
}
