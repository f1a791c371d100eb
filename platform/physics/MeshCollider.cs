using System.Numerics;

namespace Engine;

/// <summary>
/// The collider of an object's drawn mesh. Our meshes are unit shapes, so it is the oriented box
/// that bounds the object's <see cref="MeshRenderer"/> shape (a unit cube when there is no
/// renderer): exact for cubes and planes, the bounding box for spheres and cylinders.
/// </summary>
public sealed class MeshCollider : Collider
{
    internal override PhysicsShape WorldShape() => PhysicsShape.Box(this, Vector3.Zero, MeshBounds(GetComponent<MeshRenderer>()?.Shape));

    /// <summary>Edge lengths of the unit mesh's bounding box.</summary>
    internal static Vector3 MeshBounds(MeshShape? shape) => shape == MeshShape.Plane ? new Vector3(1, 0, 1) : Vector3.One;
}
