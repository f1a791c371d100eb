using System.Numerics;
using Engine;

/// <summary>
/// Moves an escalator's step cubes from its animator's normalised time, so the steps stand
/// still exactly when the animator is disabled (during a hop or a shake).
/// </summary>
public sealed class EscalatorSteps : Behaviour
{
    public Animator animator = null!;
    public Transform[] steps = Array.Empty<Transform>();
    public float spacing = LevelGeometry.StepSpacing;
    public float length;
    /// <summary>+1 moves the steps towards +z (the up escalator), -1 towards -z.</summary>
    public int direction = 1;

    protected override void LateUpdate()
    {
        var state = animator.GetCurrentAnimatorStateInfo(0);
        var phase = state.NormalizedTime - MathF.Floor(state.NormalizedTime);
        var start = -length / 2;
        for (var i = 0; i < steps.Length; i++)
        {
            var along = i * spacing + phase * spacing * direction;
            along = ((along % length) + length) % length;
            steps[i].LocalPosition = new Vector3(0, 0, start + along);
        }
    }
}
