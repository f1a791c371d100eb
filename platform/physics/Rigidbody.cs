using System.Numerics;

namespace Engine;

/// <summary>Which motions of a rigid body the physics leaves alone; world axes.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// Moves its object under gravity and its velocities in the fixed step, and is pushed out of
/// solid colliders it runs into. Contacts do not make it spin; only <see cref="AngularVelocity"/>
/// turns it. A kinematic body is moved only by code but still takes part in contacts.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private float _mass = 1f;

    public float Mass
    {
        get => _mass;
        set => _mass = value > 0 && float.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "a rigid body's mass must be positive and finite");
    }

    public bool UseGravity { get; set; } = true;

    public bool IsKinematic { get; set; }

    /// <summary>Set to <see cref="RigidbodyConstraints.None"/> to clear them all.</summary>
    public RigidbodyConstraints Constraints { get; set; }

    /// <summary>World units per second.</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>Radians per second about the world axes.</summary>
    public Vector3 AngularVelocity { get; set; }

    /// <summary>Simulated: enabled on an active object and not kinematic.</summary>
    internal bool IsDynamic => IsActiveAndEnabled && !IsKinematic;

    internal float InverseMass => IsDynamic ? 1f / _mass : 0f;

    /// <summary>The vector with the frozen position axes set to zero.</summary>
    internal Vector3 FreePosition(Vector3 v) => Mask(v, (int)Constraints >> 1);

    /// <summary>The vector with the frozen rotation axes set to zero.</summary>
    internal Vector3 FreeRotation(Vector3 v) => Mask(v, (int)Constraints >> 4);

    // Bits 0, 1, 2 of frozen: x, y, z.
    private static Vector3 Mask(Vector3 v, int frozen) =>
        new((frozen & 1) != 0 ? 0 : v.X, (frozen & 2) != 0 ? 0 : v.Y, (frozen & 4) != 0 ? 0 : v.Z);

    protected override void OnEnable() => PhysicsWorld.Current.Add(this);

    protected override void OnDisable() => PhysicsWorld.Current.Remove(this);
}
