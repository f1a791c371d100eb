using System.Numerics;

namespace Engine;

/// <summary>
/// A sphere in the object's local space. Its radius grows with the largest axis of the object's
/// scale, so it matches the drawn unit sphere exactly when the scale is uniform.
/// </summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }

    /// <summary>Radius before the transform's scale; 0.5 matches the unit sphere that is drawn.</summary>
    public float Radius { get; set; } = 0.5f;

    internal override PhysicsShape WorldShape() => PhysicsShape.Sphere(this, Center, Radius);
}
