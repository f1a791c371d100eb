namespace Engine;

public enum MeshShape { Cube, Sphere, Plane, Cylinder }

/// <summary>
/// Draws a unit shape (cube 1×1×1, sphere of diameter 1, plane 1×1 in x and z, cylinder of
/// diameter 1 and height 1) through the object's transform, in one colour with simple lighting.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    public MeshShape Shape { get; set; } = MeshShape.Cube;
    public Color Color { get; set; } = Color.White;

    /// <summary>Drawn only when enabled and active; a hidden renderer still exists for the physics.</summary>
    public bool IsVisible => IsActiveAndEnabled;
}
