using System.Numerics;
using Engine;

/// <summary>Rises and fades the price label while its "floatingtextani_1" state plays.</summary>
public sealed class FloatingLabel : Behaviour
{
    public Animator animator = null!;

    protected override void LateUpdate()
    {
        var state = animator.GetCurrentAnimatorStateInfo(0);
        if (!state.IsName("floatingtextani_1")) return;
        var t = Math.Clamp(state.NormalizedTime, 0f, 1f);
        Transform.LocalPosition = new Vector3(0, 1.5f * t, 0);
    }
}
