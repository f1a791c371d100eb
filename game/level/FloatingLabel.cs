using System.Numerics;
using Engine;

/// <summary>
/// Rises and fades the price label while its "floatingtextani_1" state plays: it climbs 1.5
/// units, holds its colour for the first third and is gone by the end, so labels never pile up.
/// </summary>
public sealed class FloatingLabel : Behaviour
{
    public Animator animator = null!;
    public TextLabel? label;

    protected override void LateUpdate()
    {
        var state = animator.GetCurrentAnimatorStateInfo(0);
        if (!state.IsName("floatingtextani_1")) return;
        var t = Math.Clamp(state.NormalizedTime, 0f, 1f);
        Transform.LocalPosition = new Vector3(0, 1.5f * t, 0);
        if (label is not null) label.Color = label.Color.WithAlpha(Alpha(t));
    }

    /// <summary>Opaque for the first third, then fading linearly to nothing at the end.</summary>
    public static float Alpha(float t) => t <= 1f / 3 ? 1f : MathF.Max(0, 1 - (t - 1f / 3) * 1.5f);
}
