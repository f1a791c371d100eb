using System.Numerics;

namespace Engine;

/// <summary>
/// A perspective camera. Its projection is the one the hosts draw with, so ray casts through a
/// screen point hit what is drawn there. Screen points are pixels, origin bottom-left, y up.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>With a colour, the background runs from it at the top of the screen to <see cref="BackgroundColor"/> at the bottom.</summary>
    public Color? BackgroundTopColor { get; set; }

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (var go in World.Current.Objects)
            {
                if (go.IsDestroyed || !go.ActiveInHierarchy) continue;
                var cam = go.GetComponent<Camera>();
                if (cam is null || !cam.IsActiveAndEnabled) continue;
                if (go.CompareTag("MainCamera")) return cam;
                first ??= cam;
            }
            return first;
        }
    }

    public float Aspect => Screen.Height == 0 ? 1f : (float)Screen.Width / Screen.Height;

    /// <summary>A world point to screen pixels; z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var tanHalf = MathF.Tan(FieldOfView * MathF.PI / 360f);
        if (MathF.Abs(local.Z) < 1e-6f) local.Z = 1e-6f;
        var ndcX = local.X / (local.Z * tanHalf * Aspect);
        var ndcY = local.Y / (local.Z * tanHalf);
        return new Vector3((ndcX + 1) * 0.5f * Screen.Width, (ndcY + 1) * 0.5f * Screen.Height, local.Z);
    }

    /// <summary>The ray from the camera through a screen point (pixels, origin bottom-left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var tanHalf = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var ndcX = screen.X / Math.Max(Screen.Width, 1) * 2 - 1;
        var ndcY = screen.Y / Math.Max(Screen.Height, 1) * 2 - 1;
        var local = new Vector3(ndcX * tanHalf * Aspect, ndcY * tanHalf, 1);
        var direction = Vector3.Normalize(Vector3.Transform(local, Transform.Rotation));
        return new Ray(Transform.Position, direction);
    }
}
