/*
 * Runs the tuning of a device from start-up to a stored quality setting. Once VesGm is
 * initialized, the constructor's callback leads to LoadConfig, which uses a stored value, a
 * backend value or QuickTune. Refinement is driven from outside: TakeSnapshot measures through
 * VesGmFpsSampler and sets a waiting flag, then ApplyResult clears it and lets
 * LiveTuneRules.Decide pick the next step. Changes of setting pass through SetQualitySetting,
 * which also ends the tuning when asked for another setting that was already measured.
 * SetFinalQualitySetting closes the process by storing, reporting and announcing the result.
 */
using System.Collections;
using System.Globalization;
using Engine;
using VesperCoroutine;
using VesperLog;
using VesperUtils;
using static Engine.Invariant;

namespace VesperGM;

/// <summary>
/// Chooses the quality setting, 1 (lowest) to 10 (full), so that the device reaches its target
/// frame rate: a result stored by an earlier tuning, else the backend's value, else a quick
/// measurement. Every applied setting is announced through <see cref="QualitySettingsApplied"/>;
/// the lifecycle controller turns it into a render resolution. The hosting game may refine the
/// setting with snapshots (<see cref="TakeSnapshot"/>, then <see cref="ApplyResult"/>); a final
/// result is stored and reported to "/performance".
/// </summary>
public class VesGmLiveTune
{
    /// <summary>Where the final setting came from.</summary>
    public enum LiveTuneSource
    {
        /// <summary>
        /// Also the value while a locally stored setting is in use, because ApplyLocalConfig leaves
        /// the source alone.
        /// </summary>
        None = 0,
        /// <summary>
        /// Stays the final source only if tuning ends on exactly the number the backend sent.
        /// </summary>
        Remote = 1,
        Runtime = 2,
    }

    /// <summary>
    /// Carries the clamped setting, 1 to 10. It is raised even when the setting did not change, so
    /// a handler must tolerate repeats.
    /// </summary>
    public event Action<int>? QualitySettingsApplied;

    /// <summary>
    /// Once true, QuickTune, TakeSnapshot and ApplyResult return without doing anything. A stored
    /// setting sets it at start-up, otherwise SetFinalQualitySetting does.
    /// </summary>
    public bool IsTuningCompleted;

    /// <summary>
    /// Arguments are the final setting, its frame rate cut to a whole number, and the source.
    /// Raised by SetFinalQualitySetting, so applying a stored setting at start-up does not raise
    /// it.
    /// </summary>
    public event Action<int, int, LiveTuneSource>? TuningCompleted;

    public const int SampleRate = 10;
    /// <summary>
    /// Names both the stored preference and the member looked up in the backend's parameters.
    /// </summary>
    public const string QualitySettingKey = "qualitySetting";

    private const string LiveTuneEnabledKey = "LiveTuneEnabled";
    /// <summary>
    /// 30 readings at 15 per second make a QuickTune last about 2 seconds.
    /// </summary>
    private const int QuickTuneSampleCount = 30;
    private const int QuickTuneSampleRate = 15;
    private const float QuickTuneGoodEnough = 0.75f;

    /// <summary>
    /// -1 means the preference has not been read yet; afterwards it caches 0 or 1.
    /// </summary>
    private int _isLiveTuneEnabled = -1;
    private bool _isLiveTuneEnabledFromGameSettings;
    private LiveTuneSource _source = LiveTuneSource.None;
    /// <summary>
    /// The stored or backend value before clamping. It stays 0 when neither exists, which no final
    /// setting can equal, so the source then becomes Runtime.
    /// </summary>
    private int _receivedQualitySetting;
    private int _targetFps = 60;
    /// <summary>
    /// The first frame rate measured at each setting, in order of measurement. SetQualitySetting
    /// uses the keys to detect a return to a known setting and the values to choose the best one.
    /// </summary>
    private readonly OrderedDictionary<int, float> _previousSamples = new();
    private readonly VesGmFpsSampler _fpsSampler = new();
    private int _initialWidth;
    private int _initialHeight;
    private int _initialFps = -1;
    /// <summary>
    /// Negative means there is no such snapshot yet; ApplyResult and LiveTuneRules.Decide both test
    /// for that.
    /// </summary>
    private float _fpsOnPreviousSnapshot = -1;
    private float _fpsOnlastSnapshot = -1;
    private bool _waitingForApplyResult;
    private bool _isConfigApplied;
    /// <summary>
    /// Both settings start at full quality. The previous one is the far end for the halving steps
    /// in Decide and the setting to go back to.
    /// </summary>
    private int _previousQualitySetting = 10;
    private int _currentQualitySetting = 10;
    private readonly int _minInitialFpsLimit = 20;

    public readonly VesLog Log = new(nameof(VesGmLiveTune), DebugLevels.Debug);

    public VesGmLiveTune() => VesGm.DoAfterInitialized(OnVesGmInitialized);

    /// <summary>The device's switch ("LiveTuneEnabled", 1 or 0) and the backend's game setting, both on.</summary>
    public bool IsLiveTuneEnabled
    {
        get
        {
            if (_isLiveTuneEnabled == -1)
            {
                if (!Prefs.HasKey(LiveTuneEnabledKey))
                {
                    // A missing key counts as switched on. Only the cache is set, nothing is
                    // written, so the game setting alone decides here.
                    _isLiveTuneEnabled = 1;
                    return _isLiveTuneEnabledFromGameSettings;
                }
                _isLiveTuneEnabled = Prefs.GetInt(LiveTuneEnabledKey, 1);
            }
            return _isLiveTuneEnabled == 1 && _isLiveTuneEnabledFromGameSettings;
        }
        set
        {
            // Changes the device's switch only: the getter still requires the game setting, and no
            // tuning is started from here.
            _isLiveTuneEnabled = value ? 1 : 0;
            Prefs.SetInt(LiveTuneEnabledKey, _isLiveTuneEnabled);
        }
    }

    /// <summary>A snapshot has measured and waits for <see cref="ApplyResult"/>.</summary>
    public bool HasSnapshotResult => _waitingForApplyResult;

    /// <summary>The display resolution when tuning started; quality levels scale it.</summary>
    public int InitialWidth => _initialWidth;

    public int InitialHeight => _initialHeight;

    // ---- start ------------------------------------------------------------------------------------

    private void OnVesGmInitialized(JsonObject? parameters, VesGmGameSettings gameSettings)
    {
        // Must come before the check below, whose getter combines this value with the device's
        // switch.
        _isLiveTuneEnabledFromGameSettings = gameSettings.LiveTuneEnabled;
        if (!IsLiveTuneEnabled) return;
        var display = Screen.CurrentResolution;
        _initialWidth = display.Width;
        _initialHeight = display.Height;
        _source = LiveTuneSource.None;
        CoroutineController.DoAfterFixedUpdate(LoadConfig);
    }

    private void LoadConfig()
    {
        // A stored setting ends start-up here, before the connection or the backend's parameters
        // are looked at.
        _isConfigApplied = ApplyLocalConfig();
        if (_isConfigApplied) return;
        if (!InternetConnectionController.HasConnection)
        {
            QuickTune();
            return;
        }
        VesGm.DoAfterInitialized((parameters, _) =>
        {
            _isConfigApplied = ApplyRemoteConfig(parameters);
            if (!_isConfigApplied) QuickTune();
        });
    }

    private bool ApplyLocalConfig()
    {
        // A missing key reads as -1 and means no result. A stored 0 is accepted and later clamped
        // to 1.
        var stored = Prefs.GetInt(QualitySettingKey, -1);
        if (stored < 0) return false;
        _receivedQualitySetting = stored;
        IsTuningCompleted = true;
        Log.Debug("Local Config will be applied. QualitySetting: " + Text(stored));
        return ApplyConfig(stored);
    }

    private bool ApplyRemoteConfig(JsonObject? parameters)
    {
        if (parameters is null || !parameters.TryGetValue(QualitySettingKey, out var member))
        {
            Log.Debug("Server did NOT return any QualitySetting");
            return false;
        }
        // Only whole numbers pass: "7" is taken, "7.5" is refused and leads to QuickTune. An
        // out-of-range "12" parses and is clamped to 10 later.
        if (!int.TryParse(JsonValueText.Of(member), NumberStyles.Integer, CultureInfo.InvariantCulture, out var qualitySetting))
        {
            Log.Error("Server returned MALFORMED QualitySetting");
            return false;
        }
        // Unlike a stored setting, a backend value does not complete the tuning, so snapshots may
        // still refine it.
        _source = LiveTuneSource.Remote;
        _receivedQualitySetting = qualitySetting;
        Log.Debug("Received QualitySetting from Server. QualitySetting: " + Text(qualitySetting));
        return ApplyConfig(qualitySetting);
    }

    private bool ApplyConfig(int qualitySetting)
    {
        Log.Info("Config will be applied. QualitySetting: " + Text(qualitySetting));
        SetQualitySetting(qualitySetting);
        return true;
    }

    // ---- measuring --------------------------------------------------------------------------------

    private bool CanBeTuned()
    {
        if (!IsLiveTuneEnabled)
        {
            Log.Debug("LiveTune is DISABLED");
            return false;
        }
        if (IsTuningCompleted)
        {
            Log.Debug("Tuning is already completed");
            return false;
        }
        // A result must be consumed by ApplyResult before the next measurement, otherwise the
        // previous and last frame rates would shift without a decision between them.
        if (_waitingForApplyResult)
        {
            Log.Warning("There is unapplied results. Snapshot will NOT be taken");
            return false;
        }
        return true;
    }

    /// <summary>One short measurement at the current setting, and a setting computed from it when the device falls short.</summary>
    public void QuickTune()
    {
        if (!CanBeTuned()) return;
        Log.Debug("QuickTune is started. Taking sample");
        _fpsSampler.TakeSample(QuickTuneSampleCount, QuickTuneSampleRate, averageFps =>
        {
            // Recorded before any change, so the reading belongs to the setting it was measured at
            // and the loop check knows that setting.
            RecordSample(_currentQualitySetting, averageFps);
            // With a target of 60, more than 45 frames per second is enough. Nothing is applied
            // then, no event is raised, and _initialFps stays unset for the first snapshot to
            // fill.
            if (averageFps / _targetFps > QuickTuneGoodEnough)
            {
                Log.Debug("Average FPS: " + Text(averageFps) + ", No need to QuickTune!");
                return;
            }
            _initialFps = (int)averageFps;
            // For example, 30 frames per second against 60 gives 30 × 9 / 60 + 1 = 5.5, which
            // rounds to the even 6.
            var qualitySetting = CalculateQualitySetting(averageFps, _targetFps);
            Log.Debug("QuickTune is finished. Average FPS: " + Text(averageFps) + ", QualitySetting: " + Text(qualitySetting));
            SetQualitySetting(qualitySetting);
        });
    }

    /// <summary>Measures for about <paramref name="duration"/> seconds at the current setting; <see cref="ApplyResult"/> then decides.</summary>
    public void TakeSnapshot(int duration)
    {
        if (!CanBeTuned()) return;
        Log.Debug("Taking Snapshot");
        // The count follows from the duration: 5 seconds at 10 readings per second ask for 50
        // readings.
        _fpsSampler.TakeSample(duration * SampleRate, SampleRate, averageFps =>
        {
            Log.Debug("## Average FPS: " + Text(averageFps));
            RecordSample(_currentQualitySetting, averageFps);
            // True for the first snapshot when QuickTune has not already supplied the starting
            // frame rate.
            if (_fpsOnlastSnapshot < float.Epsilon && _initialFps == -1)
            {
                _initialFps = (int)averageFps;
                Log.Debug("Initial FPS: " + Text(_initialFps));
            }
            // The old value must move before it is overwritten. On the first snapshot this moves
            // the -1 along, which marks that there is nothing to compare with.
            _fpsOnPreviousSnapshot = _fpsOnlastSnapshot;
            _fpsOnlastSnapshot = averageFps;
            _waitingForApplyResult = true;
        });
    }

    /// <summary>Evaluates the last snapshot: moves to another setting, or keeps the current one for good.</summary>
    public void ApplyResult()
    {
        if (IsTuningCompleted)
        {
            Log.Debug("Tuning is already completed");
            return;
        }
        if (!_waitingForApplyResult)
        {
            Log.Debug("No Snapshot to Apply");
            return;
        }
        // After a stored or backend setting, the first snapshot serves only as a baseline.
        // Clearing the flag lets TakeSnapshot run again, and the second snapshot is then judged
        // against the first.
        if (_isConfigApplied && _fpsOnPreviousSnapshot < 0)
        {
            Log.Debug("Config applied but previous snapshot is NOT available. Wait for next capture.");
            _waitingForApplyResult = false;
            return;
        }
        _waitingForApplyResult = false;

        // A weak device aims at 30 frames per second from now on.
        if (_fpsOnlastSnapshot <= _minInitialFpsLimit || (_currentQualitySetting <= 5 && _fpsOnlastSnapshot <= 2 * _minInitialFpsLimit))
            _targetFps = 30;

        // Both are fractions of the target just chosen. With 40 now, 30 before and a target of 60
        // they are 0.67 and 0.17. Without an earlier snapshot the -1 enters the subtraction, so
        // the increase comes out slightly above fpsToTarget.
        var fpsToTarget = _fpsOnlastSnapshot / _targetFps;
        var increase = (_fpsOnlastSnapshot - _fpsOnPreviousSnapshot) / _targetFps;
        Log.Debug(string.Format(CultureInfo.InvariantCulture,
            "FpsToTarget: {0},\nIncreaseInLastTry: {1},\nFpsOnPreviousSnapshot: {2},\nCurrentQualitySetting: {3}",
            fpsToTarget, increase, _fpsOnPreviousSnapshot, _currentQualitySetting));

        var step = LiveTuneRules.Decide(fpsToTarget, increase, _fpsOnPreviousSnapshot, _fpsOnlastSnapshot, _targetFps,
            _previousQualitySetting, _currentQualitySetting);
        Log.Debug(step.Message);
        // The setting in force afterwards can differ from step.Setting through clamping or the
        // loop rule, so finalizing reads _currentQualitySetting. A step that does not finalize
        // leaves the tuning open for another snapshot.
        if (step.Apply) SetQualitySetting(step.Setting);
        // Going back usually meets the loop rule, which has finalized already: do not report twice.
        if (step.Finalize && !IsTuningCompleted) SetFinalQualitySetting(_currentQualitySetting);
    }

    private static int CalculateQualitySetting(float averageFps, float targetFps) => LiveTuneRules.CalculateQualitySetting(averageFps, targetFps);

    private void RecordSample(int qualitySetting, float averageFps)
    {
        // The first reading of a setting wins; a repeated measurement only logs the warning.
        if (!_previousSamples.TryAdd(qualitySetting, averageFps)) Log.Warning("Sample is ALREADY recorded");
    }

    // ---- applying ---------------------------------------------------------------------------------

    protected virtual void SetQualitySetting(int qualitySetting)
    {
        // Clamping comes before the comparison: a step to 11 from setting 10 becomes 10 and counts
        // as unchanged.
        qualitySetting = LiveTuneRules.Clamp(qualitySetting);
        // The current setting has often been measured already, so without this early exit it would
        // be taken for a loop and finalized. Applying it again still sets the frame pacing and
        // raises the event.
        if (qualitySetting == _currentQualitySetting)
        {
            ApplyQualitySetting(_currentQualitySetting);
            return;
        }
        var inLoop = _previousSamples.ContainsKey(qualitySetting);
        if (inLoop)
        {
            Log.Debug("We are in a loop, choose best sample and continue");
            // Best means the highest frame rate, not the highest quality, and a tie keeps the
            // earlier sample. With 10 at 25, 6 at 50 and 8 at 40, the choice is 6. If no sample is
            // above 0, key 0 remains and is clamped to 1.
            var best = new KeyValuePair<int, float>(0, 0f);
            foreach (var sample in _previousSamples)
                if (sample.Value > best.Value) best = sample;
            Log.Debug("## BEST SAMPLE: QualitySetting: " + Text(best.Key) + ", FPS: " + Text(best.Value));
            qualitySetting = LiveTuneRules.Clamp(best.Key);
            // The final report and frame rate cap read this field, so it must hold the rate of the
            // chosen setting.
            _fpsOnlastSnapshot = best.Value;
        }
        Log.Debug("Set QualitySetting: " + Text(qualitySetting));
        _previousQualitySetting = _currentQualitySetting;
        _currentQualitySetting = qualitySetting;
        ApplyQualitySetting(qualitySetting);
        // Has to follow ApplyQualitySetting, which sets the frame rate to the target; finalizing
        // replaces that with the measured rate.
        if (inLoop) SetFinalQualitySetting(qualitySetting);
    }

    private void ApplyQualitySetting(int qualitySetting)
    {
        FramePacing.TargetFrameRate = _targetFps;
        FramePacing.VSyncCount = 0;
        SdkEvent.Raise(QualitySettingsApplied, qualitySetting, nameof(QualitySettingsApplied));
    }

    private void SetFinalQualitySetting(int qualitySetting)
    {
        IsTuningCompleted = true;
        Log.Info("Best value for Quality Setting is: " + Text(qualitySetting) + ", best FPS available: " + Text(_fpsOnlastSnapshot));
        // ApplyLocalConfig finds this value at the next start and skips the tuning.
        Prefs.SetInt(QualitySettingKey, qualitySetting);
        // Caps the game at the rate it reached, with the fraction cut off: 57.9 becomes 57.
        FramePacing.TargetFrameRate = (int)_fpsOnlastSnapshot;
        if (qualitySetting != _receivedQualitySetting) _source = LiveTuneSource.Runtime;
        CoroutineController.StartCoroutine(ReportPerformanceRoutine(qualitySetting, _initialFps, (int)_fpsOnlastSnapshot));
        SdkEvent.Raise(TuningCompleted, qualitySetting, (int)_fpsOnlastSnapshot, _source, nameof(TuningCompleted));
    }

    // ---- reporting --------------------------------------------------------------------------------

    /// <summary>Reports a tuning result to "/performance"; not retried.</summary>
    public void ReportPerformance(int qualitySetting, int initialFps, int finalFps) =>
        CoroutineController.StartCoroutine(ReportPerformanceRoutine(qualitySetting, initialFps, finalFps));

    private IEnumerator ReportPerformanceRoutine(int qualitySetting, int initialFps, int finalFps)
    {
        if (!VesGm.IsInitialized)
        {
            Log.Error("VesGm is NOT Initialized yet!");
            yield break;
        }
        var config = VesGm.Config!;
        Log.Debug(string.Format(CultureInfo.InvariantCulture,
            "PerformanceReport:\nplayerId:{0}\ngameId: {1}\nqualitySetting: {2}\ninitialFps: {3}\nfinalFps: {4}",
            VesGm.PlayerId, config.GameId, qualitySetting, initialFps, finalFps));
        var post = TrackerPost.Send("performance", 0,
            ("deviceModel", config.DeviceModel),
            ("deviceOs", config.DeviceOs),
            ("qualitySetting", Text(qualitySetting)),
            ("initialFps", Text(initialFps)),
            ("finalFps", Text(finalFps)));
        // Waits for the request to end, since the judgement below reads its answer.
        yield return post;
        var judged = AnswerCheck.Judge("performance", post);
        if (judged.Taken)
        {
            Log.Info("Performance report is sent!");
            yield break;
        }
        TrackerFailures.Report(Log, "performance", judged, "report not sent");
        // A status other than 200 is logged together with the answer's text. A 200 answer that was
        // still not taken goes to GetServerResult, and its out value is dropped.
        if (post.ResponseCode != 200)
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Performance report REJECTED! responseCode: {0} errorCode: {1}", post.ResponseCode, post.Text));
        else
            VesGmHelper.GetServerResult(post.Text, out _);
    }
}
