using System.Numerics;
using Engine;

/// <summary>Small builders for the level's scene objects.</summary>
public static class SceneParts
{
    public static GameObject Cube(string name, Vector3 position, Vector3 scale, Color color, Transform? parent = null, MeshShape shape = MeshShape.Cube)
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent, worldPositionStays: false);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Shape = shape;
        renderer.Color = color;
        return go;
    }

    /// <summary>
    /// An open box: a floor and four walls, the parent at the box's centre. The parent may be
    /// stretched in depth by <paramref name="depthScale"/>; its parts undo it, so the box keeps its size.
    /// </summary>
    public static GameObject OpenBox(string name, BoxLayout box, float depthScale = 1f)
    {
        var root = new GameObject(name);
        root.Transform.Position = box.Position;
        root.Transform.LocalScale = new Vector3(1, 1, depthScale);
        var s = box.Size;
        const float wall = 0.12f;
        var shade = Color.Lerp(box.Color, Color.Black, 0.25f);
        Cube("floor", new Vector3(0, -s.Y / 2 + wall / 2, 0), new Vector3(s.X, wall, s.Z), shade, root.Transform);
        Cube("wall-left", new Vector3(-s.X / 2 + wall / 2, 0, 0), new Vector3(wall, s.Y, s.Z), box.Color, root.Transform);
        Cube("wall-right", new Vector3(s.X / 2 - wall / 2, 0, 0), new Vector3(wall, s.Y, s.Z), box.Color, root.Transform);
        Cube("wall-front", new Vector3(0, 0, -s.Z / 2 + wall / 2), new Vector3(s.X, s.Y, wall), box.Color, root.Transform);
        Cube("wall-back", new Vector3(0, 0, s.Z / 2 - wall / 2), new Vector3(s.X, s.Y, wall), box.Color, root.Transform);
        foreach (var part in root.Transform.Children)
        {
            part.LocalPosition = part.LocalPosition with { Z = part.LocalPosition.Z / depthScale };
            part.LocalScale = part.LocalScale with { Z = part.LocalScale.Z / depthScale };
        }
        return root;
    }

    /// <summary>A soft round shadow lying flat at a point: a thin see-through disc.</summary>
    public static GameObject Shadow(Vector3 at, Vector2 size) =>
        Cube("shadow", at, new Vector3(size.X, 0.01f, size.Y), new Color(0.1f, 0.12f, 0.2f, 0.18f), shape: MeshShape.Cylinder);

    /// <summary>The level's camera: behind the bottom of the escalators, looking up their length.</summary>
    public static Camera MainCamera(LevelGeometry geometry)
    {
        var e = geometry.Level.Escalators;
        var midX = (e.UpX + e.DownX) / 2;
        var go = new GameObject("Main Camera") { Tag = "MainCamera" };
        // High enough to see over the top end into the box behind it.
        go.Transform.Position = new Vector3(midX, 19f, -2.5f);
        go.Transform.LookAt(new Vector3(midX, 2.4f, 8.2f));
        var camera = go.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.BackgroundColor = new Color(0.93f, 0.95f, 0.98f);
        camera.BackgroundTopColor = new Color(0.74f, 0.84f, 0.96f);
        return camera;
    }
}
