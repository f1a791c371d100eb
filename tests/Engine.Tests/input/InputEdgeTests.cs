/*
 * Checks that key and pointer edges show for a single frame, even when press and release both
 * arrive before it. Each test feeds the host's pointer, runs a frame and then reads the static
 * Input, so the feed must precede RunFrame.
 */
using System.Numerics;

namespace Engine.Tests.Inputs;

[Collection(EngineCollection.Name)]
public class InputEdgeTests
{
    private readonly HeadlessHost _host = FreshEngine.Headless();

    private (bool Down, bool Held, bool Up) KeyFrame(Action feed)
    {
        feed();
        _host.RunFrame();
        return (Input.GetKeyDown(Key.Space), Input.GetKey(Key.Space), Input.GetKeyUp(Key.Space));
    }

    [Fact]
    public void AKeyHeldOverFramesIsDownOnceAndUpOnce()
    {
        Assert.Equal((true, true, false), KeyFrame(() => _host.Pointer.Key(Key.Space, true)));
        Assert.Equal((false, true, false), KeyFrame(() => { }));
        Assert.Equal((false, false, true), KeyFrame(() => _host.Pointer.Key(Key.Space, false)));
        Assert.Equal((false, false, false), KeyFrame(() => { }));
    }

    [Fact]
    public void AKeyTappedBetweenFramesIsDownAndUpInTheNextFrame()
    {
        // The key is up again when the frame runs, so held is false, yet neither edge is lost.
        Assert.Equal((true, false, true), KeyFrame(() =>
        {
            _host.Pointer.Key(Key.Space, true);
            _host.Pointer.Key(Key.Space, false);
        }));
        Assert.Equal((false, false, false), KeyFrame(() => { }));
    }

    [Fact]
    public void APointerTapBetweenFramesIsAPressAndAReleaseInTheNextFrame()
    {
        _host.Pointer.Tap(new Vector2(5, 6));
        _host.RunFrame();
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.False(Input.GetMouseButton(0));
        // The finished tap still counts as one touch in this frame, and the next frame drops it to
        // 0.
        Assert.Equal(1, Input.TouchCount);
        _host.RunFrame();
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.Equal(0, Input.TouchCount);
    }
}
