/*
 * Puts the launcher scene together in code: a camera and a canvas with two labels and the store
 * button, then the SDK object and the object that carries Init. The button comes first because
 * Init hides it in Awake and shows it when an update is required. Init then polls the SDK's state
 * from Update and leaves for the current level.
 */
using System.Numerics;
using Engine;
using VesperGM;
using VesperGames;

/// <summary>Scene 0: the SDK's controller (kept across loads), the launcher and its update button.</summary>
public static class LauncherScene
{
    public static void Build(GameConfig config)
    {
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.93f, 0.95f, 0.98f);

        var canvas = UiParts.Canvas("Canvas");
        UiParts.Label("title", canvas.Transform, "Escalators", 56, new Color(0.2f, 0.24f, 0.3f), new Vector2(0.5f, 0.62f), new Vector2(480, 90));
        UiParts.Label("status", canvas.Transform, "Getting ready...", 26, new Color(0.4f, 0.44f, 0.5f), new Vector2(0.5f, 0.54f), new Vector2(480, 50));
        var updateButton = UpdatePrompt.StoreButton(canvas.Transform);

        // Fields first, then activation: the components read them when they are created.
        var sdk = new GameObject("VesGmController");
        sdk.SetActive(false);
        var controller = sdk.AddComponent<VesGmController>();
        controller.GameId = config.GameId;
        controller.SecretKey = config.SecretKey;
        // The settings are copied one by one, so a new setting in the config reaches the SDK only
        // once it is listed here too.
        controller.Settings = new GameSettings
        {
            AppStoreId = config.GameSettings.AppStoreId,
            LegacyMarketingEnabled = config.GameSettings.LegacyMarketingEnabled,
            SubscriptionEnabled = config.GameSettings.SubscriptionEnabled,
            PersistentProgressEnabled = config.GameSettings.PersistentProgressEnabled,
        };
        sdk.AddComponent<QualityTuner>();
        sdk.SetActive(true);

        var launcher = new GameObject("Init");
        launcher.SetActive(false);
        launcher.AddComponent<Init>().updateButton = updateButton;
        launcher.SetActive(true);
    }
}
