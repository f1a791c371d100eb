using System.Numerics;

namespace Engine;

/// <summary>Gravity and ray casts against the enabled colliders of the running engine.</summary>
public static class Physics
{
    /// <summary>World units per second squared; (0, −9.81, 0) at start.</summary>
    public static Vector3 Gravity
    {
        get => PhysicsWorld.Current.Gravity;
        set => PhysicsWorld.Current.Gravity = value;
    }

    /// <summary>
    /// The nearest collider (triggers included) that the ray enters within
    /// <paramref name="maxDistance"/>, against the colliders where their objects are now.
    /// A ray that starts inside a collider does not hit that collider.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        PhysicsWorld.Current.Raycast(ray, out hit, maxDistance);
}
