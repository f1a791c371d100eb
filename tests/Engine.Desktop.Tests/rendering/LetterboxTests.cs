using System.Numerics;

namespace Engine.Desktop.Tests.Rendering;

public class LetterboxTests
{
    [Theory]
    // render w, h, window w, h → picture x, y, w, h
    [InlineData(540, 960, 540, 960, 0, 0, 540, 960)]      // same size: drawn straight in
    [InlineData(270, 480, 540, 960, 0, 0, 540, 960)]      // half resolution, scaled up exactly
    [InlineData(540, 960, 1000, 960, 230, 0, 540, 960)]   // wider window: bars left and right
    [InlineData(540, 960, 540, 1200, 0, 120, 540, 960)]   // taller window: bars top and bottom
    [InlineData(400, 400, 540, 960, 0, 210, 540, 540)]    // square picture in a portrait window
    [InlineData(540, 960, 701, 500, 209, 0, 281.25f, 500)] // odd bar width rounds down to a whole pixel
    public void FitsThePictureCentredKeepingItsAspect(int rw, int rh, int ww, int wh, float x, float y, float w, float h)
    {
        var box = Letterbox.Fit(rw, rh, ww, wh);
        Assert.Equal((x, y, w, h), (box.X, box.Y, box.Width, box.Height));
        Assert.Equal(rw == ww && rh == wh, box.IsIdentity);
    }

    [Theory]
    [InlineData(540, 960, 540, 960)]
    [InlineData(540, 960, 1000, 700)]
    [InlineData(300, 200, 540, 960)]
    public void WindowAndScreenPointsMapBothWays(int rw, int rh, int ww, int wh)
    {
        var box = Letterbox.Fit(rw, rh, ww, wh);
        foreach (var screen in new[] { new Vector2(0, 0), new Vector2(rw, rh), new Vector2(rw * 0.25f, rh * 0.8f) })
        {
            var window = box.ScreenToWindow(screen);
            var back = box.WindowToScreen(window);
            Assert.True(Vector2.Distance(screen, back) < 1e-3f, $"{screen} → {window} → {back}");
        }
    }

    [Fact]
    public void ScreenOriginIsTheBottomLeftOfThePicture()
    {
        var box = Letterbox.Fit(540, 960, 1000, 960);
        Assert.Equal(new Vector2(230, 960), box.ScreenToWindow(Vector2.Zero));
        Assert.Equal(new Vector2(770, 0), box.ScreenToWindow(new Vector2(540, 960)));
        // A click on the left bar lies left of the screen.
        Assert.True(box.WindowToScreen(new Vector2(100, 480)).X < 0);
    }

    [Theory]
    [InlineData(0, 960, 540, 960)]
    [InlineData(540, 960, 0, 0)]
    public void DegenerateSizesGiveNoDivisionByZero(int rw, int rh, int ww, int wh)
    {
        var box = Letterbox.Fit(rw, rh, ww, wh);
        var p = box.WindowToScreen(new Vector2(10, 10));
        Assert.False(float.IsNaN(p.X) || float.IsNaN(p.Y) || float.IsInfinity(p.X) || float.IsInfinity(p.Y));
    }
}
