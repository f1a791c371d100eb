/*
 * Finds by reflection which lifecycle callbacks a behaviour type overrides and returns them as
 * flags. World asks for them when a component is added, stores them on the behaviour, and uses
 * them to enter it into just the update and event lists it needs. The walk over the type's methods
 * is costly, so the result is cached by type for the life of the process.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Which per-frame, application and contact callbacks a behaviour type overrides; found once per type.</summary>
internal static class CallbackScan
{
    private static readonly ConcurrentDictionary<Type, LifecycleCallbacks> Cache = new();

    public static LifecycleCallbacks Of(Type type) => Cache.GetOrAdd(type, Scan);

    private static LifecycleCallbacks Scan(Type type)
    {
        var result = LifecycleCallbacks.None;
        if (Overrides(type, "FixedUpdate")) result |= LifecycleCallbacks.FixedUpdate;
        if (Overrides(type, "Update")) result |= LifecycleCallbacks.Update;
        if (Overrides(type, "LateUpdate")) result |= LifecycleCallbacks.LateUpdate;
        if (Overrides(type, "OnApplicationPause")) result |= LifecycleCallbacks.Pause;
        if (Overrides(type, "OnApplicationFocus")) result |= LifecycleCallbacks.Focus;
        if (Overrides(type, "OnApplicationQuit")) result |= LifecycleCallbacks.Quit;
        if (Overrides(type, "OnCollisionEnter")) result |= LifecycleCallbacks.CollisionEnter;
        if (Overrides(type, "OnTriggerEnter")) result |= LifecycleCallbacks.TriggerEnter;
        return result;
    }

    private static bool Overrides(Type type, string name)
    {
        // Stops short of Behaviour, so an override inherited from a class in between counts, but
        // Behaviour's own declaration does not. GetBaseDefinition leads an override back to where
        // the method was first declared; a method that hides it with "new" leads to itself and is
        // not counted.
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            // By name among all declared methods: a type may also declare an unrelated overload (Update(float)).
            foreach (var method in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (method.Name == name && method.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        }
        return false;
    }
}
