/*
 * Checks the engine's two time sources: VirtualClock, which moves when told, and RealClock, which
 * follows the machine. Both offer elapsed seconds and a UTC wall time. Creating a headless host
 * sets the static Clock.Current, so the host made last decides which clock is read.
 */
namespace Engine.Tests.Loop;

[Collection(EngineCollection.Name)]
public class ClockTests
{
    [Fact]
    public void AVirtualClockMovesOnlyWhenTold()
    {
        var clock = new VirtualClock(new DateTime(2026, 3, 1, 23, 59, 0));
        Assert.Equal(0, clock.NowSeconds);
        // The start time was given without a kind, and the clock must still hand it out as UTC.
        Assert.Equal(DateTimeKind.Utc, clock.UtcNow.Kind);

        clock.Advance(90);
        Assert.Equal(90, clock.NowSeconds);
        // 23:59:00 plus 90 seconds crosses midnight to 00:00:30.
        Assert.Equal(new DateTime(2026, 3, 2, 0, 0, 30, DateTimeKind.Utc), clock.UtcNow);
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.Advance(-1));
    }

    [Fact]
    public void MovingTheWallClockLeavesTheMonotonicTime()
    {
        var clock = new VirtualClock();
        clock.Advance(10);
        clock.SetUtcNow(new DateTime(2030, 1, 1));
        // Setting the wall time leaves the 10 elapsed seconds alone, while the later Advance moves
        // the wall time on from its new value.
        Assert.Equal(10, clock.NowSeconds);
        Assert.Equal(new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc), clock.UtcNow);
        clock.Advance(5);
        Assert.Equal(new DateTime(2030, 1, 1, 0, 0, 5, DateTimeKind.Utc), clock.UtcNow);
    }

    [Fact]
    public void TheRealClockNeverGoesBackwards()
    {
        var clock = new RealClock();
        var last = clock.NowSeconds;
        for (var i = 0; i < 1000; i++)
        {
            var now = clock.NowSeconds;
            // Equal readings are allowed, since two quick reads can fall on the same tick.
            Assert.True(now >= last);
            last = now;
        }
    }

    [Fact]
    public void TheRealClocksWallTimeIsTheMachines()
    {
        var clock = new RealClock();
        var before = DateTime.UtcNow;
        var read = clock.UtcNow;
        var after = DateTime.UtcNow;

        Assert.InRange(read, before, after);
        Assert.Equal(DateTimeKind.Utc, read.Kind);
    }

    [Fact]
    public void TheHostsClockIsTheEnginesClock()
    {
        var host = FreshEngine.Headless(new HeadlessOptions { FrameTime = 0.5, VirtualUtcStart = new DateTime(2026, 6, 1) });
        Assert.Same(host.VirtualClock, Clock.Current);
        host.RunFrames(4);
        // Four frames of 0.5 seconds make the 2 seconds.
        Assert.Equal(new DateTime(2026, 6, 1, 0, 0, 2, DateTimeKind.Utc), Clock.UtcNow);

        var real = FreshEngine.Headless(new HeadlessOptions { VirtualTime = false });
        Assert.Null(real.VirtualClock);
        Assert.IsType<RealClock>(Clock.Current);
    }
}
