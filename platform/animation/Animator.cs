namespace Engine;

/// <summary>
/// Plays one named state at a time. Its normalised time counts runs through the clip (1.5 is half
/// way through the second run of a loop; a state that plays once counts on past 1 while holding
/// its end). Time moves after the update by the scaled frame time times <see cref="Speed"/>, only
/// while the animator is enabled on an active object: disabled, it stands still and carries on
/// from there when enabled again.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, AnimatorState> _states = new();
    private float _speed = 1f;

    /// <summary>The playing state, or null before the first <see cref="Play"/>.</summary>
    public AnimatorState? CurrentState { get; private set; }

    public float NormalizedTime { get; private set; }

    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "an animator's speed must be a finite number");
    }

    public IReadOnlyCollection<AnimatorState> States => _states.Values;

    public AnimatorState AddState(string name, float length, bool loop, Action<float>? sample = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!(length > 0) || float.IsInfinity(length))
            throw new ArgumentOutOfRangeException(nameof(length), length, "a state's length must be a positive number of seconds");
        if (_states.ContainsKey(name)) throw new ArgumentException($"{GameObject.Name} already has an animator state named {name}", nameof(name));
        var state = new AnimatorState(name, length, loop, sample);
        _states.Add(name, state);
        return state;
    }

    public bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>Starts the named state at <paramref name="normalizedTime"/> (from its start by default), also when it is already playing.</summary>
    public void Play(string stateName, float normalizedTime = 0)
    {
        if (stateName is null || !_states.TryGetValue(stateName, out var state))
        {
            PlatformLog.Warning($"Animator on {GameObject.Name}: no state named \"{stateName}\"; the current state goes on.");
            return;
        }
        CurrentState = state;
        NormalizedTime = float.IsFinite(normalizedTime) ? normalizedTime : 0;
    }

    /// <summary>The current state of a layer; animators here have one layer, 0. Empty before the first play.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        if (layerIndex != 0) throw new ArgumentOutOfRangeException(nameof(layerIndex), layerIndex, "animators have one layer, 0");
        return CurrentState is { } s ? new AnimatorStateInfo(s.Name, NormalizedTime, s.Length, s.Loop) : new AnimatorStateInfo("", 0, 0, false);
    }

    /// <summary>The point of the current clip, 0 to 1 (see <see cref="AnimatorState.ClipPoint"/>).</summary>
    public float ClipPoint => CurrentState?.ClipPoint(NormalizedTime) ?? 0;

    internal void Advance(float dt)
    {
        if (CurrentState is not { } state) return;
        NormalizedTime += dt * _speed / state.Length;
        if (state.Sample is null) return;
        try
        {
            state.Sample(state.ClipPoint(NormalizedTime));
        }
        catch (Exception ex)
        {
            PlatformLog.Exception(ex, $"animator state {state.Name} on {GameObject.Name}");
        }
    }

    protected override void OnEnable() => AnimatorSystem.Current.Add(this);

    protected override void OnDisable() => AnimatorSystem.Current.Remove(this);
}
