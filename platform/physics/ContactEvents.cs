using System.Numerics;

namespace Engine;

/// <summary>
/// The contacts that began in a step, delivered after the step to both sides: behaviours that
/// override <c>OnTriggerEnter</c> hear of trigger overlaps, those overriding <c>OnCollisionEnter</c>
/// of solid contacts. The rigid body's object hears of its child colliders' contacts too.
/// </summary>
internal sealed class ContactEvents
{
    private readonly List<(Collider A, Collider B, Vector3 Normal, Vector3 Point)> _pending = new();

    /// <summary>Records a contact of <paramref name="a"/> with <paramref name="b"/> at <paramref name="point"/>; <paramref name="normal"/> points from b towards a.</summary>
    public void Add(Collider a, Collider b, Vector3 normal, Vector3 point) => _pending.Add((a, b, normal, point));

    public void Dispatch()
    {
        // Callbacks may cause more contacts (they move or enable things); those wait for the next step.
        var count = _pending.Count;
        for (var i = 0; i < count; i++)
        {
            var (a, b, normal, point) = _pending[i];
            if (a.IsTrigger || b.IsTrigger)
            {
                Deliver(a, b, trigger: true, default);
                Deliver(b, a, trigger: true, default);
            }
            else
            {
                var va = a.AttachedRigidbody?.Velocity ?? Vector3.Zero;
                var vb = b.AttachedRigidbody?.Velocity ?? Vector3.Zero;
                // A side nobody on it hears of gets no collision made for it.
                if (Hears(a)) Deliver(a, b, trigger: false, new Collision(b, point, normal, va - vb));
                if (Hears(b)) Deliver(b, a, trigger: false, new Collision(a, point, -normal, vb - va));
            }
        }
        _pending.RemoveRange(0, count);
    }

    private static void Deliver(Collider self, Collider other, bool trigger, in Collision collision)
    {
        if (self.IsDestroyed) return;
        var own = self.GameObject;
        DeliverTo(own, other, trigger, collision);
        var bodyObject = self.AttachedRigidbody?.GameObject;
        if (bodyObject is not null && bodyObject != own) DeliverTo(bodyObject, other, trigger, collision);
    }

    /// <summary>Whether a solid contact delivered to <paramref name="self"/> now would reach any behaviour.</summary>
    private static bool Hears(Collider self)
    {
        if (self.IsDestroyed) return false;
        var own = self.GameObject;
        if (AnyHears(own)) return true;
        var bodyObject = self.AttachedRigidbody?.GameObject;
        return bodyObject is not null && bodyObject != own && AnyHears(bodyObject);
    }

    private static bool AnyHears(GameObject target)
    {
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
            if (Listens(components[i], LifecycleCallbacks.CollisionEnter)) return true;
        return false;
    }

    private static bool Listens(Component component, LifecycleCallbacks flag) =>
        component is Behaviour b && (b.Callbacks & flag) != 0 && b.IsActiveAndEnabled;

    private static void DeliverTo(GameObject target, Collider other, bool trigger, in Collision collision)
    {
        var flag = trigger ? LifecycleCallbacks.TriggerEnter : LifecycleCallbacks.CollisionEnter;
        var components = target.Components;
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || !Listens(b, flag)) continue;
            try
            {
                if (trigger) b.CallOnTriggerEnter(other);
                else b.CallOnCollisionEnter(collision);
            }
            catch (Exception ex)
            {
                var phase = trigger ? "OnTriggerEnter" : "OnCollisionEnter";
                PlatformLog.Exception(ex, $"{b.GetType().Name}.{phase} on {target.Name}");
            }
        }
    }
}
