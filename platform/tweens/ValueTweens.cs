/*
 * Interpolates a Transform's position, one position axis or local scale linearly between two
 * stored end points. Start passes target and timing to Begin, then records the end points that
 * Apply blends by the eased fraction. TweenSystem can rent out an ended instance again, so Start
 * must overwrite every field.
 */
using System.Numerics;

namespace Engine;

/// <summary>World position from where it is now to a point.</summary>
internal sealed class MoveTween : Tween
{
    private Vector3 _from;
    private Vector3 _to;

    public MoveTween Start(Transform target, Vector3 to, float duration, Ease ease)
    {
        Begin(target, duration, ease);
        _from = target.Position;
        _to = to;
        return this;
    }

    /// <summary>
    /// Not clamped here: an eased value above 1 goes past the end point.
    /// </summary>
    private protected override void Apply(float eased) => Target.Position = _from + (_to - _from) * eased;
}

/// <summary>One axis of the world position; the other two stay free for other motion.</summary>
internal sealed class MoveAxisTween : Tween
{
    private int _axis;
    private float _from;
    private float _to;

    public MoveAxisTween Start(Transform target, int axis, float to, float duration, Ease ease)
    {
        Begin(target, duration, ease);
        _axis = axis;
        _from = target.Position[axis];
        _to = to;
        return this;
    }

    private protected override void Apply(float eased)
    {
        // Read afresh so the other axes keep their current values; from 2 to 10, eased 0.25 gives
        // 4.
        var position = Target.Position;
        position[_axis] = _from + (_to - _from) * eased;
        Target.Position = position;
    }
}

/// <summary>Local scale between two values.</summary>
internal sealed class ScaleTween : Tween
{
    private Vector3 _from;
    private Vector3 _to;

    public ScaleTween Start(Transform target, Vector3 from, Vector3 to, float duration, Ease ease)
    {
        Begin(target, duration, ease);
        _from = from;
        _to = to;
        // Set at once, since a tween started during the system's pass first advances next frame.
        target.LocalScale = from;
        return this;
    }

    private protected override void Apply(float eased) => Target.LocalScale = _from + (_to - _from) * eased;
}
