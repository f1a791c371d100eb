namespace Engine;

/// <summary>
/// Advances every running tween once per frame after the update, on scaled time. A tween
/// started during this pass (for example from another's completion) first moves next frame.
/// A tween the pass finds ended waits, by its kind, for a later start to reuse it.
/// </summary>
internal sealed class TweenSystem : IAfterUpdateSystem
{
    private readonly List<Tween> _tweens = new();
    private readonly Dictionary<Type, Stack<Tween>> _ended = new();

    public static TweenSystem Current => EngineSystems.Get(static () => new TweenSystem());

    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Source of the shakes' random directions; fixed seed, so runs repeat.</summary>
    public Random Random { get; } = new(20240229);

    public IReadOnlyList<Tween> Running => _tweens;

    /// <summary>An ended tween of this kind to start again, or a new one.</summary>
    public T Rent<T>() where T : Tween, new() =>
        _ended.TryGetValue(typeof(T), out var ended) && ended.TryPop(out var tween) ? (T)tween : new T();

    public T Add<T>(T tween) where T : Tween
    {
        _tweens.Add(tween);
        return tween;
    }

    public void AfterUpdate()
    {
        var dt = Time.DeltaTime;
        var count = _tweens.Count;
        var write = 0;
        for (var read = 0; read < count; read++)
        {
            var tween = _tweens[read];
            tween.Advance(dt);
            if (tween.IsActive) _tweens[write++] = tween;
            else Keep(tween);
        }
        // Those started by callbacks during the pass sit after the first count; keep them all.
        for (var i = count; i < _tweens.Count; i++) _tweens[write++] = _tweens[i];
        _tweens.RemoveRange(write, _tweens.Count - write);
    }

    private void Keep(Tween tween)
    {
        tween.Release();
        var type = tween.GetType();
        if (!_ended.TryGetValue(type, out var ended)) _ended[type] = ended = new Stack<Tween>();
        ended.Push(tween);
    }

    public int Kill(Transform target, bool complete)
    {
        var killed = 0;
        for (var i = 0; i < _tweens.Count; i++)
        {
            var tween = _tweens[i];
            if (tween.Target != target || !tween.IsActive) continue;
            tween.Kill(complete);
            killed++;
        }
        return killed;
    }
}
