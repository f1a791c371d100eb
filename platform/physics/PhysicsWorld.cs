/*
 * Runs each fixed step in a set order: integrate the bodies, snapshot the colliders into _shapes,
 * solve over the snapshots, search for touching pairs, dispatch the events. The solver shifts
 * transforms and snapshots together, so the contact search sees the separated positions without a
 * rebuild. Comparing this step's pairs with the last step's picks out the contacts that began.
 * Callbacks run last, when the loops over the lists are done, so they may add or remove colliders
 * and bodies. Ray casts use no snapshots; they build fresh shapes.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// The engine's physics, one per engine: each fixed step it moves the dynamic bodies, pushes them
/// out of the solid colliders they ran into, then reports the contacts that began. Contacts count
/// for every pair in which at least one side has a rigid body, kinematic or moved by code included.
/// </summary>
internal sealed class PhysicsWorld : IFixedStepSystem
{
    /// <summary>Shapes closer than this count as touching, so a body resting on another stays in contact.</summary>
    internal const float ContactSkin = 0.01f;

    /// <summary>
    /// Pushing one pair apart can drive a body into a third collider, so the pairs are gone over
    /// again.
    /// </summary>
    private const int SolverIterations = 4;
    private const float Friction = 0.5f;

    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();
    private PhysicsShape[] _shapes = new PhysicsShape[64];
    /// <summary>
    /// Keys of the pairs touching in this step and in the one before; FindContacts swaps the two
    /// sets instead of allocating.
    /// </summary>
    private HashSet<long> _touching = new();
    private HashSet<long> _touchingBefore = new();
    private readonly ContactEvents _events = new();
    private int _nextId;

    public static PhysicsWorld Current => EngineSystems.Get(static () => new PhysicsWorld());

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    public int ColliderCount => _colliders.Count;

    public void Add(Collider collider)
    {
        // The id outlives removal, so a collider taken out and put back between two steps keeps
        // its pair keys and its contacts do not begin anew.
        if (collider.Id < 0) collider.Id = _nextId++;
        if (!_colliders.Contains(collider)) _colliders.Add(collider);
    }

    public void Remove(Collider collider) => _colliders.Remove(collider);

    public void Add(Rigidbody body)
    {
        if (!_bodies.Contains(body)) _bodies.Add(body);
    }

    public void Remove(Rigidbody body) => _bodies.Remove(body);

    public void FixedStep(float dt)
    {
        Integrate(dt);
        var count = BuildShapes(out var anyDynamic);
        // Without a dynamic body no pair has anything to solve.
        if (anyDynamic)
            for (var i = 0; i < SolverIterations; i++) Solve(count);
        FindContacts(count);
        _events.Dispatch();
    }

    private void Integrate(float dt)
    {
        foreach (var body in _bodies)
        {
            if (!body.IsDynamic) continue;
            var v = body.Velocity;
            // The position below uses the velocity already updated here. From rest with dt 0.02,
            // gravity gives -0.1962 and a fall of 0.003924 in the same step.
            if (body.UseGravity) v += Gravity * dt;
            // The masked velocity is stored back, so gravity does not build up speed along a
            // frozen axis.
            v = body.FreePosition(v);
            body.Velocity = v;
            if (v != Vector3.Zero) body.Transform.Position += v * dt;

            var w = body.FreeRotation(body.AngularVelocity);
            body.AngularVelocity = w;
            var speed = w.Length();
            // A zero speed would divide by zero. The turn is multiplied on the left, which applies
            // it after the present rotation and so about the world axes.
            if (speed > 0)
                body.Transform.Rotation = Quaternion.CreateFromAxisAngle(w / speed, speed * dt) * body.Transform.Rotation;
        }
    }

    private int BuildShapes(out bool anyDynamic)
    {
        // The array can be longer than the list, so loops must stop at the returned count, not at
        // its length.
        if (_shapes.Length < _colliders.Count) _shapes = new PhysicsShape[Math.Max(_colliders.Count, _shapes.Length * 2)];
        anyDynamic = false;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var collider = _colliders[i];
            ref var shape = ref _shapes[i];
            shape = collider.WorldShape();
            shape.IsTrigger = collider.IsTrigger;
            // Zero stands for a collider the solver cannot move: one without a body, or whose body
            // is not dynamic.
            shape.InverseMass = shape.Body?.InverseMass ?? 0;
            anyDynamic |= shape.InverseMass > 0;
        }
        return _colliders.Count;
    }

    /// <summary>One pass over the solid pairs with a dynamic side: separate them and stop their approach.</summary>
    private void Solve(int count)
    {
        for (var i = 0; i < count; i++)
        {
            for (var j = i + 1; j < count; j++)
            {
                ref var a = ref _shapes[i];
                ref var b = ref _shapes[j];
                var wa = a.InverseMass;
                var wb = b.InverseMass;
                // Two colliders without a body also pass as the same body here, both being null.
                if (wa + wb == 0 || a.IsTrigger || b.IsTrigger || ReferenceEquals(a.Body, b.Body) || !PhysicsShape.BoundsOverlap(a, b, 0)) continue;
                if (!Contact.Test(a, b, 0, out var normal, out var depth, out _) || depth <= 0) continue;
                // Each side moves in proportion to its inverse mass: masses 1 and 3 overlapping by
                // 0.4 move 0.3 and 0.1.
                var total = wa + wb;
                if (a.Body is { } bodyA && wa > 0) Push(bodyA, bodyA.FreePosition(normal * (depth * wa / total)), count);
                if (b.Body is { } bodyB && wb > 0) Push(bodyB, bodyB.FreePosition(-normal * (depth * wb / total)), count);
                StopApproach(a.Body, wa, b.Body, wb, normal);
            }
        }
    }

    private void Push(Rigidbody body, Vector3 delta, int count)
    {
        if (delta == Vector3.Zero) return;
        body.Transform.Position += delta;
        // A body can own several colliders, and each of their snapshots must follow it or later
        // pairs would be tested at old positions.
        for (var k = 0; k < count; k++)
            if (ReferenceEquals(_shapes[k].Body, body)) _shapes[k].Translate(delta);
    }

    /// <summary>Takes out the velocity along the normal that drives the bodies together, and some sliding.</summary>
    private static void StopApproach(Rigidbody? a, float wa, Rigidbody? b, float wb, Vector3 normal)
    {
        // A side with zero inverse mass counts as still, whatever its Velocity. A positive one
        // implies a body, so the null-forgiving access holds.
        var va = wa > 0 ? a!.Velocity : Vector3.Zero;
        var vb = wb > 0 ? b!.Velocity : Vector3.Zero;
        var relative = va - vb;
        var approach = Vector3.Dot(relative, normal);
        // The normal points from b towards a, so a negative value means they are closing in; pairs
        // already parting keep their velocities.
        if (approach >= 0) return;
        var total = wa + wb;
        // Sized to bring the approach to exactly zero, without a bounce: mass 1 hitting a fixed
        // collider at speed 5 gets 5.
        var impulse = -approach / total;
        var change = normal * impulse;

        var sliding = relative - normal * approach;
        var slide = sliding.Length();
        // Friction is capped by what would stop the sliding, so it cannot reverse it. With impulse
        // 5 and mass 1 against a fixed collider it takes at most 2.5: a slide of 4 drops to 1.5,
        // one of 1 stops.
        if (slide > 1e-6f) change -= sliding / slide * MathF.Min(slide / total, Friction * impulse);

        if (wa > 0) a!.Velocity = a.FreePosition(va + change * wa);
        if (wb > 0) b!.Velocity = b.FreePosition(vb - change * wb);
    }

    private void FindContacts(int count)
    {
        (_touching, _touchingBefore) = (_touchingBefore, _touching);
        // After the swap this set still holds the keys from two steps ago.
        _touching.Clear();
        for (var i = 0; i < count; i++)
        {
            for (var j = i + 1; j < count; j++)
            {
                ref var a = ref _shapes[i];
                ref var b = ref _shapes[j];
                // Unlike the solver, this lets triggers and kinematic bodies through.
                if ((a.Body is null && b.Body is null) || ReferenceEquals(a.Body, b.Body)) continue;
                if (!PhysicsShape.BoundsOverlap(a, b, ContactSkin)) continue;
                if (!Contact.Test(a, b, ContactSkin, out var normal, out _, out var point)) continue;
                var key = PairKey(a.Collider.Id, b.Collider.Id);
                _touching.Add(key);
                if (!_touchingBefore.Contains(key)) _events.Add(a.Collider, b.Collider, normal, point);
            }
        }
    }

    /// <summary>
    /// The smaller id goes in the high half, so list order does not matter: (7, 3) and (3, 7) give
    /// the same key. The uint cast keeps the low half from sign-extending over the high one.
    /// </summary>
    private static long PairKey(int x, int y) => x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        var length = ray.Direction.Length();
        // Written as a negation so that a NaN length is refused too.
        if (!(length > 0) || !float.IsFinite(length) || float.IsNaN(maxDistance)) return false;
        var direction = ray.Direction / length;
        var found = false;
        var nearest = maxDistance;
        foreach (var collider in _colliders)
        {
            var shape = collider.WorldShape();
            if (!RayTest.Hit(shape, ray.Origin, direction, out var distance, out var normal) || distance > nearest) continue;
            // On a tie the collider earlier in the list wins; a hit at exactly maxDistance still
            // counts.
            if (found && distance == nearest) continue;
            nearest = distance;
            hit = new RaycastHit(collider, ray.Origin + direction * distance, normal, distance);
            found = true;
        }
        return found;
    }
}
