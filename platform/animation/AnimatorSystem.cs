namespace Engine;

/// <summary>Moves the enabled animators on by the scaled frame time, after the update.</summary>
internal sealed class AnimatorSystem : IAfterUpdateSystem
{
    private readonly List<Animator> _animators = new();
    private Animator[] _scratch = new Animator[16];

    public static AnimatorSystem Current => EngineSystems.Get(static () => new AnimatorSystem());

    public void Add(Animator animator)
    {
        if (!_animators.Contains(animator)) _animators.Add(animator);
    }

    public void Remove(Animator animator) => _animators.Remove(animator);

    public void AfterUpdate()
    {
        // A state's pose may enable or disable animators; this frame moves those enabled when it began.
        var count = _animators.Count;
        if (_scratch.Length < count) _scratch = new Animator[Math.Max(count, _scratch.Length * 2)];
        _animators.CopyTo(_scratch);
        var dt = Time.DeltaTime;
        for (var i = 0; i < count; i++)
        {
            var animator = _scratch[i];
            _scratch[i] = null!;
            if (animator.IsActiveAndEnabled) animator.Advance(dt);
        }
    }
}
