/*
 * Drags an object across scene surfaces. On each update with the primary button held, a ray from
 * the main camera through the shifted pointer gives a hit; the object jumps to that point, while
 * its rotation only steps towards the surface normal. With no hit or no main camera it stays put.
 * DragObject attaches and configures the component and must come before SetDraggable, which throws
 * without one.
 */
using System.Numerics;
using Engine;

/// <summary>
/// While the primary button is held, keeps its object on whatever surface lies under the pointer
/// (shifted by a pivot) and turns it towards that surface's normal by at most 10° a frame.
/// </summary>
public sealed class DraggerSurface : Behaviour
{
    private const float MaxTurnDegrees = 10f;
    /// <summary>
    /// Pixels per unit of pivot: a pivotX of 0.5 shifts the ray 75 pixels along x.
    /// </summary>
    private const float PivotPixels = 150f;

    public Action? onClick;
    public float pivotX, pivotY, pivotZ;
    public Vector3 mouse;
    public Quaternion targetRotation = Quaternion.Identity;
    public bool isDraggable = true;
    public bool isRotation = true;

    public static DraggerSurface DragObject(GameObject obj, float pivotX, float pivotY, float pivotZ, bool isRotation, Action? action)
    {
        var dragger = DragObject(obj, pivotX, pivotY, pivotZ, isRotation);
        dragger.onClick = action;
        return dragger;
    }

    /// <summary>
    /// Reuses an existing component, so a repeated call only changes pivots and isRotation; onClick
    /// and isDraggable keep their values.
    /// </summary>
    public static DraggerSurface DragObject(GameObject obj, float pivotX, float pivotY, float pivotZ, bool isRotation)
    {
        var dragger = obj.GetComponent<DraggerSurface>() ?? obj.AddComponent<DraggerSurface>();
        (dragger.pivotX, dragger.pivotY, dragger.pivotZ, dragger.isRotation) = (pivotX, pivotY, pivotZ, isRotation);
        return dragger;
    }

    public static void SetDraggable(GameObject obj, bool draggable) =>
        (obj.GetComponent<DraggerSurface>() ?? throw new InvalidOperationException($"{obj.Name} has no DraggerSurface; start one with DragObject first"))
            .isDraggable = draggable;

    protected override void Update()
    {
        if (Input.GetMouseButton(0) && isDraggable && Camera.Main is { } camera)
        {
            var pointer = Input.MousePosition;
            mouse = new Vector3(pointer.X + pivotX * PivotPixels, pointer.Y + pivotZ * PivotPixels, 0);
            if (Physics.Raycast(camera.ScreenPointToRay(new Vector2(mouse.X, mouse.Y)), out var hit))
            {
                Transform.Position = hit.Point;
                targetRotation = FromTo(Vector3.UnitY, hit.Normal);
                if (isRotation) Transform.Rotation = RotateTowards(Transform.Rotation, targetRotation, MaxTurnDegrees);
            }
        }
        // Outside the drag check, so a release calls back even when dragging is off or nothing was
        // hit.
        if (Input.GetMouseButtonUp(0)) onClick?.Invoke();
    }

    /// <summary>The shortest rotation that turns <paramref name="from"/> onto <paramref name="to"/>.</summary>
    internal static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        from = Vector3.Normalize(from);
        to = Vector3.Normalize(to);
        var dot = Vector3.Dot(from, to);
        if (dot > 0.999999f) return Quaternion.Identity;
        // Opposite vectors have a zero cross product and 1 + dot near 0, leaving nothing to
        // normalise below; a half turn about any perpendicular axis serves instead.
        if (dot < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitZ, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(from, to);
        // Normalising halves the angle: at 90° the parts are 1 and 1, giving w = 0.707, the cosine
        // of 45°.
        return Quaternion.Normalize(new Quaternion(c, 1 + dot));
    }

    /// <summary>Turns <paramref name="from"/> towards <paramref name="to"/> by at most <paramref name="maxDegrees"/>.</summary>
    internal static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        // A quaternion and its negative are the same rotation, hence Abs; Min stops rounding above
        // 1 from making Acos return NaN.
        var dot = Math.Min(MathF.Abs(Quaternion.Dot(from, to)), 1f);
        var angle = 2 * MathF.Acos(dot) * 180 / MathF.PI;
        // Also catches an angle of 0 before the division.
        if (angle <= maxDegrees) return to;
        // At 40° apart with a 10° limit the fraction is 0.25.
        return Quaternion.Slerp(from, to, maxDegrees / angle);
    }
}
