namespace Engine;

/// <summary>
/// A solid or trigger volume for contacts and ray casts. Registered with the physics while it is
/// enabled on an active object; disabling it takes it out of both.
/// </summary>
public abstract class Collider : Behaviour
{
    private protected Collider() { }

    /// <summary>A trigger reports overlaps (<c>OnTriggerEnter</c>) but pushes nothing.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The rigid body on this object or its nearest parent that has one, if any.</summary>
    public Rigidbody? AttachedRigidbody => GameObject.GetComponentInParent<Rigidbody>();

    /// <summary>Stable per collider, so that contact pairs keep their identity across steps.</summary>
    internal int Id { get; set; } = -1;

    /// <summary>The collider's volume in world space now, through the object's transform.</summary>
    internal abstract PhysicsShape WorldShape();

    protected override void OnEnable() => PhysicsWorld.Current.Add(this);

    protected override void OnDisable() => PhysicsWorld.Current.Remove(this);
}
