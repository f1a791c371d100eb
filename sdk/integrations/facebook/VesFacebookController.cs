/*
 * Brings up the social network's SDK and reports the app's activation only after the
 * advertiser-tracking flag is set. Initialize reaches OnInitialize directly when the SDK is
 * already up, otherwise through InitCallback on a later frame. From there flag and activation
 * follow at once, or wait for VesGmIDFAController to raise a status change if the user has yet to
 * answer.
 */
using Engine;
using VesperGM;
using VesperGM.Models;
using VesperLog;

namespace VesperFacebook;

/// <summary>
/// Starts the social network's SDK, sets its advertiser-tracking flag from the tracking
/// authorization and reports the app's activation.
/// </summary>
public static class VesFacebookController
{
    private static readonly VesLog _log = new(nameof(VesFacebookController), DebugLevels.Debug);

    public static void Initialize()
    {
        if (FacebookSdk.IsInitialized)
        {
            OnInitialize();
            _log.Debug("Facebook SDK is already INITIALIZED!", nameof(Initialize));
            return;
        }
        FacebookSdk.Init(InitCallback, OnHideUnity);
        _log.Debug("Initializing Facebook SDK", nameof(Initialize));
    }

    /// <summary>
    /// Runs after a failed start too, for example with a blank app id, so IsInitialized decides
    /// whether to go on.
    /// </summary>
    public static void InitCallback()
    {
        _log.Debug("Facebook initialize result: " + (FacebookSdk.IsInitialized ? "True" : "False"));
        if (FacebookSdk.IsInitialized) OnInitialize();
        else _log.Error("Failed to Initialize the Facebook SDK");
    }

    /// <summary>The game stands still while the SDK covers it.</summary>
    public static void OnHideUnity(bool isGameShown) => Time.TimeScale = isGameShown ? 1f : 0f;

    public static void OnInitialize()
    {
        // Must come before the status is read: on iOS this call refreshes it from the native side,
        // while the property returns the last value kept.
        var needed = VesGmIDFAController.IsAuthorizationNeeded();
        var status = VesGmIDFAController.IDFAAuthorizationStatus;
        if (needed && status == IDFAAuthorizationStatus.NotDetermined)
        {
            _log.Debug("Wait for authorization!");
            VesGmIDFAController.AuthorizationStatusChanged += OnAuthorizationStatusChanged;
            return;
        }
        // Outside iOS no prompt will ever come, so there is no answer to wait for.
        if (status == IDFAAuthorizationStatus.NotNecessary)
        {
            FacebookSdk.SetAdvertiserTrackingEnabled(true);
        }
        else
        {
            // The user has answered the prompt already: a refusal must not be reported as consent.
            var enabled = status == IDFAAuthorizationStatus.Authorized;
            _log.Debug("AdvertiserTrackingEnabled: " + (enabled ? "True" : "False"));
            FacebookSdk.SetAdvertiserTrackingEnabled(enabled);
        }
        ActivateApp();
    }

    public static void ActivateApp()
    {
        FacebookSdk.ActivateApp();
        _log.Info("Facebook activated");
    }

    public static void OnAuthorizationStatusChanged(IDFAAuthorizationStatus status)
    {
        // One subscription serves one status change.
        VesGmIDFAController.AuthorizationStatusChanged -= OnAuthorizationStatusChanged;
        // Denied (2) or Restricted (1) gives false, yet the activation below is still reported.
        var enabled = status == IDFAAuthorizationStatus.Authorized;
        _log.Debug("FacebookAdvertiserTrackingEnabled: " + (enabled ? "True" : "False"));
        FacebookSdk.SetAdvertiserTrackingEnabled(enabled);
        ActivateApp();
    }
}
