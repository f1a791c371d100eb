/*
 * Checks the static resource store that finds sprites, clips and fonts by name: what it returns
 * after loading, on a second load and before any load. Each test starts a fresh engine, and those
 * that look at errors set their log sink before the first call that could write one.
 */
using Engine;

namespace Game.Tests.Toolkit;

[Collection(GameCollection.Name)]
public class UIResourcesTests
{
    [Fact]
    public void TheShippedResourcesLoadByName()
    {
        _ = FreshEngine.Headless();
        var log = new RecordingLogSink();
        PlatformLog.Sink = log;
        UIResources.loadResources();

        Assert.Equal((128, 48), (UIResources.getSprite("button")!.Width, UIResources.getSprite("button")!.Height));
        Assert.Equal(0.5f, UIResources.getSpriteRatio("bar_l"));
        Assert.Equal(0f, UIResources.getSpriteRatio("missing"));
        Assert.Null(UIResources.getSprite("missing"));
        var click = UIResources.getClip("click")!;
        Assert.Equal(AudioDataLoadState.Loaded, click.LoadState);
        Assert.Equal(0.06f, click.Length, 3);
        Assert.Null(UIResources.getFont("none"));
        // Checked after the lookups of missing names, so those must give null or a ratio of 0
        // without logging an error.
        Assert.Empty(log.Of(LogSeverity.Error));
    }

    [Fact]
    public void LoadingTwiceKeepsWhatWasLoaded()
    {
        _ = FreshEngine.Headless();
        UIResources.loadResources();
        var sprites = UIResources.sprites;
        UIResources.loadResources();
        Assert.Same(sprites, UIResources.sprites);
    }

    [Fact]
    public void LookupsBeforeLoadingAreAnError()
    {
        // Relies on the fresh engine having nothing loaded, even when an earlier test has called
        // loadResources.
        _ = FreshEngine.Headless();
        var log = new RecordingLogSink();
        PlatformLog.Sink = log;
        Assert.Null(UIResources.getSprite("button"));
        Assert.Contains("loadResources", Assert.Single(log.Of(LogSeverity.Error)));
    }
}
