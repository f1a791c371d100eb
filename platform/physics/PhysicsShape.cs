/*
 * Takes a collider's transform at one moment and turns it into world-space geometry that the ray
 * and contact tests read without going back to the transform. The two factories make a snapshot: a
 * later move of the object does not reach it, so the solver calls Translate whenever it pushes a
 * body. The bounds enclose the exact volume, so pairs whose bounds miss each other need no exact
 * test. The factories leave InverseMass and IsTrigger at their defaults; PhysicsWorld.BuildShapes
 * fills them in for a step.
 */
using System.Numerics;

namespace Engine;

internal enum ShapeKind { Box, Sphere }

/// <summary>
/// A collider's volume in world space for one query or step: an oriented box (centre, three unit
/// axes, half extents) or a sphere, with its world-axis bounds for a quick rejection.
/// </summary>
internal struct PhysicsShape
{
    public ShapeKind Kind;
    public Vector3 Center;
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 HalfExtents;
    public float Radius;
    public Vector3 BoundsMin, BoundsMax;
    public Collider Collider;
    public Rigidbody? Body;

    // Read once per step (they do not change within one), so the solver's pair loop reads fields.
    public float InverseMass;
    public bool IsTrigger;

    /// <summary>
    /// Size is the full edge lengths before scaling. Half extents come out non-negative even for a
    /// mirrored object: size 1 under scale -2 gives 1.
    /// </summary>
    public static PhysicsShape Box(Collider collider, Vector3 localCenter, Vector3 size)
    {
        var t = collider.Transform;
        var rotation = t.Rotation;
        var shape = new PhysicsShape
        {
            Kind = ShapeKind.Box,
            Collider = collider,
            Body = collider.AttachedRigidbody,
            Center = t.TransformPoint(localCenter),
            AxisX = Vector3.Transform(Vector3.UnitX, rotation),
            AxisY = Vector3.Transform(Vector3.UnitY, rotation),
            AxisZ = Vector3.Transform(Vector3.UnitZ, rotation),
            HalfExtents = Vector3.Abs(t.LossyScale * size) * 0.5f,
        };
        // Along a world axis the box reaches the sum of its half extents, each weighted by how far
        // its axis points that way. A cube with half extents 1, turned 45 degrees about Y, reaches
        // about 1.41 in X and Z and 1 in Y.
        var h = shape.HalfExtents;
        var reach = Vector3.Abs(shape.AxisX) * h.X + Vector3.Abs(shape.AxisY) * h.Y + Vector3.Abs(shape.AxisZ) * h.Z;
        shape.BoundsMin = shape.Center - reach;
        shape.BoundsMax = shape.Center + reach;
        return shape;
    }

    public static PhysicsShape Sphere(Collider collider, Vector3 localCenter, float radius)
    {
        var t = collider.Transform;
        var scale = Vector3.Abs(t.LossyScale);
        // Radius 0.5 under scale (1, -3, 2) gives 1.5.
        var r = MathF.Abs(radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        var center = t.TransformPoint(localCenter);
        return new PhysicsShape
        {
            Kind = ShapeKind.Sphere,
            Collider = collider,
            Body = collider.AttachedRigidbody,
            Center = center,
            Radius = r,
            AxisX = Vector3.UnitX,
            AxisY = Vector3.UnitY,
            AxisZ = Vector3.UnitZ,
            BoundsMin = center - new Vector3(r),
            BoundsMax = center + new Vector3(r),
        };
    }

    public readonly Vector3 Axis(int i) => i switch { 0 => AxisX, 1 => AxisY, _ => AxisZ };

    public readonly float Half(int i) => i switch { 0 => HalfExtents.X, 1 => HalfExtents.Y, _ => HalfExtents.Z };

    public void Translate(Vector3 delta)
    {
        Center += delta;
        BoundsMin += delta;
        BoundsMax += delta;
    }

    public static bool BoundsOverlap(in PhysicsShape a, in PhysicsShape b, float margin) =>
        a.BoundsMin.X <= b.BoundsMax.X + margin && b.BoundsMin.X <= a.BoundsMax.X + margin &&
        a.BoundsMin.Y <= b.BoundsMax.Y + margin && b.BoundsMin.Y <= a.BoundsMax.Y + margin &&
        a.BoundsMin.Z <= b.BoundsMax.Z + margin && b.BoundsMin.Z <= a.BoundsMax.Z + margin;

    /// <summary>The point of this box nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public readonly Vector3 ClosestPointOnBox(Vector3 point)
    {
        var d = point - Center;
        var result = Center;
        for (var i = 0; i < 3; i++)
        {
            var axis = Axis(i);
            var h = Half(i);
            // With half extent 1, an offset of 3 along the axis is cut to 1 and one of 0.4 stays.
            result += axis * Math.Clamp(Vector3.Dot(d, axis), -h, h);
        }
        return result;
    }
}
