using System.Numerics;

namespace Engine;

/// <summary>World position from where it is now to a point.</summary>
internal sealed class MoveTween : Tween
{
    private readonly Vector3 _from;
    private readonly Vector3 _to;

    public MoveTween(Transform target, Vector3 to, float duration, Ease ease) : base(target, duration, ease)
    {
        _from = target.Position;
        _to = to;
    }

    private protected override void Apply(float eased) => Target.Position = _from + (_to - _from) * eased;
}

/// <summary>One axis of the world position; the other two stay free for other motion.</summary>
internal sealed class MoveAxisTween : Tween
{
    private readonly int _axis;
    private readonly float _from;
    private readonly float _to;

    public MoveAxisTween(Transform target, int axis, float to, float duration, Ease ease) : base(target, duration, ease)
    {
        _axis = axis;
        _from = target.Position[axis];
        _to = to;
    }

    private protected override void Apply(float eased)
    {
        var position = Target.Position;
        position[_axis] = _from + (_to - _from) * eased;
        Target.Position = position;
    }
}

/// <summary>Local scale between two values.</summary>
internal sealed class ScaleTween : Tween
{
    private readonly Vector3 _from;
    private readonly Vector3 _to;

    public ScaleTween(Transform target, Vector3 from, Vector3 to, float duration, Ease ease) : base(target, duration, ease)
    {
        _from = from;
        _to = to;
        target.LocalScale = from;
    }

    private protected override void Apply(float eased) => Target.LocalScale = _from + (_to - _from) * eased;
}
