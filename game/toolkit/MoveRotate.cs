/*
 * Starts a Mover and a Rotater on the same object with one shared duration; each then advances in
 * its own Update and removes itself.
 */
using Engine;

/// <summary>Moves and turns an object together; only the move calls back.</summary>
public static class MoveRotate
{
    public static void moveRotate(Transform transform, float toX, float toY, float toZ, float angleX, float angleY, float angleZ,
        float duration, Action? onFinish, InterpolationMain moveInterpolation, InterpolationMain rotateInterpolation)
    {
        Mover.move(transform, toX, toY, toZ, duration, onFinish, moveInterpolation);
        // Null, because each component invokes its own callback on arrival, so passing onFinish
        // here too would run it twice.
        Rotater.rotate(transform, angleX, angleY, angleZ, duration, null, rotateInterpolation);
    }

    public static void moveRotate(Transform transform, float toX, float toY, float toZ, float angleX, float angleY, float angleZ,
        float duration, Action? onFinish, InterpolationMain interpolation) =>
        moveRotate(transform, toX, toY, toZ, angleX, angleY, angleZ, duration, onFinish, interpolation, interpolation);
}
