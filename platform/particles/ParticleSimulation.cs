namespace Engine;

/// <summary>Moves the particles of every enabled particle system once per frame, on scaled time.</summary>
internal sealed class ParticleSimulation : IAfterUpdateSystem
{
    private readonly List<ParticleSystem> _systems = new();

    public static ParticleSimulation Current => EngineSystems.Get(static () => new ParticleSimulation());

    public void Add(ParticleSystem system)
    {
        if (!_systems.Contains(system)) _systems.Add(system);
    }

    public void Remove(ParticleSystem system) => _systems.Remove(system);

    public void AfterUpdate()
    {
        var dt = Time.DeltaTime;
        if (dt <= 0) return;
        var gravity = PhysicsWorld.Current.Gravity;
        // Simulation calls no content code, so the list cannot change under the loop.
        foreach (var system in _systems) system.Simulate(dt, gravity);
    }
}
