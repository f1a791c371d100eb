using System.Collections;
using Engine;
using VesperGM;

/// <summary>
/// Drives the SDK's live tuning when the backend and the device allow it: after its quick first
/// measurement, a snapshot of a few seconds at the current quality level, then its result, until
/// the tuner settles on a level (which it stores and reports to "/performance"). Lives on the SDK's
/// object, so the cycle goes on across level loads.
/// </summary>
public sealed class QualityTuner : Behaviour
{
    /// <summary>Seconds of real time per snapshot.</summary>
    public const int SnapshotSeconds = 3;

    /// <summary>The quick measurement at start takes two seconds; snapshots wait for it.</summary>
    private const float WarmUpSeconds = 3f;

    protected override void Start() => StartRoutine(Tune());

    private static IEnumerator Tune()
    {
        while (!VesGm.IsInitialized) yield return null;
        var tuner = VesGm.LiveTune;
        if (tuner is null || !tuner.IsLiveTuneEnabled) yield break;
        yield return new WaitForSecondsRealtime(WarmUpSeconds);
        while (!tuner.IsTuningCompleted && tuner.IsLiveTuneEnabled)
        {
            tuner.TakeSnapshot(SnapshotSeconds);
            // Readings come at most once a frame, so a slow device takes longer than the nominal
            // seconds; a snapshot that never reports (its sampler was busy) is taken again.
            var giveUpAt = Time.RealtimeSinceStartup + 4 * SnapshotSeconds + WarmUpSeconds;
            while (!tuner.HasSnapshotResult && Time.RealtimeSinceStartup < giveUpAt) yield return null;
            tuner.ApplyResult();
        }
    }
}
