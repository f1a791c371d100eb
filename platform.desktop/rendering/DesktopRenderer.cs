using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Draws the scene through the main camera at the render resolution the game sees. When that
/// differs from the window, the picture goes to a render texture that is scaled into the window
/// with bars; otherwise straight into the window.
/// </summary>
internal sealed class DesktopRenderer : IRenderer, IDisposable
{
    private readonly ShapeMeshes _shapes = new();
    private readonly TextureCache _textures = new();
    private readonly NativeTextCache _texts = new();
    private readonly ScenePainter _scene;
    private readonly CanvasPainter _canvas;
    private RenderTexture2D _target;
    private bool _hasTarget;

    public DesktopRenderer()
    {
        Fonts = new FontCache();
        _scene = new ScenePainter(_shapes, Fonts, _texts);
        _canvas = new CanvasPainter(Fonts, _textures, _texts);
    }

    public FontCache Fonts { get; }

    public void Render() => Draw(null);

    /// <summary>Draws the scene as it is now and shows it; with a path, also writes the window as a PNG.</summary>
    public bool Draw(string? screenshotPath)
    {
        var width = Screen.Width;
        var height = Screen.Height;
        var box = Letterbox.Fit(width, height, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var camera = Camera.Main;

        if (box.IsIdentity)
        {
            Raylib.BeginDrawing();
            DrawScene(camera);
        }
        else
        {
            EnsureTarget(width, height);
            Raylib.BeginTextureMode(_target);
            DrawScene(camera);
            Raylib.EndTextureMode();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            // Negative source height: render textures are stored bottom row first.
            Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, width, -height),
                new Rectangle(box.X, box.Y, box.Width, box.Height), Vector2.Zero, 0, Raylib_cs.Color.White);
        }

        var written = screenshotPath is null || Capture(screenshotPath);
        Raylib.EndDrawing();
        _texts.EndFrame();
        return written;
    }

    private void DrawScene(Camera? camera)
    {
        Raylib.ClearBackground(camera is null ? Raylib_cs.Color.Black : RaylibSpace.Color(camera.BackgroundColor));
        if (camera?.BackgroundTopColor is { } top)
        {
            Raylib.DrawRectangleGradientV(0, 0, Screen.Width, Screen.Height, RaylibSpace.Color(top), RaylibSpace.Color(camera.BackgroundColor));
            // The gradient is 2D drawing: it must be on the screen before the 3D pass draws over it.
            Rlgl.DrawRenderBatchActive();
        }
        if (camera is not null)
        {
            var pose = camera.Transform;
            Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
            Raylib.BeginMode3D(RaylibSpace.Camera(pose.Position, pose.Rotation, camera.FieldOfView));
            _scene.Draw(camera);
            Raylib.EndMode3D();
        }
        _canvas.Draw();
    }

    private void EnsureTarget(int width, int height)
    {
        if (_hasTarget && _target.Texture.Width == width && _target.Texture.Height == height) return;
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
        _hasTarget = true;
    }

    private static bool Capture(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            PlatformLog.Error($"Screenshot: cannot write to {path}: {ex.Message}");
            return false;
        }
        // The batched 2D drawing must reach the back buffer before it is read, or the image is black.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (Raylib.ExportImage(image, full)) return true;
            PlatformLog.Error($"Screenshot: could not write {full}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _hasTarget = false;
        _shapes.Dispose();
        _textures.Dispose();
        _texts.Dispose();
        Fonts.Dispose();
    }
}
