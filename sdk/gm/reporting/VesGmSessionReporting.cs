using System.Collections;
using System.Globalization;
using Engine;
using VesperCoroutine;
using VesperGM.Models;
using VesperLog;
using VesperUtils.Models;
using static Engine.Invariant;

namespace VesperGM;

/// <summary>
/// Measures play time (real time while the application is in front) and counts the ads shown, and
/// reports both: in legacy mode once per pause to "/updateSession"; otherwise as keyed session-data
/// entries that stay stored until "/updateSessionData" has taken them, whose keys are then
/// confirmed to "/updateSessionDataSuccess".
/// </summary>
internal sealed class VesGmSessionReporting
{
    private const string _durationKey = "gmSessionDuration";
    private const string _rawImpressionDataKey = "gmRawImpressionData";
    private const string _sentImpressionDataKey = "gmSentImpressionData";
    private const string _updatedSessionDataKeys = "gmUpdatedSessionDataKeys";
    private const string _unreportedKey = "gmSessionUnreported";
    private const string EmptyText = "{}";

    private const float _retryInterval = 10f;
    private const float _sendSessionDataInterval = 30f;
    /// <summary>How often the running play time is written down, so that a kill loses at most this much.</summary>
    private const float _checkpointInterval = 5f;
    // A wait is only read when yielded, so one object of each serves every turn of its loop.
    private static readonly WaitForSeconds SendSessionDataWait = new(_sendSessionDataInterval);
    private static readonly WaitForSecondsRealtime CheckpointWait = new(_checkpointInterval);
    private const string _retrySessionDataKey = "RetrySessionData";
    private const string _retrySessionSuccessDataKey = "RetrySessionSuccess";
    private const int SessionDataTimeoutSeconds = 10;
    private const string SessionDataEndpoint = "updateSessionData";
    private const string ConfirmEndpoint = "updateSessionDataSuccess";

    private readonly VesLog _log = new(nameof(VesGmSessionReporting), DebugLevels.Debug);
    private readonly MonotonicStopwatch _stopwatch = new();
    private readonly Dictionary<string, ImpressionData> _impressionDataCollection = new();
    private int _rewardedCountInCurrentSession;
    private int _interstitialCountInCurrentSession;
    private int _bannerCountInCurrentSession;
    private bool _isSessionDataUpdateInProgress;
    private IEnumerator? _sendSessionDataInIntervalEnumerator;
    private IEnumerator? _notifyRoutine;

    public VesGmSessionReporting()
    {
        VesGmIDFAController.IDFANativeUiAuthorizationInitiated += OnIDFANativeUiAuthorizationInitiated;
        VesGmIDFAController.AuthorizationStatusChanged += OnAuthorizationStatusChanged;

        // Play time of an earlier run that was killed before it could add it to the stored duration.
        if (Prefs.GetInt(_unreportedKey, 0) is > 0 and var unreported) Duration += unreported;
        ForgetCheckpoint();

        // Impressions an earlier run stored but did not pack: this run's are added to them, not over them.
        if (RawImpressionData != EmptyText && StoredRecords.TryRead<ImpressionDataContainer>(_rawImpressionDataKey, _log, out var stored))
            foreach (var impression in stored.impressionDataList) Aggregate(impression);

        VesGmControllerBase.DoAfterInitialized(() =>
        {
            VesGmControllerBase.PauseStateChanged += OnPauseStateChanged;
            VesGmControllerBase.FocusStateChanged += OnFocusStateChanged;
            VesGmControllerBase.ApplicationQuit += OnApplicationQuit;
            _stopwatch.Start();
            CoroutineController.StartCoroutine(CheckpointPlayTime());
        });

        VesGm.DoAfterInitialized(() =>
        {
            if (IsLegacy) return;
            // Play time and impressions of earlier runs are packed and every pending entry posted.
            if (!string.IsNullOrEmpty(SentSessionData)) ReportSession(0, false);
            // Keys an earlier run left unconfirmed go now, not only after this run's first taken post.
            if (!string.IsNullOrEmpty(UpdatedSessionDataKeyString)) NotifyServerWithKeys();
            StartIntervalRoutine();
        });
    }

    private static bool IsLegacy => VesGm.GameSettings.LegacyMarketingEnabled;

    private static int Duration
    {
        get => Prefs.GetInt(_durationKey, 0);
        set => Prefs.SetInt(_durationKey, value);
    }

    private static string RawImpressionData
    {
        get => Prefs.GetString(_rawImpressionDataKey, EmptyText);
        set => Prefs.SetString(_rawImpressionDataKey, value);
    }

    private static string SentSessionData
    {
        get => Prefs.GetString(_sentImpressionDataKey, EmptyText);
        set => Prefs.SetString(_sentImpressionDataKey, value);
    }

    private static string UpdatedSessionDataKeyString
    {
        get => Prefs.GetString(_updatedSessionDataKeys, "");
        set => Prefs.SetString(_updatedSessionDataKeys, value);
    }

    // ---- counting ads -------------------------------------------------------------------------------

    public void SaveAdWatched(ImpressionData impressionData)
    {
        Aggregate(impressionData);
        var container = new ImpressionDataContainer { impressionDataList = new List<ImpressionData>(_impressionDataCollection.Values) };
        RawImpressionData = RecordSerializer.ToJson(container);
    }

    private void Aggregate(ImpressionData impressionData)
    {
        var key = impressionData.AggregateKey;
        _impressionDataCollection[key] = _impressionDataCollection.TryGetValue(key, out var existing)
            ? new ImpressionData(existing.n, existing.g, existing.f, existing.c + impressionData.c, existing.r + impressionData.r, existing.v)
            : impressionData;
    }

    public void SaveAdWatched(AdFormat adFormat)
    {
        switch (adFormat)
        {
            case AdFormat.Banner:
                _bannerCountInCurrentSession++;
                break;
            case AdFormat.Interstitial:
                _interstitialCountInCurrentSession++;
                break;
            case AdFormat.RewardedVideo:
                _rewardedCountInCurrentSession++;
                break;
            default:
                _log.Error("Enter a valid AdFormat! Current AdFormat: " + adFormat);
                return;
        }
        SaveAdWatched(new ImpressionData("NaN", null, ImpressionData.FormatText(adFormat)!, 1, 0f, null));
        _log.Debug("Ad Watch is count");
    }

    // ---- timing play ------------------------------------------------------------------------------

    private void OnPauseStateChanged(bool paused) => HandleTimerAndReportSession(paused);

    private void OnFocusStateChanged(bool focused) => HandleTimerAndReportSession(!focused);

    private void OnAuthorizationStatusChanged(IDFAAuthorizationStatus status) => HandleTimerAndReportSession(false);

    /// <summary>A tracking prompt at start covers the game: its time is not play time.</summary>
    private void OnIDFANativeUiAuthorizationInitiated(bool atStart, bool isInitial, int count)
    {
        if (atStart) _stopwatch.Stop();
    }

    /// <summary>A quit without a pause (a desktop window closed) keeps the play time for the next run.</summary>
    private void OnApplicationQuit()
    {
        if (!_stopwatch.IsRunning) return;
        _stopwatch.Stop();
        Duration += _stopwatch.ElapsedWholeSeconds;
        ForgetCheckpoint();
        _stopwatch.Reset();
    }

    private void HandleTimerAndReportSession(bool shouldStop)
    {
        if (shouldStop)
        {
            if (!_stopwatch.IsRunning) return;
            _stopwatch.Stop();
            ReportSession(_stopwatch.ElapsedWholeSeconds, true);
            ForgetCheckpoint();
        }
        else if (!_stopwatch.IsRunning)
        {
            RestartTimer();
        }
    }

    private void RestartTimer() => _stopwatch.Restart();

    // ---- reporting --------------------------------------------------------------------------------

    private void ReportSession(int duration, bool updateDuration)
    {
        if (updateDuration) Duration += duration;
        if (!VesGm.IsInitialized) return;
        if (IsLegacy)
        {
            ReportSessionForLegacyMarketing();
            return;
        }
        if (_isSessionDataUpdateInProgress)
        {
            _log.Error("Task Is Already Running!");
            return;
        }
        _isSessionDataUpdateInProgress = true;
        ReportSessionForImpressionBasedMarketing(updateDuration);
    }

    private void ReportSessionForLegacyMarketing()
    {
        if (!VesGm.IsInitialized)
        {
            _log.Error("Vesper GM is NOT initialized yet!");
            return;
        }
        var duration = Duration;
        if (duration <= 0)
        {
            _log.Error("Duration can NOT be lower than 1!");
            return;
        }
        TrackerPost.Send("updateSession", 0,
            ("playerId", TrackerPost.PlayerIdText),
            ("duration", Text(duration)),
            ("rewardedWatched", Text(_rewardedCountInCurrentSession)),
            ("interstitialWatched", Text(_interstitialCountInCurrentSession)),
            ("bannerWatched", Text(_bannerCountInCurrentSession)));
        _rewardedCountInCurrentSession = 0;
        _interstitialCountInCurrentSession = 0;
        _bannerCountInCurrentSession = 0;
        ClearImpressionData();
    }

    /// <summary>Packs play time and impressions into an entry and posts every pending one; the answer is handled when the post completes.</summary>
    private void ReportSessionForImpressionBasedMarketing(bool updateDuration)
    {
        if (!VesGm.IsInitialized)
        {
            _log.Error("Vesper GM is NOT initialized yet!");
            _isSessionDataUpdateInProgress = false;
            return;
        }
        var duration = Duration;
        if (updateDuration && duration < 1)
        {
            _log.Error("Duration can NOT be lower than 1!");
            _isSessionDataUpdateInProgress = false;
            return;
        }
        StopIntervalRoutine();

        var pending = ReadPendingEntries();
        var impressionText = ReadRawImpressionText();
        if (duration > 0 || impressionText != EmptyText)
        {
            _log.Debug(string.Format(CultureInfo.InvariantCulture, "NewSessionData: Duration: {0}, ImpressionData: {1} ", duration, impressionText));
            pending.impressionDataList.Add(new SentSessionData(NewEntryKey(), duration, impressionText));
            SentSessionData = RecordSerializer.ToJson(pending);
            ClearImpressionData();
        }

        var keys = pending.impressionDataList.Select(e => e.k).ToList();
        if (keys.Count == 0)
        {
            // Nothing waits for the backend: the interval goes on as after a taken report.
            StartIntervalRoutine();
            _isSessionDataUpdateInProgress = false;
            return;
        }

        var sessionData = RecordSerializer.ToJson(pending);
        _log.Debug(string.Format(CultureInfo.InvariantCulture, "Sending Session Data:\n{0}", sessionData));
        var post = TrackerPost.Send(SessionDataEndpoint, SessionDataTimeoutSeconds,
            ("playerId", TrackerPost.PlayerIdText),
            ("sessionData", sessionData));
        post.Completed += _ => OnSessionDataAnswered(post, keys, duration);
    }

    private void OnSessionDataAnswered(HttpFormPost post, List<string> keys, int duration)
    {
        try
        {
            var answer = AnswerCheck.Judge(SessionDataEndpoint, post);
            if (answer.Verdict == AnswerVerdict.Retry)
            {
                _log.Error(string.Format(CultureInfo.InvariantCulture, "ReportSessionForNewMarketing FAILED!\nresponseCode: {0}\nerror: {1}\ntext: {2}",
                    post.ResponseCode, post.Error, post.Text));
                TrackerFailures.Report(_log, SessionDataEndpoint, answer, TrackerFailures.Count(keys.Count, "session entry", "session entries") + " kept");
                CoroutineController.DoAfterGivenTime(answer.RetryDelay(_retryInterval), () => ReportSession(duration, false), _retrySessionDataKey,
                    overrideIfExists: false, ignoreTimeScale: true);
                return;
            }

            // Entries made while the post was in flight stay.
            var pending = ReadPendingEntries();
            foreach (var key in keys)
            {
                var last = pending.impressionDataList.FindLastIndex(e => e.k == key);
                if (last >= 0) pending.impressionDataList.RemoveAt(last);
            }
            SentSessionData = pending.impressionDataList.Count > 0 ? RecordSerializer.ToJson(pending) : EmptyText;

            if (answer.Verdict == AnswerVerdict.Refused)
            {
                // Never taken, so never confirmed; sent again they would hold back every later entry.
                _log.Error("ReportSessionForNewMarketing REFUSED for good, dropped: " + string.Join(", ", keys) +
                           " (" + answer.Cause + ": " + post.Text + ")");
                TrackerFailures.Report(_log, SessionDataEndpoint, answer, TrackerFailures.Count(keys.Count, "session entry", "session entries") + " dropped");
                StartIntervalRoutine();
                return;
            }

            var taken = string.Join(",", keys);
            var stored = UpdatedSessionDataKeyString;
            UpdatedSessionDataKeyString = string.IsNullOrEmpty(stored) ? taken : stored + "," + taken;

            NotifyServerWithKeys();
            StartIntervalRoutine();
        }
        finally
        {
            _isSessionDataUpdateInProgress = false;
        }
    }

    private void NotifyServerWithKeys()
    {
        if (string.IsNullOrEmpty(UpdatedSessionDataKeyString))
        {
            _log.Error("No keys to notify server!", "NotifyServer");
            return;
        }
        // A confirmation in flight takes the keys added meanwhile when its answer comes.
        if (_notifyRoutine is not null && CoroutineController.IsCoroutineRunning(_notifyRoutine)) return;
        _notifyRoutine = NotifyServerWithKeysRoutine();
        CoroutineController.StartCoroutine(_notifyRoutine);
    }

    private IEnumerator NotifyServerWithKeysRoutine()
    {
        if (!VesGm.IsInitialized)
        {
            _log.Error("Vesper GM is NOT initialized yet!");
            yield break;
        }
        var keys = UpdatedSessionDataKeyString;
        HttpFormPost post;
        CheckedAnswer answer;
        while (true)
        {
            _log.Debug("Sending UpdateSessionDataSuccess with: " + keys);
            post = TrackerPost.Send(ConfirmEndpoint, SessionDataTimeoutSeconds, ("keys", keys));
            yield return post;
            answer = AnswerCheck.Judge(ConfirmEndpoint, post);
            if (answer.Verdict == AnswerVerdict.Refused)
            {
                _log.Error("NotifyServer REFUSED for good, dropped: " + keys + " (" + answer.Cause + ": " + post.Text + ")");
                TrackerFailures.Report(_log, ConfirmEndpoint, answer, TrackerFailures.Count(keys.Split(',').Length, "key", "keys") + " dropped");
            }
            if (answer.Verdict == AnswerVerdict.Retry) break;
            if (answer.Taken) _log.Debug("UpdateSessionDataSuccess successful");
            // Only the keys this post carried are done; those added while it was in flight go next.
            keys = WithoutKeys(UpdatedSessionDataKeyString, keys);
            UpdatedSessionDataKeyString = keys;
            if (keys.Length == 0) yield break;
        }
        _log.Error(string.Format(CultureInfo.InvariantCulture, "NotifyServer FAILED!\nresponseCode: {0}\nerror: {1}\ntext: {2}",
            post.ResponseCode, post.Error, post.Text));
        TrackerFailures.Report(_log, ConfirmEndpoint, answer, TrackerFailures.Count(keys.Split(',').Length, "key", "keys") + " kept");
        CoroutineController.DoAfterGivenTime(answer.RetryDelay(_retryInterval), NotifyServerWithKeys, _retrySessionSuccessDataKey,
            overrideIfExists: false, ignoreTimeScale: true);
    }

    // ---- the 30-second interval -------------------------------------------------------------------

    private IEnumerator SendSessionDataInInterval()
    {
        while (true)
        {
            yield return SendSessionDataWait;
            // A stopped stopwatch holds time already reported (or not play time): the game is in the
            // background, as an unfocused desktop window is while its frames go on.
            if (!_stopwatch.IsRunning) continue;
            _log.Debug("Interval arrived. Send Session Data!");
            _stopwatch.Stop();
            ReportSession(_stopwatch.ElapsedWholeSeconds, true);
            ForgetCheckpoint();
            RestartTimer();
        }
    }

    /// <summary>
    /// Writes down the running play time not yet added to the stored duration; every place that adds
    /// it forgets the note in the same frame, so the time is counted once whether the run ends in a
    /// kill or not.
    /// </summary>
    private IEnumerator CheckpointPlayTime()
    {
        while (true)
        {
            yield return CheckpointWait;
            if (_stopwatch.IsRunning) Prefs.SetInt(_unreportedKey, _stopwatch.ElapsedWholeSeconds);
        }
    }

    private static void ForgetCheckpoint()
    {
        if (Prefs.HasKey(_unreportedKey)) Prefs.DeleteKey(_unreportedKey);
    }

    private void StartIntervalRoutine()
    {
        StopIntervalRoutine();
        _sendSessionDataInIntervalEnumerator = SendSessionDataInInterval();
        CoroutineController.StartCoroutine(_sendSessionDataInIntervalEnumerator);
    }

    private void StopIntervalRoutine()
    {
        if (_sendSessionDataInIntervalEnumerator is null) return;
        if (CoroutineController.IsCoroutineRunning(_sendSessionDataInIntervalEnumerator))
            CoroutineController.StopCoroutine(_sendSessionDataInIntervalEnumerator);
        _sendSessionDataInIntervalEnumerator = null;
    }

    // ---- stored texts -----------------------------------------------------------------------------

    private SentSessionDataContainer ReadPendingEntries() =>
        StoredRecords.TryRead<SentSessionDataContainer>(_sentImpressionDataKey, _log, out var pending) ? pending : new SentSessionDataContainer();

    /// <summary>The stored impression text, or "{}" when there is none or it was set aside as unreadable.</summary>
    private string ReadRawImpressionText()
    {
        var text = RawImpressionData;
        if (text == EmptyText) return text;
        return StoredRecords.TryRead<ImpressionDataContainer>(_rawImpressionDataKey, _log, out _) ? text : EmptyText;
    }

    private void ClearImpressionData()
    {
        _impressionDataCollection.Clear();
        RawImpressionData = EmptyText;
        Duration = 0;
    }

    /// <summary>The stored key list without one occurrence of each confirmed key, in order.</summary>
    private static string WithoutKeys(string stored, string confirmed)
    {
        var remaining = stored.Split(',', StringSplitOptions.RemoveEmptyEntries).ToList();
        foreach (var key in confirmed.Split(',', StringSplitOptions.RemoveEmptyEntries)) remaining.Remove(key);
        return string.Join(",", remaining);
    }

    private static string NewEntryKey()
    {
        var seconds = (long)Math.Floor((VesGm.ServerTimeNow - DateTime.UnixEpoch).TotalSeconds);
        return TrackerPost.PlayerIdText + "_" + Text(seconds);
    }
}
