/*
 * Runs VesGmFpsSampler on a simulated host whose frame times are known, so the reported rate can
 * be predicted. TakeSample(count, rate, callback) gathers readings while frames run and then calls
 * back with the result; nothing arrives unless the test keeps running frames.
 */
using Engine;
using VesperGM;

namespace Sdk.Tests.Gm.Tuning;

[Collection(SdkCollection.Name)]
public class FpsSamplerTests
{
    /// <summary>
    /// For 30 readings at 15 per second the wait is at least 2 s. Each reading may come up to one
    /// frame late, so the upper bound is 30 × (1/15 + 1/60) + 1/60, about 2.52 s.
    /// </summary>
    [Theory]
    [InlineData(30, 15, 1.0 / 60, 60f)]
    [InlineData(50, 10, 1.0 / 30, 30f)]
    [InlineData(1, 1, 0.05, 20f)]
    public void AMeasurementReportsTheFrameRateAfterItsReadings(int count, int rate, double frameTime, float expected)
    {
        var sdk = new SdkHost(frameTime);
        var sampler = new VesGmFpsSampler();
        var results = new List<float>();
        var started = Time.RealtimeSinceStartup;
        sampler.TakeSample(count, rate, results.Add);

        // One reading every 1/rate seconds of real time: done after about count/rate seconds.
        // One reading every 1/rate seconds of real time, each taken on the first frame after its wait.
        sdk.Host.RunUntil(() => results.Count > 0, 10_000);
        Assert.Equal(expected, Assert.Single(results), 2);
        Assert.InRange(Time.RealtimeSinceStartup - started, (double)count / rate, count * (1.0 / rate + frameTime) + frameTime);
    }

    [Fact]
    public void OutlyingFramesDoNotMoveTheResult()
    {
        var sdk = new SdkHost(1.0 / 60);
        var clock = sdk.Host.VirtualClock!;
        var sampler = new VesGmFpsSampler();
        float? result = null;
        sampler.TakeSample(10, 10, fps => result = fps);
        // Steps the clock by hand because the frame length varies. The cap of 1000 frames ends the
        // loop if no result ever comes.
        for (var frame = 0; result is null && frame < 1000; frame++)
        {
            // Every 25th frame is a long hitch of 50 ms.
            clock.Advance(frame % 25 == 24 ? 0.05 : 1.0 / 60);
            sdk.Host.Loop.RunFrame();
        }
        // A 50 ms frame is 20 fps, so a plain average that included such a reading would fall
        // below 60.
        Assert.Equal(60f, result!.Value, 1);
    }

    [Fact]
    public void ASecondMeasurementWhileOneRunsGetsItsResultAndLeavesItsReadings()
    {
        var sdk = new SdkHost(0.1);
        VesperLog.VesLog.IsDebugModeOn = true;
        var sampler = new VesGmFpsSampler();
        // The first run gives the reference time for an undisturbed measurement with the same
        // settings.
        var alone = new List<float>();
        var started = Time.RealtimeSinceStartup;
        sampler.TakeSample(10, 10, alone.Add);
        Assert.True(sdk.Host.RunUntil(() => alone.Count > 0, 1000));
        var measurement = Time.RealtimeSinceStartup - started;

        var first = new List<float>();
        var second = new List<float>();
        started = Time.RealtimeSinceStartup;
        sampler.TakeSample(10, 10, first.Add);
        sdk.RunSeconds(0.55);
        // Joins at 0.55 s, while the first measurement of about a second is still running; both
        // callbacks then receive the same value.
        sampler.TakeSample(10, 10, second.Add);
        Assert.True(sdk.Host.RunUntil(() => first.Count > 0, 1000));
        // Not restarted: it takes as long as one measurement alone.
        Assert.Equal(measurement, Time.RealtimeSinceStartup - started, 6);
        Assert.Equal(first, second);
        // Leaves time for a further measurement to finish, so an extra callback from a queued or
        // restarted one would be noticed.
        sdk.RunSeconds(3);
        Assert.Single(first);
        Assert.Empty(sdk.Errors);
    }
}
