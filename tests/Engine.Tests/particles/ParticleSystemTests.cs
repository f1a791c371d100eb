/*
 * Checks bursts of particles from an emitter: where they start, how they move, age and fade, and
 * when playing ends. Play emits a burst at once, without waiting for a frame, and each host frame
 * of 0.1 s then ages and moves the living particles in world space. Tests therefore set the
 * emitter up first, call Play, and read the particles either straight away or after a known number
 * of frames.
 */
using System.Numerics;
using Engine.Tests.Loop;

namespace Engine.Tests.Particles;

[Collection(EngineCollection.Name)]
public class ParticleSystemTests
{
    private readonly HeadlessHost _host = FreshEngine.Headless(new HeadlessOptions { FrameTime = 0.1 });

    /// <summary>
    /// Builds an emitter whose numbers are easy to follow: 20 particles living 1 s, or ten frames,
    /// and leaving at 2 units a second. Tests override single settings before playing.
    /// </summary>
    private static ParticleSystem Emitter(Vector3 at)
    {
        var go = new GameObject("confetti");
        go.Transform.Position = at;
        var ps = go.AddComponent<ParticleSystem>();
        ps.BurstCount = 20;
        ps.Lifetime = 1f;
        ps.StartSpeed = 2f;
        return ps;
    }

    [Fact]
    public void ABurstFliesOutFromWhereTheEmitterIsAndDiesAfterItsLifetime()
    {
        var ps = Emitter(new Vector3(1, 2, 3));
        Assert.False(ps.IsPlaying);
        ps.Play();
        Assert.True(ps.IsPlaying);
        Assert.Equal(20, ps.AliveCount);
        foreach (var p in ps.Particles) Assert.Equal(new Vector3(1, 2, 3), p.Position);

        // The emitter moves on; the particles stay in the world.
        ps.Transform.Position = new Vector3(50, 50, 50);
        _host.RunFrames(5);
        foreach (var p in ps.Particles)
        {
            // Five frames are 0.5 s, and at 2 units a second each particle is 1 unit from the
            // starting point, whatever its direction.
            Assert.Equal(1f, Vector3.Distance(new Vector3(1, 2, 3), p.Position), 4);
            Assert.Equal(0.5f, p.Age, 4);
        }
        _host.RunFrames(5);
        Assert.Equal(0, ps.AliveCount);
        Assert.False(ps.IsPlaying);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(90f)]
    public void DirectionsStayWithinTheSpreadAboutTheObjectsUp(float spread)
    {
        var ps = Emitter(Vector3.Zero);
        ps.Transform.LocalEulerAngles = new Vector3(90, 0, 0); // up turns to +z
        ps.SpreadAngle = spread;
        ps.BurstCount = 60;
        ps.Play();
        // With up turned to +z, the z part of a unit direction is the cosine of its angle from the
        // axis. A spread of 30° therefore needs z of at least 0.866, and 90° allows the whole half
        // space where z is not negative.
        var cosSpread = MathF.Cos(spread * MathF.PI / 180);
        foreach (var p in ps.Particles)
        {
            var dir = Vector3.Normalize(p.Velocity);
            Assert.True(dir.Z >= cosSpread - 1e-4f, $"{dir} outside {spread}°");
            Assert.Equal(2f, p.Velocity.Length(), 4);
        }
    }

    [Fact]
    public void GravityFadingAndShrinkingFollowTheParticlesLife()
    {
        var ps = Emitter(Vector3.Zero);
        ps.BurstCount = 1;
        ps.StartSpeed = 0;
        ps.GravityModifier = 0.5f;
        ps.StartSize = 0.4f;
        ps.StartColor = new Color(1, 0, 0, 0.8f);
        ps.FadeOut = true;
        ps.ShrinkOut = true;
        ps.Play();
        _host.RunFrames(5);
        var p = ps.Particles[0];
        // Velocity gains gravity before the position moves, so the first frame already counts and
        // the sum runs from 1 to 5, giving about -0.736.
        Assert.Equal(-0.5f * 9.81f * 0.1f * 0.1f * 15, p.Position.Y, 4); // dt²·g·(1+…+5)
        // At age 0.5 of 1 s half the life is left, so size falls from 0.4 to 0.2 and alpha from
        // 0.8 to 0.4, while red is untouched.
        Assert.Equal(0.2f, p.Size, 4);
        Assert.Equal(0.4f, p.Color.A, 4);
        Assert.Equal(1f, p.Color.R);
    }

    [Fact]
    public void ABurstEmitsOnlyWhatFitsAndAPaletteColoursEachParticle()
    {
        var ps = Emitter(Vector3.Zero);
        ps.MaxParticles = 25;
        ps.Palette = new[] { Color.Red, Color.Green, Color.Blue };
        ps.Play();
        // The second burst has room for only 5 of its 20 particles under the limit of 25.
        ps.Play();
        Assert.Equal(25, ps.AliveCount);
        var colours = new HashSet<Color>();
        foreach (var p in ps.Particles) colours.Add(p.Color);
        Assert.Equal(3, colours.Count);
    }

    [Fact]
    public void StopEndsPlayingAndClearRemovesTheParticles()
    {
        var ps = Emitter(Vector3.Zero);
        ps.Play();
        ps.Stop();
        Assert.False(ps.IsPlaying);
        Assert.Equal(20, ps.AliveCount);
        // Stopping only ends playing: after 0.2 s the particles are still within their 1 s life,
        // so all 20 remain until cleared.
        _host.RunFrames(2);
        Assert.Equal(20, ps.AliveCount);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.AliveCount);
        Assert.True(ps.Particles.IsEmpty);
    }

    [Fact]
    public void TheSameSeedRepeatsABurst()
    {
        Vector3[] Burst()
        {
            var ps = Emitter(Vector3.Zero);
            // The seed must be in place before Play, which draws the directions.
            ps.Seed = 7;
            ps.Play();
            return ps.Particles.ToArray().Select(p => p.Velocity).ToArray();
        }
        Assert.Equal(Burst(), Burst());
    }

    [Fact]
    public void DisabledOrPausedParticlesStandStill()
    {
        var ps = Emitter(Vector3.Zero);
        ps.Play();
        ps.Enabled = false;
        // Twenty frames are 2 s, twice the lifetime, so particles that still aged would be gone.
        _host.RunFrames(20);
        Assert.Equal(20, ps.AliveCount);
        Assert.Equal(0f, ps.Particles[0].Age);
        ps.Enabled = true;
        Time.TimeScale = 0;
        _host.RunFrames(20);
        Assert.Equal(0f, ps.Particles[0].Age);
    }

    [Fact]
    public void BadSettingsAreRefused()
    {
        var ps = Emitter(Vector3.Zero);
        Assert.Throws<ArgumentOutOfRangeException>(() => ps.MaxParticles = 0);
        // A zero lifetime is accepted by the setter and refused only when Play is called, before
        // anything is emitted.
        ps.Lifetime = 0;
        Assert.Throws<InvalidOperationException>(ps.Play);
        Assert.Equal(0, ps.AliveCount);
    }
}
