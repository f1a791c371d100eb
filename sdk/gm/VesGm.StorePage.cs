using Engine;

namespace VesperGM;

public partial class VesGm
{
    private const string GooglePlayDetailsUrl = "https://play.google.com/store/apps/details?id=";
    private const string AppStoreAppUrl = "https://apps.apple.com/app/id";

    /// <summary>
    /// Opens the game's page in the app store: Google Play's app details on Android, the App Store's
    /// app page everywhere else, for <see cref="VesGmGameSettings.AppStoreId"/>.
    /// </summary>
    public static void OpenStorePage()
    {
        var id = GameSettings.AppStoreId;
        if (string.IsNullOrEmpty(id))
        {
            Log.Error("No app store id is set: the store page cannot be opened.", nameof(OpenStorePage));
            return;
        }
        var page = Application.Platform == RuntimePlatform.Android ? GooglePlayDetailsUrl : AppStoreAppUrl;
        UrlOpener.Open(page + Uri.EscapeDataString(id));
    }
}
