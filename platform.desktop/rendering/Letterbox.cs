using System.Numerics;

namespace Engine.Desktop;

/// <summary>
/// Where the picture of the render resolution sits in the window: scaled to fit, keeping its
/// aspect, centred, with bars on the two free sides. Window pixels have their origin top-left;
/// screen points (what the game sees) are render pixels with their origin bottom-left.
/// </summary>
public readonly record struct Letterbox(int RenderWidth, int RenderHeight, float X, float Y, float Width, float Height)
{
    public static Letterbox Fit(int renderWidth, int renderHeight, int windowWidth, int windowHeight)
    {
        if (renderWidth <= 0 || renderHeight <= 0 || windowWidth <= 0 || windowHeight <= 0)
            return new Letterbox(Math.Max(renderWidth, 1), Math.Max(renderHeight, 1), 0, 0, Math.Max(windowWidth, 0), Math.Max(windowHeight, 0));
        // The limiting side fills the window exactly; the other follows the aspect.
        var widthLimited = (long)windowWidth * renderHeight <= (long)windowHeight * renderWidth;
        var w = widthLimited ? windowWidth : (float)((double)renderWidth * windowHeight / renderHeight);
        var h = widthLimited ? (float)((double)renderHeight * windowWidth / renderWidth) : windowHeight;
        // Whole pixels, so that an unscaled picture is copied pixel for pixel.
        var x = MathF.Floor((windowWidth - w) / 2);
        var y = MathF.Floor((windowHeight - h) / 2);
        return new Letterbox(renderWidth, renderHeight, x, y, w, h);
    }

    /// <summary>The picture fills the window exactly: the scene can be drawn straight into it.</summary>
    public bool IsIdentity => X == 0 && Y == 0 && Width == RenderWidth && Height == RenderHeight;

    /// <summary>A window pixel position (origin top-left) to a screen point; outside the picture it lies beyond 0..size.</summary>
    public Vector2 WindowToScreen(Vector2 window)
    {
        var sx = Width > 0 ? RenderWidth / Width : 0;
        var sy = Height > 0 ? RenderHeight / Height : 0;
        return new Vector2((window.X - X) * sx, RenderHeight - (window.Y - Y) * sy);
    }

    /// <summary>A screen point to the window position it is drawn at (origin top-left).</summary>
    public Vector2 ScreenToWindow(Vector2 screen)
    {
        var sx = Width / RenderWidth;
        var sy = Height / RenderHeight;
        return new Vector2(X + screen.X * sx, Y + (RenderHeight - screen.Y) * sy);
    }
}
