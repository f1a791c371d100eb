namespace Engine;

/// <summary>
/// Something drawn on a canvas over its rectangle: an image or a text. What a host needs to draw it
/// is cheap to read: <see cref="RectTransform"/>'s world rectangle and rotation, and <see cref="DrawColor"/>.
/// </summary>
public abstract class Graphic : Behaviour
{
    private RectTransform? _rect;

    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this element.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => _rect is { IsDestroyed: false } r ? r : _rect = RectTransform.Of(GameObject);

    /// <summary>The colour to draw with: <see cref="Color"/> with the alpha of the groups above applied.</summary>
    public Color DrawColor => Color with { A = Color.A * CanvasGroup.AlphaAt(GameObject) };

    public Canvas? Canvas => Canvas.Of(GameObject);

    protected override void Awake() => _ = RectTransform;
}

/// <summary>A sprite, or a plain rectangle of its colour when there is no sprite, stretched over the element.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
}
