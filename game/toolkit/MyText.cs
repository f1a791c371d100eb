using Engine;

/// <summary>A handle on a 3D text label: fitting, outline, underlay and wrapping.</summary>
public sealed class MyText
{
    public GameObject gameObject = null!;
    public TextLabel textMesh = null!;
    public RectTransform rect = null!;

    /// <summary>Shrinks the font so that the text fits its rectangle's width; never enlarges it.</summary>
    public void checkSize()
    {
        var preferred = textMesh.PreferredWidth;
        var width = rect.Size.X;
        if (preferred > width) textMesh.FontSize *= width / preferred;
    }

    /// <summary>Turns the outline on for every label sharing this font material.</summary>
    public void setOutline(float width, Color color)
    {
        var m = textMesh.SharedMaterial;
        m.OutlineEnabled = true;
        m.OutlineColor = color;
        m.OutlineWidth = width;
    }

    public void disableOutline() => textMesh.SharedMaterial.OutlineEnabled = false;

    /// <summary>Turns the underlay on for every label sharing this font material.</summary>
    public void setUnderlaying(float offsetX, float offsetY, Color color, float dilate, float softness)
    {
        var m = textMesh.SharedMaterial;
        m.UnderlayEnabled = true;
        m.UnderlayColor = color;
        m.UnderlayOffset = new System.Numerics.Vector2(offsetX, offsetY);
        m.UnderlayDilate = dilate;
        m.UnderlaySoftness = softness;
    }

    public void disableUnderlaying() => textMesh.SharedMaterial.UnderlayEnabled = false;

    public void setWrapped(bool wrapped) => textMesh.WordWrap = wrapped;
}
