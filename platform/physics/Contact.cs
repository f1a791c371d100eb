using System.Numerics;

namespace Engine;

/// <summary>Overlap tests between shapes: whether they touch, how deep, along which normal.</summary>
internal static class Contact
{
    /// <summary>
    /// True when the shapes overlap or lie closer than <paramref name="skin"/>. The normal points
    /// from <paramref name="b"/> towards <paramref name="a"/>: moving a by normal · depth separates them.
    /// </summary>
    public static bool Test(in PhysicsShape a, in PhysicsShape b, float skin, out Vector3 normal, out float depth, out Vector3 point)
    {
        if (a.Kind == ShapeKind.Box && b.Kind == ShapeKind.Box) return BoxBox(a, b, skin, out normal, out depth, out point);
        if (a.Kind == ShapeKind.Sphere && b.Kind == ShapeKind.Sphere) return SphereSphere(a, b, skin, out normal, out depth, out point);
        if (a.Kind == ShapeKind.Sphere) return SphereBox(a, b, skin, out normal, out depth, out point);
        var touching = SphereBox(b, a, skin, out normal, out depth, out point);
        normal = -normal;
        return touching;
    }

    private static bool SphereSphere(in PhysicsShape a, in PhysicsShape b, float skin, out Vector3 normal, out float depth, out Vector3 point)
    {
        var d = a.Center - b.Center;
        var distance = d.Length();
        normal = distance > 1e-6f ? d / distance : Vector3.UnitY;
        depth = a.Radius + b.Radius - distance;
        point = b.Center + normal * b.Radius;
        return depth > -skin;
    }

    private static bool SphereBox(in PhysicsShape sphere, in PhysicsShape box, float skin, out Vector3 normal, out float depth, out Vector3 point)
    {
        var closest = box.ClosestPointOnBox(sphere.Center);
        var d = sphere.Center - closest;
        var distance = d.Length();
        if (distance > 1e-6f)
        {
            normal = d / distance;
            depth = sphere.Radius - distance;
            point = closest;
            return depth > -skin;
        }

        // The centre is inside the box: leave through the nearest face.
        var local = sphere.Center - box.Center;
        var best = float.MaxValue;
        normal = Vector3.UnitY;
        for (var i = 0; i < 3; i++)
        {
            var along = Vector3.Dot(local, box.Axis(i));
            var toFace = box.Half(i) - MathF.Abs(along);
            if (toFace < best)
            {
                best = toFace;
                normal = along < 0 ? -box.Axis(i) : box.Axis(i);
            }
        }
        depth = sphere.Radius + best;
        point = sphere.Center + normal * best;
        return true;
    }

    /// <summary>Separating axes: the six face normals and the nine edge cross products.</summary>
    private static bool BoxBox(in PhysicsShape a, in PhysicsShape b, float skin, out Vector3 normal, out float depth, out Vector3 point)
    {
        var between = b.Center - a.Center;
        depth = float.MaxValue;
        normal = Vector3.UnitY;
        point = default;
        for (var i = 0; i < 15; i++)
        {
            Vector3 axis;
            if (i < 3) axis = a.Axis(i);
            else if (i < 6) axis = b.Axis(i - 3);
            else
            {
                axis = Vector3.Cross(a.Axis((i - 6) / 3), b.Axis((i - 6) % 3));
                var length = axis.Length();
                if (length < 1e-5f) continue; // parallel edges: the face axes already cover it
                axis /= length;
            }
            var overlap = Radius(a, axis) + Radius(b, axis) - MathF.Abs(Vector3.Dot(between, axis));
            if (overlap < -skin) return false;
            // Face axes win ties, so boxes resting face on face push straight apart.
            var better = i < 6 ? overlap < depth : overlap + 1e-4f < depth;
            if (better)
            {
                depth = overlap;
                normal = Vector3.Dot(between, axis) > 0 ? -axis : axis;
            }
        }
        point = b.ClosestPointOnBox(a.Center);
        return true;
    }

    /// <summary>Half the box's extent along a unit axis.</summary>
    private static float Radius(in PhysicsShape box, Vector3 axis) =>
        MathF.Abs(Vector3.Dot(box.AxisX, axis)) * box.HalfExtents.X +
        MathF.Abs(Vector3.Dot(box.AxisY, axis)) * box.HalfExtents.Y +
        MathF.Abs(Vector3.Dot(box.AxisZ, axis)) * box.HalfExtents.Z;
}
