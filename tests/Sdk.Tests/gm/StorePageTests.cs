/*
 * Checks the address that VesGm.OpenStorePage builds from platform and store id. A
 * RecordingUrlOpener takes the place of the current opener, so addresses are collected instead of
 * opened.
 */
using Engine;
using VesperGM;

namespace Sdk.Tests.Gm;

[Collection(SdkCollection.Name)]
public class StorePageTests
{
    private readonly SdkHost _host = new();
    private readonly RecordingUrlOpener _opener = new();

    public StorePageTests()
    {
        VesperLog.VesLog.IsDebugModeOn = true;
        UrlOpener.Current = _opener;
    }

    /// <summary>
    /// Only Android leads to the Play address; the other platforms listed get the Apple one. The id
    /// is escaped, so "a b&amp;c" ends as "a%20b%26c".
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, "com.vesper.escalators", "https://play.google.com/store/apps/details?id=com.vesper.escalators")]
    [InlineData(RuntimePlatform.IPhonePlayer, "1234567", "https://apps.apple.com/app/id1234567")]
    [InlineData(RuntimePlatform.WindowsEditor, "com.vesper.escalators", "https://apps.apple.com/app/idcom.vesper.escalators")]
    [InlineData(RuntimePlatform.LinuxPlayer, "a b&c", "https://apps.apple.com/app/ida%20b%26c")]
    public void OpensThePlatformsStorePageForTheStoreId(RuntimePlatform platform, string storeId, string expected)
    {
        Application.OverridePlatform(platform);
        // Constructed only for its effect on the static side, which the call below reads its
        // settings from.
        _ = new VesGm(new VesGmGameSettings(storeId, false, false, false));

        VesGm.OpenStorePage();

        Assert.Equal(expected, Assert.Single(_opener.Opened).AbsoluteUri);
    }

    /// <summary>
    /// An empty id ends in an error line rather than an address without an id.
    /// </summary>
    [Fact]
    public void WithoutAStoreIdNothingIsOpened()
    {
        _ = new VesGm(new VesGmGameSettings("", false, false, false));

        VesGm.OpenStorePage();

        Assert.Empty(_opener.Opened);
        Assert.Equal(["[VesGm] [OpenStorePage]: No app store id is set: the store page cannot be opened."], _host.Errors);
    }
}
