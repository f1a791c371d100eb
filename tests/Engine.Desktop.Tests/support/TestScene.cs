using System.Numerics;

namespace Engine.Desktop.Tests.Support;

/// <summary>Small scenes for the window tests, and the truths to check them against.</summary>
public static class TestScene
{
    public static readonly Color BoxRed = new(0.85f, 0.1f, 0.1f);

    public static Camera Camera(Vector3 position, Vector3 lookAt, float fieldOfView = 60)
    {
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.FieldOfView = fieldOfView;
        camera.Transform.Position = position;
        camera.Transform.LookAt(lookAt);
        return camera;
    }

    public static Transform Box(Vector3 position, Vector3 angles, Vector3 scale, Color color)
    {
        var go = new GameObject("box");
        go.AddComponent<MeshRenderer>().Color = color;
        go.Transform.Position = position;
        go.Transform.Rotation = Euler.ToRotation(angles);
        go.Transform.LocalScale = scale;
        return go.Transform;
    }

    /// <summary>Whether the ray meets the unit cube drawn through this transform (slabs in its local space).</summary>
    public static bool RayHitsBox(Ray ray, Transform box)
    {
        var origin = box.InverseTransformPoint(ray.Origin);
        var ahead = box.InverseTransformPoint(ray.Origin + ray.Direction);
        var direction = ahead - origin;
        float near = 0, far = float.MaxValue;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = direction[axis];
            if (MathF.Abs(d) < 1e-9f)
            {
                if (MathF.Abs(o) > 0.5f) return false;
                continue;
            }
            var t1 = (-0.5f - o) / d;
            var t2 = (0.5f - o) / d;
            near = MathF.Max(near, MathF.Min(t1, t2));
            far = MathF.Min(far, MathF.Max(t1, t2));
            if (near > far) return false;
        }
        return true;
    }
}
