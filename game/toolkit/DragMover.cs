using System.Numerics;
using Engine;

/// <summary>
/// Moves its object with the pointer's movement while the primary button is held, with a speed
/// per axis (the vertical movement drives both y and z) and optional limits per axis.
/// </summary>
public sealed class DragMover : Behaviour
{
    public Action? onButtonDown;
    public Action? onButtonUp;
    public bool isDraggable = true;
    public float speedX, speedY, speedZ;
    public float posX, posY;

    /// <summary>Limits per axis; an axis whose positive limit is 0 is not limited.</summary>
    public float limitPosX, limitNegX, limitPosY, limitNegY, limitPosZ, limitNegZ;

    public Vector3 nextPosition;

    public static DragMover DragObject(GameObject obj, float speedX, float speedY, float speedZ)
    {
        var mover = obj.GetComponent<DragMover>() ?? obj.AddComponent<DragMover>();
        mover.speedX = speedX;
        mover.speedY = speedY;
        mover.speedZ = speedZ;
        return mover;
    }

    public static DragMover DragObject(GameObject obj, float speedX, float speedY, float speedZ, Action? onButtonDown, Action? onButtonUp)
    {
        var mover = DragObject(obj, speedX, speedY, speedZ);
        mover.onButtonDown = onButtonDown;
        mover.onButtonUp = onButtonUp;
        return mover;
    }

    public static void SetDraggable(GameObject obj, bool draggable) => Required(obj).isDraggable = draggable;

    public static void LimitPositions(GameObject obj, float posX, float negX, float posY, float negY, float posZ, float negZ)
    {
        var m = Required(obj);
        (m.limitPosX, m.limitNegX, m.limitPosY, m.limitNegY, m.limitPosZ, m.limitNegZ) = (posX, negX, posY, negY, posZ, negZ);
    }

    private static DragMover Required(GameObject obj) =>
        obj.GetComponent<DragMover>() ?? throw new InvalidOperationException($"{obj.Name} has no DragMover; start one with DragObject first");

    protected override void Update()
    {
        if (Input.GetMouseButton(0) && isDraggable)
        {
            posX = Input.GetAxis("Mouse X");
            posY = Input.GetAxis("Mouse Y");
            var at = Transform.Position;
            var dt = Time.DeltaTime;
            nextPosition = new Vector3(at.X + posX * speedX * dt, at.Y + posY * speedY * dt, at.Z + posY * speedZ * dt);
            nextPosition.X = Limit(at.X, nextPosition.X, limitNegX, limitPosX);
            nextPosition.Y = Limit(at.Y, nextPosition.Y, limitNegY, limitPosY);
            nextPosition.Z = Limit(at.Z, nextPosition.Z, limitNegZ, limitPosZ);
            Transform.Position = nextPosition;
        }
        if (Input.GetMouseButtonUp(0)) onButtonUp?.Invoke();
        if (Input.GetMouseButtonDown(0)) onButtonDown?.Invoke();
    }

    /// <summary>Clamps only once the object stands at or past a limit, so it may pass one by a step and come back.</summary>
    private static float Limit(float current, float next, float negative, float positive)
    {
        if (positive == 0) return next;
        return current <= negative || current >= positive ? Math.Clamp(next, negative, positive) : next;
    }
}
