using Engine;

/// <summary>
/// Pulses its object's uniform scale between a minimum and a maximum, one <see cref="Scaler"/> per
/// half <see cref="duration"/>: max, middle, min, middle, max, … until stopped; or, with
/// <see cref="once"/>, out to the maximum and back to the middle once.
/// </summary>
public sealed class SwingScaler : Behaviour
{
    public float minScale, maxScale;

    /// <summary>Seconds of a full swing.</summary>
    public float duration;

    public int direction;

    /// <summary>The phase the running scaler heads for: 1 the maximum, 0 the middle, −1 the minimum.</summary>
    public int nextState;

    public Scaler? uiScaler;
    public bool once;
    public Action? onOnceFinished;

    public static SwingScaler swing(GameObject obj, float minScale, float maxScale, float duration)
    {
        var swinger = obj.AddComponent<SwingScaler>();
        swinger.swing(minScale, maxScale, duration);
        return swinger;
    }

    /// <summary>Grows to 1 + k over half the duration, back to 1 over the other half, then calls back and ends.</summary>
    public static SwingScaler swingOnce(GameObject obj, float scaleDiff, float duration, Action? onFinish)
    {
        var swinger = obj.AddComponent<SwingScaler>();
        swinger.swing(1 - scaleDiff, 1 + scaleDiff, duration);
        swinger.once = true;
        swinger.onOnceFinished = onFinish;
        return swinger;
    }

    public void swing(float minScale, float maxScale, float duration)
    {
        this.minScale = minScale;
        this.maxScale = maxScale;
        this.duration = duration;
        direction = 1;
        nextState = 1;
        Phase(maxScale, Interpolation.sineOut);
    }

    /// <summary>The running phase has finished: start the next one.</summary>
    public void onAfterScale(GameObject obj, int parameter)
    {
        if (IsDestroyPending) return;
        if (nextState is -1 or 1) direction = -direction;
        nextState += direction;
        switch (nextState)
        {
            case 1:
                Phase(maxScale, Interpolation.sineOut);
                break;
            case 0:
                Phase((maxScale + minScale) * 0.5f, Interpolation.sineIn);
                break;
            case -1 when once:
                onOnceFinished?.Invoke();
                stop();
                break;
            case -1:
                Phase(minScale, Interpolation.sineOut);
                break;
        }
    }

    /// <summary>Ends the swing where it is; the running scaler goes without calling back.</summary>
    public void stop()
    {
        if (uiScaler is not null) uiScaler.scaleTime = 0;
        Destroy(this);
    }

    public void stop(float scale)
    {
        stop();
        Scaler.setScale(GameObject, scale);
    }

    public static void stop(GameObject obj, float scale) => obj.GetComponent<SwingScaler>()?.stop(scale);

    private void Phase(float scale, InterpolationMain curve) =>
        uiScaler = Scaler.startScale(GameObject, scale, scale, scale, duration * 0.5f, onAfterScale, 0, curve);
}
