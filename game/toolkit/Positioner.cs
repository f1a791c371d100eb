using System.Numerics;
using Engine;

/// <summary>Places object templates and 3D texts in the scene.</summary>
public static class Positioner
{
    public static GameObject createPrefab(GameObject parent, Prefab template, float x, float y, float z, float size) =>
        createPrefab(parent, template, x, y, z, size, size, size);

    public static GameObject createPrefab(GameObject parent, Prefab template, float x, float y, float z, float sizeX, float sizeY, float sizeZ)
    {
        var instance = template.Instantiate(parent.Transform);
        instance.Transform.Position = new Vector3(x, y, z);
        instance.Transform.LocalScale *= new Vector3(sizeX, sizeY, sizeZ);
        return instance;
    }

    public static GameObject createPrefab(GameObject parent, Prefab template, float x, float y, float z, float size, Action<GameObject, int> action, int parameter) =>
        createPrefab(parent, template, x, y, z, size, size, size, action, parameter);

    public static GameObject createPrefab(GameObject parent, Prefab template, float x, float y, float z, float sizeX, float sizeY, float sizeZ,
        Action<GameObject, int> action, int parameter)
    {
        var instance = createPrefab(parent, template, x, y, z, sizeX, sizeY, sizeZ);
        Clicker.setOnClick(instance, action, parameter);
        return instance;
    }

    public static void setPosition(Transform transform, float x, float y, float z) => transform.Position = new Vector3(x, y, z);

    /// <summary>
    /// A 3D text label as a child of <paramref name="parent"/> (none: a root object) at a world
    /// position, in a rectangle of (width, height) world units, turned by the given Euler angles;
    /// wrapped, or else shrunk to fit its width.
    /// </summary>
    public static MyText text(GameObject? parent, string text, float x, float y, float z, float width, float height,
        float rotationX, float rotationY, float rotationZ, float size, TextAnchor align, Color color, bool wrapped)
    {
        var go = new GameObject("Text");
        if (parent is not null) go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var label = go.AddComponent<TextLabel>();
        var result = new MyText { gameObject = go, textMesh = label, rect = label.RectTransform };
        go.Transform.Position = new Vector3(x, y, z);
        label.Text = text;
        result.rect.SizeDelta = new Vector2(width, height);
        go.Transform.LocalEulerAngles = new Vector3(rotationX, rotationY, rotationZ);
        label.FontSize = size;
        label.Alignment = align;
        label.Color = Bytes(color);
        if (wrapped) result.setWrapped(true);
        else result.checkSize();
        return result;
    }

    /// <summary>The colour as 8-bit channels hold it.</summary>
    private static Color Bytes(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static float Byte(float v) => MathF.Round(Math.Clamp(v, 0f, 1f) * 255f) / 255f;
}
