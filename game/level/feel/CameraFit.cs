using Engine;

/// <summary>
/// Keeps the level in view under the display whatever the window's shape: portrait windows see it
/// through the camera's own field of view; wider ones through a wider field, so the escalators'
/// top end and its box stay clear of the heading and the progress bar.
/// </summary>
public sealed class CameraFit : Behaviour
{
    public Camera camera = null!;
    public float portraitFieldOfView = 50f;

    /// <summary>Degrees of field of view at a square window and beyond it, where the display takes a larger share of the height.</summary>
    public const float LandscapeFieldOfView = 66f;

    private float _aspect = -1;

    protected override void LateUpdate()
    {
        var aspect = camera.Aspect;
        if (aspect == _aspect) return;
        _aspect = aspect;
        // From the portrait field at 9:16 to the wide one at 1:1 and beyond.
        var t = Math.Clamp((aspect - 9f / 16) / (1 - 9f / 16), 0, 1);
        camera.FieldOfView = portraitFieldOfView + (LandscapeFieldOfView - portraitFieldOfView) * t;
    }
}
