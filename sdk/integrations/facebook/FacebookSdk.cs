using Engine;

namespace VesperFacebook;

/// <summary>
/// The social network's SDK on the desktop. There is no native app to talk to, so it keeps what a
/// game told it (initialized, the advertiser-tracking flag, app activations) where the game and its
/// tests can see it. Initialization completes on the next frame, as the native one completes later
/// than the call; it fails without an app id, as the native one does.
/// </summary>
public static class FacebookSdk
{
    private static Action<bool>? _onHide;
    private static readonly List<Action> _onInitComplete = new();

    /// <summary>The game's app id at the social network; initialization needs one.</summary>
    public static string? AppId { get; set; }

    public static bool IsInitialized { get; private set; }

    /// <summary>The last advertiser-tracking flag set; null until one is set.</summary>
    public static bool? AdvertiserTrackingEnabled { get; private set; }

    /// <summary>How many times the game reported its activation in this run.</summary>
    public static int ActivationCount { get; private set; }

    /// <summary>
    /// Starts the initialization. <paramref name="onInitComplete"/> runs on the next frame, whether it
    /// succeeded or not (<see cref="IsInitialized"/> tells); <paramref name="onHideUnity"/> runs when
    /// the SDK covers (false) or uncovers (true) the game.
    /// </summary>
    public static void Init(Action onInitComplete, Action<bool>? onHideUnity = null)
    {
        ArgumentNullException.ThrowIfNull(onInitComplete);
        _onHide = onHideUnity;
        // A call while one initialization runs is told when that one completes.
        _onInitComplete.Add(onInitComplete);
        if (_onInitComplete.Count > 1) return;
        MainThread.Post(() =>
        {
            if (string.IsNullOrWhiteSpace(AppId))
                PlatformLog.Error("Social SDK: no app id set; initialization failed.");
            else
                IsInitialized = true;
            var waiting = _onInitComplete.ToArray();
            _onInitComplete.Clear();
            foreach (var complete in waiting) complete();
        });
    }

    public static void SetAdvertiserTrackingEnabled(bool enabled)
    {
        AdvertiserTrackingEnabled = enabled;
        PlatformLog.Info($"Social SDK: advertiser tracking {(enabled ? "enabled" : "disabled")}.");
    }

    public static void ActivateApp()
    {
        if (!IsInitialized)
        {
            PlatformLog.Error("Social SDK: ActivateApp before initialization; ignored.");
            return;
        }
        ActivationCount++;
        PlatformLog.Info("Social SDK: app activated.");
    }

    /// <summary>The host tells the SDK that its own screen covers (false) or uncovers (true) the game.</summary>
    public static void GameShown(bool isGameShown) => _onHide?.Invoke(isGameShown);

    internal static void Reset()
    {
        AppId = null;
        IsInitialized = false;
        AdvertiserTrackingEnabled = null;
        ActivationCount = 0;
        _onHide = null;
        _onInitComplete.Clear();
    }
}
