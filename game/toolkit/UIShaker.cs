using Engine;

/// <summary>
/// Shakes an interface element back and forth a number of times through a chain of
/// <see cref="UIMover"/>s: to −s, +s, −s, … and back to the start, where s is the amplitude
/// (given in layout units); the first and last legs take half the duration.
/// </summary>
public sealed class UIShaker : Behaviour
{
    public float startX, startY;
    public float duration;

    /// <summary>Amplitude in pixels.</summary>
    public float shakeX, shakeY;

    public int times;
    public int direction;
    public int parameter;
    public Action<GameObject, int>? delegateAction;
    public InterpolationMain interpolation = Interpolation.linear;

    public static UIShaker shake(GameObject obj, float shakeX, float shakeY, float duration, int times, Action<GameObject, int>? action, int parameter) =>
        shake(obj, shakeX, shakeY, duration, times, action, parameter, Interpolation.linear);

    public static UIShaker shake(GameObject obj, float shakeX, float shakeY, float duration, int times, Action<GameObject, int>? action, int parameter, InterpolationMain interpolation)
    {
        var shaker = obj.AddComponent<UIShaker>();
        shaker.delegateAction = action;
        shaker.parameter = parameter;
        shaker.interpolation = interpolation;
        shaker.shake(shakeX, shakeY, duration, times);
        return shaker;
    }

    public void shake(float shakeX, float shakeY, float duration, int times)
    {
        this.shakeX = Screen.Width * shakeX / 1000f;
        this.shakeY = Screen.Height * shakeY / 1000f;
        this.duration = duration;
        this.times = times;
        direction = 1;
        var start = Transform.Position;
        startX = start.X;
        startY = start.Y;
        makeMove(startX - this.shakeX, startY - this.shakeY, duration / 2);
    }

    public void makeMove(float toX, float toY, float duration) =>
        UIMover.startMoveNonScaled(GameObject, toX, toY, duration, onAfterMove, parameter, interpolation);

    public void onAfterMove(GameObject obj, int parameter)
    {
        var t = times--;
        if (t == 1)
        {
            UIMover.startMoveNonScaled(GameObject, startX, startY, duration / 2, delegateAction, this.parameter, interpolation);
            return;
        }
        makeMove(startX + shakeX * direction, startY + shakeY * direction, duration);
        direction = -direction;
    }
}
