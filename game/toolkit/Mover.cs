/*
 * Each static move attaches a new Mover to the transform's object; Begin records the start
 * position and the offset to the target, and Update then writes start plus offset times the
 * curve's value. The position is worked out from the recorded start, not the current one, so other
 * writes to it during the move are overwritten. On arrival the callbacks run and the component is
 * destroyed.
 */
using System.Numerics;
using Engine;

/// <summary>Moves its object's world position to a target over a time along a curve, then removes itself.</summary>
public sealed class Mover : Behaviour
{
    /// <summary>A target coordinate that keeps that axis where it starts.</summary>
    public static float OWN_POINT = 2123456768.0f;

    public float startX, startY, startZ;
    public float xDiff, yDiff, zDiff;

    /// <summary>Duration in seconds; 0 or less means finished or stopped.</summary>
    public float moveTime;

    public float currentTime;
    public Action? onFinish;
    public Action<GameObject, int>? onFinishParameter;
    public int parameter;
    public InterpolationMain interpolation = null!;

    public static void move(Transform transform, float toX, float toY, float toZ, float duration, Action? onFinish) =>
        move(transform, toX, toY, toZ, duration, onFinish, Interpolation.linear);

    public static void move(Transform transform, Vector3 targetPosition, float duration, Action? onFinish) =>
        move(transform, targetPosition.X, targetPosition.Y, targetPosition.Z, duration, onFinish, Interpolation.linear);

    /// <summary>
    /// Does not look for a Mover already on the object; two running at once both write the
    /// position.
    /// </summary>
    public static void move(Transform transform, float toX, float toY, float toZ, float duration, Action? onFinish, InterpolationMain interpolation) =>
        transform.GameObject.AddComponent<Mover>().move(toX, toY, toZ, duration, onFinish, interpolation);

    public static void move(Transform transform, float toX, float toY, float toZ, float duration, Action<GameObject, int>? onFinish, int parameter, InterpolationMain interpolation) =>
        transform.GameObject.AddComponent<Mover>().move(toX, toY, toZ, duration, onFinish, parameter, interpolation);

    public void move(float toX, float toY, float toZ, float duration, Action? onFinish, InterpolationMain interpolation)
    {
        Begin(toX, toY, toZ, duration, interpolation);
        // Leaves onFinishParameter as it was, and the other overload leaves onFinish, so an
        // instance given both calls both.
        this.onFinish = onFinish;
    }

    public void move(float toX, float toY, float toZ, float duration, Action<GameObject, int>? onFinish, int parameter, InterpolationMain interpolation)
    {
        Begin(toX, toY, toZ, duration, interpolation);
        onFinishParameter = onFinish;
        this.parameter = parameter;
    }

    /// <summary>A linear move with the parameterised callback.</summary>
    public void move(float toX, float toY, float toZ, float duration, Action<GameObject, int>? action, int parameter) =>
        move(toX, toY, toZ, duration, action, parameter, Interpolation.linear);

    /// <summary>Ends the move where it is, without calling back; the mover goes at its next update.</summary>
    public void stopMove() => moveTime = 0;

    private void Begin(float toX, float toY, float toZ, float duration, InterpolationMain curve)
    {
        var start = Transform.Position;
        startX = start.X;
        startY = start.Y;
        startZ = start.Z;
        // The comparison is exact, so callers must pass OWN_POINT itself; that axis then gets a
        // difference of 0.
        if (toX == OWN_POINT) toX = startX;
        if (toY == OWN_POINT) toY = startY;
        if (toZ == OWN_POINT) toZ = startZ;
        xDiff = toX - startX;
        yDiff = toY - startY;
        zDiff = toZ - startZ;
        currentTime = 0;
        interpolation = curve;
        moveTime = duration;
    }

    protected override void Update()
    {
        // Also taken for a duration of 0 or less: the object stays put and no callback runs. It
        // keeps the division below from meeting 0.
        if (moveTime <= 0)
        {
            Destroy(this);
            return;
        }
        currentTime += Time.DeltaTime;
        // The clamp makes the last curve input exactly 1, however far the frame overshot.
        if (currentTime >= moveTime) currentTime = moveTime;
        var p = interpolation.apply(currentTime / moveTime);
        // With startX 10, xDiff 20 and a curve value of 0.25, x becomes 15.
        Transform.Position = new Vector3(startX + xDiff * p, startY + yDiff * p, startZ + zDiff * p);
        if (currentTime < moveTime) return;

        // Cleared before the callbacks, so if one throws and Destroy is skipped, the next update
        // removes the mover instead of calling back again.
        moveTime = 0;
        onFinish?.Invoke();
        onFinishParameter?.Invoke(GameObject, parameter);
        Destroy(this);
    }
}
