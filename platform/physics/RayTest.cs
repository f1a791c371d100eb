using System.Numerics;

namespace Engine;

/// <summary>Exact ray intersections with shapes. A ray that starts inside a shape does not hit it.</summary>
internal static class RayTest
{
    /// <summary>Whether the ray from <paramref name="origin"/> hits <paramref name="shape"/>; <paramref name="direction"/> is a unit vector, so that <paramref name="distance"/> is in world units, and <paramref name="normal"/> is the surface's at the hit.</summary>
    public static bool Hit(in PhysicsShape shape, Vector3 origin, Vector3 direction, out float distance, out Vector3 normal) =>
        shape.Kind == ShapeKind.Box
            ? Box(shape, origin, direction, out distance, out normal)
            : Sphere(shape, origin, direction, out distance, out normal);

    private static bool Sphere(in PhysicsShape s, Vector3 origin, Vector3 direction, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var m = origin - s.Center;
        var b = Vector3.Dot(m, direction);
        var c = Vector3.Dot(m, m) - s.Radius * s.Radius;
        if (c > 0 && b > 0) return false;
        var discriminant = b * b - c;
        if (discriminant < 0) return false;
        distance = -b - MathF.Sqrt(discriminant);
        if (distance < 0) return false;
        normal = s.Radius > 0 ? (origin + direction * distance - s.Center) / s.Radius : -direction;
        return true;
    }

    /// <summary>Slabs in the box's own axes: the ray enters the box at the latest of the three entries.</summary>
    private static bool Box(in PhysicsShape box, Vector3 origin, Vector3 direction, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var from = origin - box.Center;
        var enter = float.NegativeInfinity;
        var exit = float.PositiveInfinity;
        for (var i = 0; i < 3; i++)
        {
            var axis = box.Axis(i);
            var h = box.Half(i);
            var o = Vector3.Dot(from, axis);
            var d = Vector3.Dot(direction, axis);
            if (MathF.Abs(d) < 1e-9f)
            {
                if (MathF.Abs(o) > h) return false;
                continue;
            }
            var t1 = (-h - o) / d;
            var t2 = (h - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > enter)
            {
                enter = t1;
                normal = d > 0 ? -axis : axis;
            }
            exit = MathF.Min(exit, t2);
            if (enter > exit) return false;
        }
        if (enter < 0 || float.IsNegativeInfinity(enter)) return false;
        distance = enter;
        return true;
    }
}
