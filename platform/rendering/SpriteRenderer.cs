namespace Engine;

/// <summary>
/// Draws a sprite in the 3D scene on the object's x-y plane, centred on the object: the sprite's
/// pixel size divided by its pixels per unit, times the object's scale, in world units.
/// </summary>
public sealed class SpriteRenderer : Behaviour
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;

    public bool IsVisible => IsActiveAndEnabled && Sprite is not null;
}
