using Engine;

/// <summary>
/// Turns an interface element about the screen's axis: once by an angle, or as a wobble from 0
/// to −angle and +angle a number of times, coming to rest at 0. Each sweep of
/// <see cref="angle"/> degrees takes <see cref="duration"/> seconds.
/// </summary>
public sealed class UIRotater : Behaviour
{
    public int times;
    public float duration;
    public float angle;
    public float direction;
    public float currentAngle;
    public float targetAngle;
    public RectTransform? rect;
    public bool once;

    public static UIRotater rotate(GameObject obj, int times, float angle, float duration)
    {
        var rotater = obj.AddComponent<UIRotater>();
        rotater.rotate(times, angle, duration);
        return rotater;
    }

    public static UIRotater rotate(GameObject obj, float angle, float duration)
    {
        var rotater = obj.AddComponent<UIRotater>();
        rotater.rotate(angle, duration);
        return rotater;
    }

    /// <summary>A wobble of <paramref name="times"/> swings, starting at 0 degrees.</summary>
    public void rotate(int times, float angle, float duration)
    {
        this.times = times;
        this.angle = angle;
        this.duration = duration;
        direction = -1;
        currentAngle = 0;
        once = false;
        TakeRect();
    }

    /// <summary>One turn by <paramref name="angle"/> from the element's current angle.</summary>
    public void rotate(float angle, float duration)
    {
        this.angle = angle;
        this.duration = duration;
        if (!TakeRect()) return;
        direction = 1;
        once = true;
        currentAngle = rect!.Transform.EulerAngles.Z;
        targetAngle = currentAngle + angle;
    }

    private bool TakeRect()
    {
        rect = GetComponent<RectTransform>();
        if (rect is not null) return true;
        Destroy(this);
        return false;
    }

    protected override void Update()
    {
        if (rect is null || IsDestroyPending) return;
        currentAngle += Time.DeltaTime * angle * direction / duration;
        Write(currentAngle);
        if (once)
        {
            if (currentAngle > targetAngle)
            {
                Write(targetAngle);
                Destroy(this);
            }
        }
        else if (times > 0)
        {
            if (currentAngle < -angle && direction == -1) direction = 1;
            if (currentAngle > angle && direction == 1)
            {
                times--;
                direction = -1;
            }
        }
        else if (currentAngle < 0)
        {
            Write(0);
            Destroy(this);
        }
    }

    private void Write(float degrees) => rect!.Transform.Rotation = Euler.ToRotation(0, 0, degrees);
}
