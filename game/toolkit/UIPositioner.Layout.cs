using Engine;

/// <summary>
/// The layout space: a 1000 × 1000 grid over the screen, x from the left edge, y from the top edge,
/// widths in 1/1000 of the screen width and heights in 1/1000 of its height. The screen size is read
/// at every call.
/// </summary>
public static partial class UIPositioner
{
    public static float getScaledX(float x) => (float)Screen.Width * x / 1000f;

    public static float getScaledY(float y) => (float)Screen.Height * y / 1000f;

    public static float getScaledYX() => (float)Screen.Height / Screen.Width;

    public static float getPixelToX(float x) => x * 1000f / Screen.Width;

    /// <summary>Pixel y (counted upwards) to layout y (counted downwards).</summary>
    public static float getPixelToY(float y) => (Screen.Height - y) * 1000f / Screen.Height;

    /// <summary>A pixel height to a layout height, without the flip.</summary>
    public static float getScreenPixelToY(float y) => y * 1000f / Screen.Height;
}
