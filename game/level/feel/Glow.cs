using Engine;

/// <summary>
/// Tints an object's mesh for a moment and lets the tint fade back to its own colour: a tapped
/// item lights up, a blocker shows red. A new glow replaces the one under way.
/// </summary>
public sealed class Glow : Behaviour
{
    private MeshRenderer? _renderer;
    private Color _own;
    private Color _tint;
    private float _duration;
    private float _left;

    public static readonly Color Tapped = new(1f, 1f, 0.85f);
    public static readonly Color Blocker = new(0.95f, 0.2f, 0.2f);

    /// <summary>The tint reached at once, then faded out over <paramref name="seconds"/> of game time.</summary>
    public static void On(GameObject target, Color tint, float seconds)
    {
        var glow = target.GetComponent<Glow>() ?? target.AddComponent<Glow>();
        glow.Begin(tint, seconds);
    }

    /// <summary>How strongly the tint shows now, 1 at the start, 0 when over.</summary>
    public float Strength => _duration > 0 ? _left / _duration : 0;

    private void Begin(Color tint, float seconds)
    {
        _renderer ??= GetComponent<MeshRenderer>();
        if (_renderer is null) return;
        if (_left <= 0) _own = _renderer.Color;
        _tint = tint;
        _duration = seconds;
        _left = seconds;
        Paint();
    }

    protected override void Update()
    {
        if (_left <= 0 || _renderer is null) return;
        _left = MathF.Max(0, _left - Time.DeltaTime);
        Paint();
    }

    private void Paint()
    {
        // Eased out: the tint holds for a moment before it fades.
        var s = Strength;
        _renderer!.Color = Color.Lerp(_own, _tint, s * s * (3 - 2 * s) * 0.85f);
    }
}
