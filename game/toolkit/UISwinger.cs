using Engine;

/// <summary>Swings an interface element to and fro about where it started, for as long as it exists.</summary>
public sealed class UISwinger : Behaviour
{
    public float startX, startY;
    public float duration;

    /// <summary>Amplitude in pixels.</summary>
    public float shakeX, shakeY;

    public int direction;

    /// <summary>The phase the running move heads for: 1 start + s, 0 the start, −1 start − s.</summary>
    public int nextState;

    public static UISwinger swing(GameObject obj, float shakeX, float shakeY, float duration)
    {
        var swinger = obj.AddComponent<UISwinger>();
        swinger.swing(shakeX, shakeY, duration);
        return swinger;
    }

    /// <summary>Amplitudes in layout units (x of the width, y of the height).</summary>
    public void swing(float shakeX, float shakeY, float duration)
    {
        this.shakeX = Screen.Width * shakeX / 1000f;
        this.shakeY = Screen.Height * shakeY / 1000f;
        this.duration = duration;
        direction = 1;
        nextState = 1;
        var start = Transform.Position;
        startX = start.X;
        startY = start.Y;
        Move(1, duration, Interpolation.sineOut);
    }

    public void onAfterMove(GameObject obj, int parameter)
    {
        if (nextState is -1 or 1) direction = -direction;
        nextState += direction;
        Move(nextState, duration / 2, nextState == 0 ? Interpolation.sineIn : Interpolation.sineOut);
    }

    private void Move(int state, float time, InterpolationMain curve) =>
        UIMover.startMoveNonScaled(GameObject, startX + shakeX * state, startY + shakeY * state, time, onAfterMove, 0, curve);
}
