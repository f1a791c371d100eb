using System.Numerics;
using Engine;

/// <summary>
/// Moves an interface element's world position (screen pixels) to a target over a time along a
/// curve, following its parent if the parent moves meanwhile; calls back and goes one frame later.
/// </summary>
public sealed class UIMover : Behaviour
{
    public float startX, startY;
    public float xDiff, yDiff;

    /// <summary>Duration in seconds; 0 or less means finished or stopped.</summary>
    public float moveTime;

    public float currentTime;
    public float parentStartX, parentStartY;
    public Action<GameObject, int>? deletageAction;
    public int parameter;
    public InterpolationMain interpolation = Interpolation.linear;

    public void startMove(float toX, float toY, float duration)
    {
        var start = Transform.Position;
        startX = start.X;
        startY = start.Y;
        var parent = ParentPosition();
        parentStartX = parent.X;
        parentStartY = parent.Y;
        currentTime = 0;
        xDiff = toX - startX;
        yDiff = toY - startY;
        moveTime = duration;
    }

    public void startMove(float toX, float toY, float duration, Action<GameObject, int>? action, int parameter)
    {
        startMove(toX, toY, duration);
        deletageAction = action;
        this.parameter = parameter;
    }

    /// <summary>A move to the pixel position (toX, toY) of the element's centre.</summary>
    public static UIMover startMoveNonScaled(GameObject obj, float toX, float toY, float duration) =>
        startMoveNonScaled(obj, toX, toY, duration, null, 0, Interpolation.linear);

    public static UIMover startMoveNonScaled(GameObject obj, float toX, float toY, float duration, Action<GameObject, int>? action, int parameter) =>
        startMoveNonScaled(obj, toX, toY, duration, action, parameter, Interpolation.linear);

    public static UIMover startMoveNonScaled(GameObject obj, float toX, float toY, float duration, Action<GameObject, int>? action, int parameter, InterpolationMain interpolation)
    {
        var mover = obj.AddComponent<UIMover>();
        mover.interpolation = interpolation;
        mover.startMove(toX, toY, duration, action, parameter);
        return mover;
    }

    /// <summary>A move that puts the element's left-top corner at the layout position (toX, toY).</summary>
    public static UIMover startMove(GameObject obj, float toX, float toY, float duration, Action<GameObject, int>? action, int parameter) =>
        startMove(obj, toX, toY, duration, action, parameter, Interpolation.linear);

    public static UIMover startMove(GameObject obj, float toX, float toY, float duration, Action<GameObject, int>? action, int parameter, InterpolationMain interpolation)
    {
        var size = RectTransform.Of(obj).Size;
        var x = Screen.Width * toX / 1000f + size.X / 2;
        var y = (1000 - toY) * Screen.Height / 1000f - size.Y / 2;
        return startMoveNonScaled(obj, x, y, duration, action, parameter, interpolation);
    }

    /// <summary>A move by (byX, byY) layout units from where the element is, y counted downwards.</summary>
    public static UIMover startMoveBy(GameObject obj, float byX, float byY, float duration, Action<GameObject, int>? action, int parameter)
    {
        var at = obj.Transform.Position;
        return startMoveNonScaled(obj, at.X + Screen.Width * byX / 1000f, at.Y - Screen.Height * byY / 1000f, duration, action, parameter);
    }

    public void stopMove() => moveTime = 0;

    private Vector3 ParentPosition() => Transform.Parent?.Position ?? Vector3.Zero;

    protected override void Update()
    {
        if (moveTime <= 0)
        {
            Destroy(this);
            return;
        }
        currentTime += Time.DeltaTime;
        if (currentTime >= moveTime) currentTime = moveTime;
        var p = interpolation.apply(currentTime / moveTime);
        var parent = ParentPosition();
        Transform.Position = new Vector3(
            startX + xDiff * p + (parent.X - parentStartX),
            startY + yDiff * p + (parent.Y - parentStartY),
            Transform.Position.Z);
        if (currentTime < moveTime) return;

        moveTime = 0;
        deletageAction?.Invoke(GameObject, parameter);
    }
}
