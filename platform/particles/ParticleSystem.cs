using System.Numerics;

namespace Engine;

/// <summary>
/// Emits bursts of particles at its object's position into world space: each flies off in a
/// random direction within <see cref="SpreadAngle"/> of the object's up axis, falls under
/// <see cref="GravityModifier"/> times the physics gravity and dies after <see cref="Lifetime"/>.
/// Particles live in an array allocated up front; <see cref="Particles"/> shows the live ones.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private Particle[] _particles = new Particle[64];
    private int _alive;
    private int _seed = 1;
    private Random _random = new(1);

    /// <summary>Room for live particles; a burst that does not fit emits only what fits. Changing it clears them.</summary>
    public int MaxParticles
    {
        get => _particles.Length;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), value, "room for at least one particle");
            if (value == _particles.Length) return;
            _particles = new Particle[value];
            _alive = 0;
        }
    }

    /// <summary>Particles emitted by each <see cref="Play"/>.</summary>
    public int BurstCount { get; set; } = 30;

    /// <summary>Seconds each particle lives.</summary>
    public float Lifetime { get; set; } = 1f;

    /// <summary>World units per second at emission.</summary>
    public float StartSpeed { get; set; } = 3f;

    /// <summary>0: every particle at <see cref="StartSpeed"/>; 0.5: anywhere from half of it to all of it.</summary>
    public float SpeedVariation { get; set; }

    public float StartSize { get; set; } = 0.1f;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>When set, each particle takes one of these colours at random instead of <see cref="StartColor"/>.</summary>
    public Color[]? Palette { get; set; }

    /// <summary>Alpha falls to 0 over each particle's life.</summary>
    public bool FadeOut { get; set; }

    /// <summary>Size falls to 0 over each particle's life.</summary>
    public bool ShrinkOut { get; set; }

    /// <summary>How much of the physics gravity pulls the particles; 0 floats them.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Half angle in degrees of the cone about the object's up axis: 0 straight up, 180 every way.</summary>
    public float SpreadAngle { get; set; } = 180f;

    /// <summary>Seed of the random directions, speeds and colours; the same seed repeats a burst.</summary>
    public int Seed
    {
        get => _seed;
        set
        {
            _seed = value;
            _random = new Random(value);
        }
    }

    /// <summary>From <see cref="Play"/> until <see cref="Stop"/> or until its last particle has died.</summary>
    public bool IsPlaying { get; private set; }

    public int AliveCount => _alive;

    /// <summary>The live particles; read them in place, no copy is made.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _alive);

    /// <summary>Emits a burst from where the object is now.</summary>
    public void Play()
    {
        if (!(Lifetime > 0)) throw new InvalidOperationException($"particle system on {GameObject.Name} needs a positive lifetime, not {Lifetime}");
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        var count = Math.Min(Math.Max(BurstCount, 0), _particles.Length - _alive);
        for (var i = 0; i < count; i++) Emit(ref _particles[_alive++], origin, rotation);
        IsPlaying = true;
    }

    /// <summary>Stops; the live particles fly on to the end of their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear) _alive = 0;
    }

    private void Emit(ref Particle p, Vector3 origin, Quaternion rotation)
    {
        var speed = StartSpeed * (1 - Math.Clamp(SpeedVariation, 0, 1) * _random.NextSingle());
        var color = Palette is { Length: > 0 } palette ? palette[_random.Next(palette.Length)] : StartColor;
        p = new Particle
        {
            Position = origin,
            Velocity = Vector3.Transform(RandomDirection(), rotation) * speed,
            Size = StartSize,
            StartSize = StartSize,
            Color = color,
            StartColor = color,
            Age = 0,
            Lifetime = Lifetime,
        };
    }

    /// <summary>Uniform over the cap of the unit sphere within the spread angle of +y.</summary>
    private Vector3 RandomDirection()
    {
        var cosSpread = MathF.Cos(Math.Clamp(SpreadAngle, 0, 180) * MathF.PI / 180);
        var y = 1 - _random.NextSingle() * (1 - cosSpread);
        var ring = MathF.Sqrt(MathF.Max(0, 1 - y * y));
        var angle = _random.NextSingle() * 2 * MathF.PI;
        return new Vector3(ring * MathF.Cos(angle), y, ring * MathF.Sin(angle));
    }

    /// <summary>Ages, moves and retires the live particles; the dead are replaced by the last live one.</summary>
    internal void Simulate(float dt, Vector3 gravity)
    {
        var pull = gravity * GravityModifier * dt;
        for (var i = 0; i < _alive;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                p = _particles[--_alive];
                continue;
            }
            p.Velocity += pull;
            p.Position += p.Velocity * dt;
            var rest = 1 - p.Age / p.Lifetime;
            p.Size = ShrinkOut ? p.StartSize * rest : p.StartSize;
            p.Color = FadeOut ? p.StartColor.WithAlpha(p.StartColor.A * rest) : p.StartColor;
            i++;
        }
        if (_alive == 0) IsPlaying = false;
    }

    protected override void OnEnable() => ParticleSimulation.Current.Add(this);

    protected override void OnDisable() => ParticleSimulation.Current.Remove(this);
}
