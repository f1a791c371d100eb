using System.Numerics;
using Engine;

/// <summary>Scales its object's local scale to a target over a time along a curve, then removes itself.</summary>
public sealed class Scaler : Behaviour
{
    public float startX, startY, startZ;
    public float xDiff, yDiff, zDiff;

    /// <summary>Duration in seconds; 0 or less means finished or stopped.</summary>
    public float scaleTime;

    public float currentTime;
    public Action<GameObject, int>? delegateAction;
    public Action? noParameterAction;
    public int parameter;
    public InterpolationMain interpolation = Interpolation.linear;

    /// <summary>Retargets the scaler already on the object (keeping its callbacks and curve), or attaches one.</summary>
    public static Scaler startScale(GameObject obj, float toX, float toY, float toZ, float duration)
    {
        // One that finished this frame is on its way out and cannot be reused.
        Scaler? scaler = null;
        foreach (var s in obj.GetComponents<Scaler>())
            if (!s.IsDestroyPending) { scaler = s; break; }
        scaler ??= obj.AddComponent<Scaler>();
        scaler.startScale(toX, toY, toZ, duration);
        return scaler;
    }

    public static Scaler startScale(GameObject obj, float toX, float toY, float toZ, float duration, Action<GameObject, int>? action, int parameter)
    {
        var scaler = obj.AddComponent<Scaler>();
        scaler.startScale(toX, toY, toZ, duration, action, parameter);
        return scaler;
    }

    public static Scaler startScale(GameObject obj, float toX, float toY, float toZ, float duration, Action? action)
    {
        var scaler = obj.AddComponent<Scaler>();
        scaler.noParameterAction = action;
        scaler.startScale(toX, toY, toZ, duration);
        return scaler;
    }

    public static Scaler startScale(GameObject obj, float toX, float toY, float toZ, float duration, Action<GameObject, int>? action, int parameter, InterpolationMain interpolation)
    {
        var scaler = obj.AddComponent<Scaler>();
        scaler.interpolation = interpolation;
        scaler.startScale(toX, toY, toZ, duration, action, parameter);
        return scaler;
    }

    public void startScale(float toX, float toY, float toZ, float duration)
    {
        var start = Transform.LocalScale;
        startX = start.X;
        startY = start.Y;
        startZ = start.Z;
        xDiff = toX - startX;
        yDiff = toY - startY;
        zDiff = toZ - startZ;
        currentTime = 0;
        scaleTime = duration;
    }

    public void startScale(float toX, float toY, float toZ, float duration, Action<GameObject, int>? action, int parameter)
    {
        startScale(toX, toY, toZ, duration);
        delegateAction = action;
        this.parameter = parameter;
    }

    /// <summary>Leaves the scale where it is, without calling back; the scaler goes at its next update.</summary>
    public void stopScale() => scaleTime = 0;

    public static void setScale(GameObject obj, float x, float y, float z) => obj.Transform.LocalScale = new Vector3(x, y, z);

    public static void setScale(GameObject obj, float scale) => setScale(obj, scale, scale, scale);

    protected override void Update()
    {
        if (scaleTime <= 0)
        {
            Destroy(this);
            return;
        }
        currentTime += Time.DeltaTime;
        if (currentTime >= scaleTime) currentTime = scaleTime;
        var p = interpolation.apply(currentTime / scaleTime);
        Transform.LocalScale = new Vector3(startX + xDiff * p, startY + yDiff * p, startZ + zDiff * p);
        if (currentTime < scaleTime) return;

        scaleTime = 0;
        delegateAction?.Invoke(GameObject, parameter);
        noParameterAction?.Invoke();
        Destroy(this);
    }
}
