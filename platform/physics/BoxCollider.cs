using System.Numerics;

namespace Engine;

/// <summary>A box in the object's local space, scaled and turned with the object (an oriented box).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }

    /// <summary>Edge lengths before the transform's scale; 1×1×1 matches the unit cube that is drawn.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    internal override PhysicsShape WorldShape() => PhysicsShape.Box(this, Center, Size);
}
