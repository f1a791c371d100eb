using Engine;

public enum LevelSound { Click, Hop, Land, Reject, Complete }

/// <summary>
/// The level's sounds, one audio source each, played through the engine's audio device (silent
/// where the machine has none). A sound started again restarts from its beginning.
/// </summary>
public sealed class LevelSounds : Behaviour
{
    private static readonly string[] ClipNames = ["click", "pop", "land", "reject", "complete"];
    private static readonly float[] Volumes = [0.6f, 0.7f, 0.8f, 0.7f, 0.9f];

    private AudioSource?[] _sources = [];

    protected override void Awake()
    {
        UIResources.loadResources();
        _sources = new AudioSource?[ClipNames.Length];
        for (var i = 0; i < ClipNames.Length; i++)
        {
            var source = UIPositioner.Sound(GameObject, ClipNames[i], Volumes[i], loop: false);
            _sources[i] = source.Clip is null ? null : source;
        }
    }

    public void Play(LevelSound sound)
    {
        if ((int)sound < _sources.Length && _sources[(int)sound] is { } source) source.Play();
    }
}
