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
        go.AddComponent<BoxCollider>();
        go.Transform.Position = position;
        go.Transform.Rotation = Euler.ToRotation(angles);
        go.Transform.LocalScale = scale;
        return go.Transform;
    }

    /// <summary>What the physics ray cast through a screen point hits first, if anything.</summary>
    public static Collider? Pick(Camera camera, System.Numerics.Vector2 screen) =>
        Physics.Raycast(camera.ScreenPointToRay(screen), out var hit) ? hit.Collider : null;
}
