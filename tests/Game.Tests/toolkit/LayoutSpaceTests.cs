/*
 * Checks the conversion between screen pixels and a layout space that is 1000 units wide and 1000
 * high whatever the screen's size. The conversions are static and read the current screen size, so
 * a test first builds an engine of the wanted size and then calls them.
 */
using Engine;

namespace Game.Tests.Toolkit;

[Collection(GameCollection.Name)]
public class LayoutSpaceTests
{
    /// <summary>
    /// Two sizes share a ratio and the third has another, so width and height cannot be mixed up
    /// unnoticed. getPixelToY flips the axis: 240 of 960 pixels gives 1000 - 250 = 750.
    /// getScreenPixelToY does not: 96 gives 100. getScaledYX is height / width, and its input is
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData(540, 960, "getScaledX", 500f, 270f)]
    [InlineData(540, 960, "getScaledX", 1000f, 540f)]
    [InlineData(540, 960, "getScaledY", 100f, 96f)]
    [InlineData(540, 960, "getScaledYX", 0f, 1.7777778f)]
    [InlineData(540, 960, "getPixelToX", 270f, 500f)]
    [InlineData(540, 960, "getPixelToY", 0f, 1000f)]
    [InlineData(540, 960, "getPixelToY", 960f, 0f)]
    [InlineData(540, 960, "getPixelToY", 240f, 750f)]
    [InlineData(540, 960, "getScreenPixelToY", 96f, 100f)]
    [InlineData(540, 960, "getScreenPixelToY", 960f, 1000f)]
    [InlineData(1080, 1920, "getScaledX", 500f, 540f)]
    [InlineData(1080, 1920, "getScaledY", 100f, 192f)]
    [InlineData(1080, 1920, "getScaledYX", 0f, 1.7777778f)]
    [InlineData(1080, 1920, "getPixelToX", 540f, 500f)]
    [InlineData(1080, 1920, "getPixelToY", 0f, 1000f)]
    [InlineData(1080, 1920, "getPixelToY", 1920f, 0f)]
    [InlineData(1080, 1920, "getPixelToY", 480f, 750f)]
    [InlineData(1080, 1920, "getScreenPixelToY", 1920f, 1000f)]
    [InlineData(333, 777, "getScaledX", 500f, 166.5f)]
    [InlineData(333, 777, "getScaledY", 100f, 77.7f)]
    [InlineData(333, 777, "getScaledYX", 0f, 2.3333333f)]
    [InlineData(333, 777, "getPixelToX", 111f, 333.33334f)]
    [InlineData(333, 777, "getPixelToY", 0f, 1000f)]
    [InlineData(333, 777, "getPixelToY", 777f, 0f)]
    [InlineData(333, 777, "getPixelToY", 259f, 666.6667f)]
    [InlineData(333, 777, "getScreenPixelToY", 259f, 333.33334f)]
    public void ConversionsBetweenLayoutUnitsAndPixels(int width, int height, string operation, float input, float expected)
    {
        // Has to come before the conversion, which takes its size from the engine built last.
        _ = FreshEngine.Headless(new HeadlessOptions { Width = width, Height = height });
        var result = operation switch
        {
            "getScaledX" => UIPositioner.getScaledX(input),
            "getScaledY" => UIPositioner.getScaledY(input),
            "getScaledYX" => UIPositioner.getScaledYX(),
            "getPixelToX" => UIPositioner.getPixelToX(input),
            "getPixelToY" => UIPositioner.getPixelToY(input),
            "getScreenPixelToY" => UIPositioner.getScreenPixelToY(input),
            _ => throw new ArgumentException(operation),
        };
        Assert.Equal(expected, result, 3);
    }

    [Fact]
    public void AChangeOfScreenSizeAppliesToTheNextCall()
    {
        _ = FreshEngine.Headless(new HeadlessOptions { Width = 540, Height = 960 });
        Assert.Equal(270f, UIPositioner.getScaledX(500));
        // The same 500 units now give 500 * 1080 / 1000 = 540 pixels, so a size remembered from
        // the first call would fail here.
        Screen.SetResolution(1080, 1920, false);
        Assert.Equal(540f, UIPositioner.getScaledX(500));
    }
}
