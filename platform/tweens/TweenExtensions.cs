using System.Numerics;

namespace Engine;

/// <summary>Tweens started on a transform; each returns the running tween for its ease and callback.</summary>
public static class TweenExtensions
{
    /// <summary>World position to <paramref name="to"/>.</summary>
    public static Tween TweenMove(this Transform transform, Vector3 to, float duration) =>
        Start(Rent<MoveTween>().Start(transform, to, duration, Tweens.DefaultEase));

    public static Tween TweenMoveX(this Transform transform, float to, float duration) => MoveAxis(transform, 0, to, duration);
    public static Tween TweenMoveY(this Transform transform, float to, float duration) => MoveAxis(transform, 1, to, duration);
    public static Tween TweenMoveZ(this Transform transform, float to, float duration) => MoveAxis(transform, 2, to, duration);

    /// <summary>Local scale from what it is now to <paramref name="to"/>.</summary>
    public static Tween TweenScale(this Transform transform, Vector3 to, float duration) =>
        Start(Rent<ScaleTween>().Start(transform, transform.LocalScale, to, duration, Tweens.DefaultEase));

    /// <summary>Local scale set to <paramref name="from"/> at once, then back to what it was.</summary>
    public static Tween TweenScaleFrom(this Transform transform, Vector3 from, float duration) =>
        Start(Rent<ScaleTween>().Start(transform, from, transform.LocalScale, duration, Tweens.DefaultEase));

    /// <summary>
    /// Shakes the local rotation by up to <paramref name="strength"/> degrees per axis in
    /// <paramref name="vibrato"/> alternating swings, each turned by up to <paramref name="randomness"/>
    /// degrees at random; with <paramref name="fadeOut"/> the swings shrink. Ends at the rotation it started from.
    /// </summary>
    public static Tween TweenShakeRotation(this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90, bool fadeOut = true) =>
        Start(Rent<ShakeRotationTween>().Start(transform, duration, strength, vibrato, randomness, fadeOut, TweenSystem.Current.Random));

    /// <summary>
    /// Punches the local scale by <paramref name="punch"/> and springs it back in
    /// <paramref name="vibrato"/> shrinking swings; <paramref name="elasticity"/> (0 to 1) sets how far
    /// it swings past the rest value. Ends at the scale it started from.
    /// </summary>
    public static Tween TweenPunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1) =>
        Start(Rent<PunchScaleTween>().Start(transform, punch, duration, vibrato, elasticity));

    /// <summary>Kills the running tweens of this transform; returns how many.</summary>
    public static int KillTweens(this Transform transform, bool complete = false) => TweenSystem.Current.Kill(transform, complete);

    private static Tween MoveAxis(Transform transform, int axis, float to, float duration) =>
        Start(Rent<MoveAxisTween>().Start(transform, axis, to, duration, Tweens.DefaultEase));

    private static Tween Start(Tween tween) => TweenSystem.Current.Add(tween);

    private static T Rent<T>() where T : Tween, new() => TweenSystem.Current.Rent<T>();
}

/// <summary>The tween library's settings.</summary>
public static class Tweens
{
    /// <summary>The ease of moves and scales that set none; out-quad at start.</summary>
    public static Ease DefaultEase
    {
        get => TweenSystem.Current.DefaultEase;
        set => TweenSystem.Current.DefaultEase = value;
    }

    /// <summary>Tweens running now, on every target.</summary>
    public static int RunningCount
    {
        get
        {
            var n = 0;
            foreach (var t in TweenSystem.Current.Running) if (t.IsActive) n++;
            return n;
        }
    }
}
