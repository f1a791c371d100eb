using System.Collections;
using Engine;
using VesperCoroutine;

namespace VesperGM;

/// <summary>
/// Measures the frame rate the device reaches: a fixed number of instantaneous readings at a fixed
/// rate of real time, readings beyond one standard deviation dropped, the mean of the rest reported.
/// </summary>
public sealed class VesGmFpsSampler
{
    private readonly List<float> _snapshots = new();
    private readonly List<Action<float>> _waiting = new();
    private IEnumerator? _running;

    /// <summary>
    /// Starts a measurement and returns at once; the result arrives through <paramref name="onComplete"/>,
    /// once. One measurement runs at a time: a start while one runs gets the running one's result
    /// (with the running one's count and rate) and leaves its readings as they are.
    /// </summary>
    public void TakeSample(int sampleCount, int sampleRate, Action<float> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        _waiting.Add(onComplete);
        if (_running is not null && CoroutineController.IsCoroutineRunning(_running)) return;
        _snapshots.Clear();
        _running = FpsSampler(sampleCount, sampleRate, OnMeasured);
        CoroutineController.StartCoroutine(_running);
    }

    private void OnMeasured(float averageFps)
    {
        var waiting = _waiting.ToArray();
        _waiting.Clear();
        foreach (var onComplete in waiting) SdkEvent.Raise(onComplete, averageFps, "FPS sample callback");
    }

    /// <summary>The measuring routine; fills the shared list until it holds <paramref name="targetSampleCount"/> readings.</summary>
    public IEnumerator FpsSampler(int targetSampleCount, int sampleRate, Action<float> onComplete)
    {
        // One wait for the whole run: it is only read when yielded.
        var interval = new WaitForSecondsRealtime(1f / (float)sampleRate);
        while (_snapshots.Count < targetSampleCount)
        {
            yield return interval;
            _snapshots.Add(1f / Time.UnscaledDeltaTime);
        }
        var kept = SkipOutliers(_snapshots, 1.0, static x => x).ToList();
        // Mathematically one reading always survives; rounding of equal readings must not leave none.
        onComplete(Mean(kept.Count > 0 ? kept : _snapshots));
    }

    /// <summary>The population standard deviation of the selected values.</summary>
    public static double StandardDeviation<T>(IEnumerable<T> enumerable, Func<T, double> selector)
    {
        var values = enumerable.Select(selector).ToList();
        var mean = values.Average();
        var sumOfSquares = values.Sum(v => (v - mean) * (v - mean));
        return Math.Sqrt(sumOfSquares / values.Count);
    }

    /// <summary>The elements within <paramref name="k"/> standard deviations of the mean, in input order.</summary>
    public static IEnumerable<T> SkipOutliers<T>(IEnumerable<T> enumerable, double k, Func<T, double> selector)
    {
        var items = enumerable.ToList();
        var mean = items.Select(selector).Average();
        var limit = StandardDeviation(items, selector) * k;
        return items.Where(item => Math.Abs(selector(item) - mean) <= limit).ToList();
    }

    private static float Mean(IEnumerable<float> readings)
    {
        double sum = 0;
        var count = 0;
        foreach (var r in readings)
        {
            sum += r;
            count++;
        }
        return (float)(sum / count);
    }
}
