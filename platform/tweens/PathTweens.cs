using System.Numerics;

namespace Engine;

/// <summary>
/// An offset from the target's rest value that runs through a path of swings and back to zero:
/// the path has a point at the start (zero), one per swing, and one at the end (zero), reached at
/// even intervals and joined by straight lines. The ease (linear unless set) maps time to the path.
/// </summary>
internal abstract class OffsetPathTween : Tween
{
    private Vector3[] _path = [];
    private int _points;

    /// <summary>
    /// The path's room for <paramref name="vibrato"/> swings, zero at both ends; the array is kept from
    /// earlier runs when it is long enough (one tween of a kind serves punches of differing vibrato).
    /// </summary>
    private protected Span<Vector3> Swings(int vibrato)
    {
        CheckVibrato(vibrato);
        _points = vibrato + 2;
        if (_path.Length < _points) _path = new Vector3[_points];
        _path[0] = _path[_points - 1] = Vector3.Zero;
        return _path.AsSpan(1, vibrato);
    }

    /// <summary>The offset at eased progress p; zero at 0 and at 1.</summary>
    internal Vector3 OffsetAt(float p)
    {
        var segments = _points - 1;
        var x = Math.Clamp(p, 0f, 1f) * segments;
        var i = Math.Min((int)x, segments - 1);
        return Vector3.Lerp(_path[i], _path[i + 1], x - i);
    }

    private protected override void Apply(float eased) => ApplyOffset(OffsetAt(eased));

    private protected abstract void ApplyOffset(Vector3 offset);

    private static void CheckVibrato(int vibrato)
    {
        if (vibrato < 1) throw new ArgumentOutOfRangeException(nameof(vibrato), vibrato, "at least one vibration");
    }
}

/// <summary>
/// Local rotation shaken about the rest rotation by Euler offsets in degrees: <c>vibrato</c>
/// swings that alternate in sign (+strength, −strength, …), each turned away from the strength's
/// direction by up to <c>randomness</c> degrees, shrinking to nothing when fading out.
/// </summary>
internal sealed class ShakeRotationTween : OffsetPathTween
{
    private Quaternion _rest;

    public ShakeRotationTween Start(Transform target, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut, Random random)
    {
        var swings = Swings(vibrato);
        if (!(randomness >= 0 && randomness <= 180))
            throw new ArgumentOutOfRangeException(nameof(randomness), randomness, "randomness is an angle from 0 to 180 degrees");
        for (var i = 0; i < vibrato; i++)
        {
            var amplitude = fadeOut ? (float)(vibrato - i) / vibrato : 1f;
            var swing = strength * (i % 2 == 0 ? amplitude : -amplitude);
            if (randomness > 0) swing = Vector3.Transform(swing, RandomTurn(random, randomness));
            swings[i] = swing;
        }
        Begin(target, duration, Ease.Linear);
        _rest = target.LocalRotation;
        return this;
    }

    private protected override void ApplyOffset(Vector3 offset) => Target.LocalRotation = _rest * Euler.ToRotation(offset);

    private static Quaternion RandomTurn(Random random, float maxDegrees)
    {
        Vector3 axis;
        do axis = new Vector3(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1);
        while (axis.LengthSquared() is < 1e-4f or > 1f);
        var angle = (random.NextSingle() * 2 - 1) * maxDegrees * MathF.PI / 180f;
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle);
    }
}

/// <summary>
/// Local scale punched away from its rest value and sprung back: <c>vibrato</c> swings of
/// shrinking size (1, (n−1)/n, …, 1/n of the punch), every second one on the other side, scaled
/// there by <c>elasticity</c> (0: never past the rest value, 1: as far back as forth).
/// </summary>
internal sealed class PunchScaleTween : OffsetPathTween
{
    private Vector3 _rest;

    public PunchScaleTween Start(Transform target, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        var swings = Swings(vibrato);
        if (!(elasticity >= 0 && elasticity <= 1))
            throw new ArgumentOutOfRangeException(nameof(elasticity), elasticity, "elasticity runs from 0 to 1");
        for (var i = 0; i < vibrato; i++)
        {
            var amplitude = (float)(vibrato - i) / vibrato;
            swings[i] = punch * (i % 2 == 0 ? amplitude : -amplitude * elasticity);
        }
        Begin(target, duration, Ease.Linear);
        _rest = target.LocalScale;
        return this;
    }

    private protected override void ApplyOffset(Vector3 offset) => Target.LocalScale = _rest + offset;
}
