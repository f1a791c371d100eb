/*
 * Checks how one PlayerProgress record measures its duration, using a virtual clock that the tests
 * advance by hand. The constructor that takes a name starts timing at once; Pause and Resume
 * interrupt it, while SaveDuration and Finalize add the elapsed time to stepDuration and stop it.
 */
using Engine;
using VesperGM;

namespace Sdk.Tests.Gm.Reporting;

[Collection(SdkCollection.Name)]
public class PlayerProgressTests
{
    /// <summary>
    /// A half goes to the even neighbour: 2.5 becomes 2, but 3.5 becomes 4.
    /// </summary>
    [Theory]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    [InlineData(0.4, 0)]
    [InlineData(61.0, 61)]
    public void DurationCountsWholeSecondsWithHalvesToEven(double seconds, int expected)
    {
        var host = FreshEngine.Headless();
        var step = new PlayerProgress("L001");
        host.VirtualClock!.Advance(seconds);
        step.Finalize(1);
        Assert.Equal(expected, step.stepDuration);
        Assert.Equal(1, step.stepCount);
        Assert.Equal("L0011", step.Key);
        Assert.False(step.IsRunning);
    }

    [Fact]
    public void PausedTimeIsNotCountedAndSavingAccumulates()
    {
        var host = FreshEngine.Headless();
        var clock = host.VirtualClock!;
        var step = new PlayerProgress("L002");
        // The 10 s before the pause and the 5 s after it make 15; the 100 s between are left out.
        // The repeated Pause and Resume must change nothing, and the last 3 s bring the total to
        // 18.
        clock.Advance(10);
        step.Pause();
        clock.Advance(100);
        step.Pause();
        step.Resume();
        step.Resume();
        clock.Advance(5);
        step.SaveDuration();
        Assert.Equal(15, step.stepDuration);
        clock.Advance(7);
        step.SaveDuration(); // stopped by the save: nothing more
        Assert.Equal(15, step.stepDuration);
        step.Resume();
        clock.Advance(3);
        step.Finalize(0);
        Assert.Equal(18, step.stepDuration);
        Assert.Equal("L0020", step.Key);
    }

    [Fact]
    public void ARecordReadBackIsNotTiming()
    {
        var host = FreshEngine.Headless();
        // Created without the name constructor, as when deserialized, the record has no running
        // timer, so the 9 s add nothing to its 4.
        var step = new PlayerProgress { stepName = "GameStart", stepDuration = 4 };
        host.VirtualClock!.Advance(9);
        step.SaveDuration();
        Assert.Equal(4, step.stepDuration);
        Assert.False(step.IsRunning);
    }
}
