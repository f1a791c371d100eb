/*
 * Starts a coroutine that waits on a predicate with a time limit, advances the engine by hand in
 * 0.1-second frames, and reads the time noted after the wait to tell whether and when it ended.
 */
using System.Collections;
using Engine;
using VesperCoroutine;
using VesperGM;

namespace Sdk.Tests.Gm;

[Collection(SdkCollection.Name)]
public class WaitUntilWithTimeoutTests
{
    private readonly SdkHost _host = new(frameTime: 0.1);
    /// <summary>
    /// Stays -1 for as long as the coroutine is still waiting.
    /// </summary>
    private double _endedAt = -1;

    private IEnumerator Waiting(float timeout, Func<bool> predicate)
    {
        yield return new VesGm.WaitUntilWithTimeout(timeout, predicate);
        _endedAt = Time.Elapsed;
    }

    [Fact]
    public void EndsWhenThePredicateHolds()
    {
        var ready = false;
        CoroutineController.StartCoroutine(Waiting(5, () => ready));
        _host.RunSeconds(1);
        Assert.Equal(-1, _endedAt);

        ready = true;
        _host.RunFrames(2);
        Assert.InRange(_endedAt, 1.0, 1.25);
    }

    [Fact]
    public void EndsAfterTheTimeOutOfFrameTime()
    {
        CoroutineController.StartCoroutine(Waiting(2, () => false));
        _host.RunSeconds(1.85);
        Assert.Equal(-1, _endedAt);

        // 1.85 stops short of the limit of 2; another 0.4 passes it, to about 2.25.
        _host.RunSeconds(0.4);
        Assert.InRange(_endedAt, 2.0, 2.25);
    }

    [Fact]
    public void UnderTimeScaleZeroOnlyThePredicateEndsIt()
    {
        var ready = false;
        Time.TimeScale = 0;
        CoroutineController.StartCoroutine(Waiting(2, () => ready));
        // Ten seconds of frames against a limit of 2: the limit counts scaled time, so at scale 0
        // it does not run out.
        _host.RunSeconds(10);
        Assert.Equal(-1, _endedAt);

        ready = true;
        _host.RunFrames(2);
        Assert.NotEqual(-1, _endedAt);
    }
}
