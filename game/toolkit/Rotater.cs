using System.Numerics;
using Engine;

/// <summary>Turns its object's world rotation to target Euler angles the short way round, then removes itself.</summary>
public sealed class Rotater : Behaviour
{
    public float startAngleX, startAngleY, startAngleZ;
    public float targetAngleX, targetAngleY, targetAngleZ;
    public float diffX, diffY, diffZ;
    public float duration;
    public float currentTime;
    public Action? onFinish;
    public InterpolationMain interpolation = null!;

    public static void rotate(Transform transform, float angleX, float angleY, float angleZ, float duration, Action? onFinish) =>
        rotate(transform, angleX, angleY, angleZ, duration, onFinish, Interpolation.linear);

    public static void rotate(Transform transform, float angleX, float angleY, float angleZ, float duration, Action? onFinish, InterpolationMain interpolation) =>
        transform.GameObject.AddComponent<Rotater>().rotate(angleX, angleY, angleZ, duration, onFinish, interpolation);

    public void rotate(float angleX, float angleY, float angleZ, float duration, Action? onFinish, InterpolationMain interpolation)
    {
        var start = Transform.EulerAngles;
        (startAngleX, diffX) = Shortest(start.X, angleX);
        (startAngleY, diffY) = Shortest(start.Y, angleY);
        (startAngleZ, diffZ) = Shortest(start.Z, angleZ);
        targetAngleX = angleX;
        targetAngleY = angleY;
        targetAngleZ = angleZ;
        this.duration = duration;
        currentTime = 0;
        this.onFinish = onFinish;
        this.interpolation = interpolation;
    }

    /// <summary>The start angle (moved by a turn where needed) and the difference of the shorter way to the target.</summary>
    internal static (float Start, float Diff) Shortest(float s, float t)
    {
        if (t > s && t - s > 180) s += 360;
        else if (t <= s && s - t > 180) t += 360;
        return (s, t - s);
    }

    protected override void Update()
    {
        currentTime += Time.DeltaTime;
        if (currentTime >= duration) currentTime = duration;
        // A duration of 0 or less jumps to the target at the first update.
        var p = interpolation.apply(duration > 0 ? currentTime / duration : 1);
        Transform.EulerAngles = new Vector3(startAngleX + diffX * p, startAngleY + diffY * p, startAngleZ + diffZ * p);
        if (currentTime < duration) return;

        onFinish?.Invoke();
        Destroy(this);
    }
}
