using System.Collections;
using System.Globalization;
using Engine;
using VesperCoroutine;
using VesperLog;
using VesperUtils;

namespace VesperGM;

/// <summary>
/// Times the player's way through the game in named steps (one attempt at a level, or the one-time
/// "GameStart") and reports stopped steps to "/updatePlayerProgress". Stopped steps with the same
/// name and status are merged, and stay stored until the backend has taken them.
/// </summary>
public class VesGmPlayerProgress
{
    public const string ProgressLevel = "gmProgressLevel";
    public const string GameStartKey = "gmProgressGameStart";
    public const string PlayerProgressKey = "gmPlayerProgress";
    public const string NonFinalizedPlayerProgressKey = "gmNonFinalizedPlayerProgress";
    public const string WaitingPlayerProgressKey = "gmWaitingPlayerProgress";
    public const string SendCoroutineKey = "gmSendProgress";
    public const string RetryCoroutineKey = "gmRetrySendProgress";
    public const float RetryInterval = 10f;

    /// <summary>The id of the stored upload, kept with its records until an answer settles them.</summary>
    public const string UploadIdKey = "gmPlayerProgressUploadId";

    private const string Endpoint = "updatePlayerProgress";
    private const string UploadIdField = "uploadId";
    private const string GameStartStepName = "GameStart";
    private const int UploadTimeoutSeconds = 30;

    public readonly VesLog Log;

    private SerializableDictionary<string, PlayerProgress> _nonFinalizedProgressDictionary;
    private SerializableDictionary<string, PlayerProgress> _finalizedPlayerProgressDictionary;
    private readonly List<PlayerProgress> _waitingToBeSentProgressList;
    private bool _isTrackProgressActive;
    private readonly bool _isPersistent;
    private bool _sendAfterInitializedRegistered;

    // The finalized records went out and no answer was taken: the backend may hold them already.
    // It knows a resend by its text, so they are sent again exactly as they were, and steps
    // stopped meanwhile wait until an answer is taken instead of being merged into them.
    private bool _uploadUnconfirmed;

    // Null until the finalized records are first sent; empty for records an earlier version stored
    // without one, which go without it so that the backend still knows them by their text.
    private string? _uploadId;

    public VesGmPlayerProgress(bool persistentProgressEnabled)
    {
        Log = new VesLog("VesGm", DebugLevels.Debug);
        _isPersistent = persistentProgressEnabled;

        VesGm.DoAfterInitialized((_, gameSettings) => _isTrackProgressActive = gameSettings.TrackProgress);

        VesGmControllerBase.PauseStateChanged += OnPauseStateChanged;
        VesGmControllerBase.FocusStateChanged += OnFocusStateChanged;
        // Closing a desktop window ends the run without a pause: keep the running steps then too.
        VesGmControllerBase.ApplicationQuit += OnApplicationQuit;

        _finalizedPlayerProgressDictionary = new SerializableDictionary<string, PlayerProgress>();
        _nonFinalizedProgressDictionary = new SerializableDictionary<string, PlayerProgress>();
        _waitingToBeSentProgressList = new List<PlayerProgress>();

        if (!_gameStartTracked) StartProgress(GameStartStepName);

        if (StoredRecords.TryRead<SerializableDictionary<string, PlayerProgress>>(WaitingPlayerProgressKey, Log, out var waiting, IsComplete))
            _waitingToBeSentProgressList.AddRange(waiting.Values);

        if (StoredRecords.TryRead<SerializableDictionary<string, PlayerProgress>>(PlayerProgressKey, Log, out var finalized, IsComplete))
        {
            _finalizedPlayerProgressDictionary = finalized;
            // An earlier run may have sent them and died before the answer.
            _uploadUnconfirmed = finalized.Count > 0;
            if (_uploadUnconfirmed) _uploadId = Prefs.GetString(UploadIdKey, "");
            SendProgress();
        }
        else if (_waitingToBeSentProgressList.Count > 0)
        {
            foreach (var progress in _waitingToBeSentProgressList) AddProgressToFinalizedDictionary(progress);
            _waitingToBeSentProgressList.Clear();
            SaveProgress();
            SendProgress();
        }

        if (_isPersistent &&
            StoredRecords.TryRead<SerializableDictionary<string, PlayerProgress>>(NonFinalizedPlayerProgressKey, Log, out var running, IsComplete))
            _nonFinalizedProgressDictionary = running;
    }

    private static int _progressLevel
    {
        get => Prefs.GetInt(ProgressLevel, 1);
        set => Prefs.SetInt(ProgressLevel, value);
    }

    private static bool _gameStartTracked
    {
        get => Prefs.GetInt(GameStartKey, 0) == 1;
        set => Prefs.SetInt(GameStartKey, value ? 1 : 0);
    }

    // ---- the game's calls ---------------------------------------------------------------------

    public void StartProgress() => StartProgress(_progressLevel);

    public void StartProgress(int level)
    {
        if (!IsValidLevel(level)) return;
        if (!_gameStartTracked)
        {
            _gameStartTracked = true;
            StopProgress(GameStartStepName, 1);
        }
        StartProgress(StepName(level));
    }

    public void PauseProgress() => PauseProgress(_progressLevel);

    public void PauseProgress(int level)
    {
        if (IsValidLevel(level)) PauseProgress(StepName(level));
    }

    public void ResumeProgress() => ResumeProgress(_progressLevel);

    public void ResumeProgress(int level)
    {
        if (IsValidLevel(level)) ResumeProgress(StepName(level));
    }

    public void StopProgress(int status) => StopProgress(_progressLevel, status);

    public void StopProgress(int level, int status)
    {
        if (IsValidLevel(level)) StopProgress(StepName(level), status);
    }

    // ---- steps by name --------------------------------------------------------------------------

    private void StartProgress(string stepName)
    {
        var progress = new PlayerProgress(stepName);
        if (Log.Shows(DebugLevels.Debug)) Log.Debug("Progress Started: " + stepName);
        AddProgressToNonFinalizedDictionary(progress);
    }

    private void PauseProgress(string stepName)
    {
        var progress = GetNonFinalizedProgress(stepName);
        if (progress is null) LogMissing(stepName, nameof(PauseProgress));
        else progress.Pause();
    }

    private void ResumeProgress(string stepName)
    {
        var progress = GetNonFinalizedProgress(stepName);
        if (progress is null) LogMissing(stepName, nameof(ResumeProgress));
        else progress.Resume();
    }

    private void StopProgress(string stepName, int status)
    {
        var progress = GetNonFinalizedProgress(stepName);
        if (progress is null)
        {
            LogMissing(stepName, nameof(StopProgress));
            return;
        }
        if (Log.Shows(DebugLevels.Debug))
            Log.Debug(string.Format(CultureInfo.InvariantCulture, "Progress Stopped.Name:{0} Status:{1}", stepName, status));
        progress.Finalize(status);
        _nonFinalizedProgressDictionary.Remove(stepName);
        // A kill before the next pause must not bring the stopped step back as a running one.
        if (_isPersistent) StoreNonFinalizedProgress();
        SendProgress(progress);
        if (status == 1 && stepName.Contains('L')) _progressLevel += 1;
    }

    private PlayerProgress? GetNonFinalizedProgress(string stepName)
    {
        if (_nonFinalizedProgressDictionary.TryGetValue(stepName, out var progress)) return progress;
        LogMissing(stepName, nameof(GetNonFinalizedProgress));
        return null;
    }

    private void AddProgressToNonFinalizedDictionary(PlayerProgress progress)
    {
        if (!_nonFinalizedProgressDictionary.TryGetValue(progress.stepName, out var existing))
        {
            _nonFinalizedProgressDictionary.Add(progress.stepName, progress);
            return;
        }
        if (_isPersistent) existing.Resume();
        else Log.Error("Same progress with key: " + progress.stepName + "is ALREADY being tracked!");
    }

    private void AddProgressToFinalizedDictionary(PlayerProgress progress) => Merge(_finalizedPlayerProgressDictionary, progress);

    private static void Merge(IDictionary<string, PlayerProgress> records, PlayerProgress progress)
    {
        if (records.TryGetValue(progress.Key, out var existing))
        {
            existing.stepCount += progress.stepCount;
            existing.stepDuration += progress.stepDuration;
        }
        else
        {
            records.Add(progress.Key, progress);
        }
    }

    // ---- upload ---------------------------------------------------------------------------------

    private void SendProgress(PlayerProgress progress)
    {
        var uploading = CoroutineController.IsCoroutineRunning(SendCoroutineKey);
        if (uploading || _uploadUnconfirmed)
        {
            _waitingToBeSentProgressList.Add(progress);
            // On disk before the answer: a quit before the next upload must not lose it.
            SaveProgress();
            // A retry is pending: resend the unconfirmed records now; this step follows them.
            if (!uploading) SendProgress();
            return;
        }
        AddProgressToFinalizedDictionary(progress);
        SaveProgress();
        SendProgress();
    }

    /// <summary>
    /// Uploads the finalized records. Every change to them is stored where it is made, so the
    /// routine stores again only what it changes itself.
    /// </summary>
    private void SendProgress()
    {
        if (_finalizedPlayerProgressDictionary.Count == 0)
        {
            Log.Error("PlayerProgressCollection is EMPTY", nameof(SendProgress));
            return;
        }
        CoroutineController.StartCoroutine(SendProgressRoutine(), SendCoroutineKey);
    }

    private IEnumerator SendProgressRoutine()
    {
        if (!VesGm.IsInitialized)
        {
            Log.Error("VesGm is NOT Initialized yet!");
            if (!_sendAfterInitializedRegistered)
            {
                _sendAfterInitializedRegistered = true;
                VesGm.DoAfterInitialized(() =>
                {
                    _sendAfterInitializedRegistered = false;
                    SendProgress();
                });
            }
            yield break;
        }

        if (!_isTrackProgressActive)
        {
            Log.Error("Player Progress is disabled in GM. Please enable it.");
            _waitingToBeSentProgressList.Clear();
            _nonFinalizedProgressDictionary.Clear();
            _finalizedPlayerProgressDictionary.Clear();
            _uploadUnconfirmed = false;
            _uploadId = null;
            DeleteProgress();
            if (_isPersistent && Prefs.HasKey(NonFinalizedPlayerProgressKey)) Prefs.DeleteKey(NonFinalizedPlayerProgressKey);
            yield break;
        }

        // The id goes with these records until an answer settles them, so the backend knows a resend.
        if (_uploadId is null)
        {
            _uploadId = NewUploadId();
            SaveProgress();
        }
        var fields = new List<(string, string)> { ("playerId", TrackerPost.PlayerIdText), ("progress", UploadText()) };
        if (_uploadId.Length > 0) fields.Add((UploadIdField, _uploadId));
        var post = TrackerPost.Send(Endpoint, UploadTimeoutSeconds, fields.ToArray());
        Log.Debug("Sending UpdatePlayerProgress request");
        yield return post;

        var answer = AnswerCheck.Judge(Endpoint, post);
        if (answer.Verdict == AnswerVerdict.Retry)
        {
            LogRejected(post);
            _uploadUnconfirmed = true;
            SaveProgress();
            TrackerFailures.Report(Log, Endpoint, answer,
                TrackerFailures.Count(_finalizedPlayerProgressDictionary.Count + _waitingToBeSentProgressList.Count, "step", "steps") + " kept");
            CoroutineController.DoAfterGivenTime(answer.RetryDelay(RetryInterval), SendProgress, RetryCoroutineKey, overrideIfExists: true, ignoreTimeScale: true);
            yield break;
        }

        if (answer.Verdict == AnswerVerdict.Refused)
        {
            // Sent again it would only be refused again, and every later step would wait behind it.
            Log.Error("UpdatePlayerProgress REFUSED for good, dropped: " + string.Join(", ", _finalizedPlayerProgressDictionary.Keys) +
                      " (" + answer.Cause + ": " + post.Text + ")");
            TrackerFailures.Report(Log, Endpoint, answer, TrackerFailures.Count(_finalizedPlayerProgressDictionary.Count, "step", "steps") + " dropped");
        }
        else if (post.ResponseCode != 200)
        {
            LogRejected(post);
        }
        _uploadUnconfirmed = false;
        _uploadId = null;
        _finalizedPlayerProgressDictionary.Clear();
        foreach (var waiting in _waitingToBeSentProgressList)
        {
            Log.Debug("Adding Waiting Progress: " + waiting.Key + " to Finalized Dictionary");
            AddProgressToFinalizedDictionary(waiting);
        }
        _waitingToBeSentProgressList.Clear();

        if (_finalizedPlayerProgressDictionary.Count == 0)
        {
            DeleteProgress();
            yield break;
        }
        SaveProgress();
        CoroutineController.DoAfterFixedUpdate(SendProgress);
    }

    /// <summary>The finalized records as the bare array the backend reads.</summary>
    private string UploadText() => RecordSerializer.ToJson(new List<PlayerProgress>(_finalizedPlayerProgressDictionary.Values));

    private void LogRejected(HttpFormPost post) =>
        Log.Error(string.Format(CultureInfo.InvariantCulture, "UpdatePlayerProgress REJECTED! responseCode: {0} errorCode: {1}", post.ResponseCode, post.Text));

    // ---- pause, focus, quit ---------------------------------------------------------------------

    private void OnPauseStateChanged(bool isPaused)
    {
        if (isPaused) PauseAllProgresses();
        else ResumeAllProgresses();
    }

    private void OnFocusStateChanged(bool isFocused)
    {
        if (isFocused) ResumeAllProgresses();
        else PauseAllProgresses();
    }

    private void OnApplicationQuit()
    {
        if (_isPersistent) SaveNonFinalizedProgress();
    }

    private void PauseAllProgresses()
    {
        if (_isPersistent) SaveNonFinalizedProgress();
        foreach (var progress in _nonFinalizedProgressDictionary.Values) progress.Pause();
    }

    private void ResumeAllProgresses()
    {
        foreach (var progress in _nonFinalizedProgressDictionary.Values) progress.Resume();
    }

    // ---- storage ----------------------------------------------------------------------------------

    /// <summary>
    /// Stores every stopped step the backend has not taken: the finalized records as they are (the
    /// text of a resend must not change), and apart from them, merged by key, the steps waiting
    /// for the upload in flight or unconfirmed.
    /// </summary>
    private void SaveProgress()
    {
        // The id is stored with the records it goes with, before they are first sent: a kill after
        // the post left but before the next save must not bring them back without it.
        if (_uploadId is null && _finalizedPlayerProgressDictionary.Count > 0) _uploadId = NewUploadId();
        Prefs.SetString(PlayerProgressKey, RecordSerializer.ToJson(_finalizedPlayerProgressDictionary));
        if (_uploadId is not null) Prefs.SetString(UploadIdKey, _uploadId);
        else if (Prefs.HasKey(UploadIdKey)) Prefs.DeleteKey(UploadIdKey);
        if (_waitingToBeSentProgressList.Count == 0)
        {
            if (Prefs.HasKey(WaitingPlayerProgressKey)) Prefs.DeleteKey(WaitingPlayerProgressKey);
            return;
        }
        var waiting = new SerializableDictionary<string, PlayerProgress>();
        foreach (var progress in _waitingToBeSentProgressList) Merge(waiting, Copy(progress));
        Prefs.SetString(WaitingPlayerProgressKey, RecordSerializer.ToJson(waiting));
    }

    private void SaveNonFinalizedProgress()
    {
        foreach (var progress in _nonFinalizedProgressDictionary.Values) progress.SaveDuration();
        StoreNonFinalizedProgress();
    }

    /// <summary>The running steps with the durations saved so far; their stopwatches run on.</summary>
    private void StoreNonFinalizedProgress() =>
        Prefs.SetString(NonFinalizedPlayerProgressKey, RecordSerializer.ToJson(_nonFinalizedProgressDictionary));

    /// <summary>
    /// Deletes the stored stopped steps. The running ones stay: a taken upload says nothing about
    /// steps still being played.
    /// </summary>
    private void DeleteProgress()
    {
        if (Prefs.HasKey(PlayerProgressKey)) Prefs.DeleteKey(PlayerProgressKey);
        if (Prefs.HasKey(UploadIdKey)) Prefs.DeleteKey(UploadIdKey);
        if (Prefs.HasKey(WaitingPlayerProgressKey)) Prefs.DeleteKey(WaitingPlayerProgressKey);
    }

    /// <summary>
    /// Every key with its record: the dictionary itself would quietly keep nothing of lists that do
    /// not pair up, and a missing record cannot be uploaded.
    /// </summary>
    private static bool IsComplete(SerializableDictionary<string, PlayerProgress> records, string text)
    {
        if (records.Values.Any(p => p is null) || !JsonReader.TryParse(text, out var stored)) return false;
        var hasKeys = stored.TryGetMember("m_keys", out var keys);
        var hasValues = stored.TryGetMember("m_values", out var values);
        if (!hasKeys && !hasValues) return true;
        return keys.TryGetArray(out var keyList) && values.TryGetArray(out var valueList) && keyList.Count == valueList.Count;
    }

    private static string NewUploadId() => Guid.NewGuid().ToString("N");

    private static PlayerProgress Copy(PlayerProgress p) =>
        new() { stepName = p.stepName, stepCount = p.stepCount, stepDuration = p.stepDuration, status = p.status };

    // ---- helpers --------------------------------------------------------------------------------

    /// <summary>"L" and the level with at least three digits: L001, L042, L1000.</summary>
    internal static string StepName(int level) => "L" + level.ToString("D3", CultureInfo.InvariantCulture);

    private bool IsValidLevel(int level)
    {
        if (level > 0) return true;
        Log.Error("Level can NOT be lower than 1!");
        return false;
    }

    private void LogMissing(string stepName, string operation) =>
        Log.Error("Player progress with key " + stepName + " does NOT exist!", operation);
}
