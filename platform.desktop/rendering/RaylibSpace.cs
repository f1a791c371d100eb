using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// From the engine's left-handed space (x right, y up, z forward) to raylib's right-handed one:
/// z is mirrored. Conjugating a transform by the mirror keeps it a proper rotation, so meshes keep
/// their winding and the picture is the one <see cref="Camera.WorldToScreenPoint"/> predicts.
/// </summary>
public static class RaylibSpace
{
    public static Vector3 Point(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    /// <summary>The same rotation seen in the mirrored space.</summary>
    public static Quaternion Rotation(Quaternion engine) => new(-engine.X, -engine.Y, engine.Z, engine.W);

    /// <summary>
    /// Model matrix for raylib (its column-vector layout) of an object at this position, rotation
    /// and scale; <paramref name="meshOffset"/> moves the unit mesh first (raylib's cylinder starts at y = 0).
    /// </summary>
    public static Matrix4x4 Model(Vector3 position, Quaternion rotation, Vector3 scale, Vector3 meshOffset = default)
    {
        var m = Matrix4x4.CreateTranslation(meshOffset)
            * Matrix4x4.CreateScale(scale)
            * Matrix4x4.CreateFromQuaternion(Rotation(rotation))
            * Matrix4x4.CreateTranslation(Point(position));
        return Matrix4x4.Transpose(m);
    }

    /// <summary>The raylib camera that draws what the engine camera sees: same pose and vertical field of view.</summary>
    public static Camera3D Camera(Vector3 position, Quaternion rotation, float fieldOfView)
    {
        var eye = Point(position);
        var forward = Point(Vector3.Transform(Vector3.UnitZ, rotation));
        var up = Point(Vector3.Transform(Vector3.UnitY, rotation));
        return new Camera3D(eye, eye + forward, up, fieldOfView, CameraProjection.Perspective);
    }

    public static Raylib_cs.Color Color(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}
