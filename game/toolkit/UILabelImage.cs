/*
 * Builds a label and an image under one container object and packs them as a group at the left,
 * right or centre of a fixed box. The constructor creates both through UIPositioner and ends in
 * setText, which measures the text and picks the positions that Place applies. Later text changes
 * take the same path, so the group is packed afresh.
 */
using System.Globalization;
using Engine;

/// <summary>A text label and an image side by side, laid out together in layout units.</summary>
public sealed class UILabelImage
{
    public const int ALIGN_LEFT = 0;
    public const int ALIGN_RIGHT = 1;
    public const int ALIGN_CENTER = 2;

    public GameObject gameObject;
    public GameObject text;
    public GameObject image;

    private readonly int align;
    private readonly float gap, width, height, left, top, imageWidth;
    private readonly bool imageBeforeLabel;

    public UILabelImage(GameObject canvas, float width, float height, float left, float top, float imageWidth, float fontHeight, float gap,
        string sprite, string fontName, string textLabel, int align, Color color, bool imageBeforeLabel)
    {
        (this.width, this.height, this.left, this.top, this.imageWidth, this.gap) = (width, height, left, top, imageWidth, gap);
        this.align = align;
        this.imageBeforeLabel = imageBeforeLabel;

        gameObject = new GameObject();
        RectTransform.Of(gameObject);
        gameObject.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        text = UIPositioner.Label(gameObject, fontName, textLabel, width, height, left, top, fontHeight, TextAnchor.MiddleLeft, color, true, null, 0);
        // This left is provisional, but the size lasts: Place only moves the image, and
        // UIPositioner.setPosition reads that size to find the centre.
        image = UIPositioner.Image(gameObject, UIResources.getSprite(sprite), imageWidth, height, left, top);
        setText(textLabel);
    }

    public void setText(int value) => setText(value.ToString(CultureInfo.InvariantCulture));

    /// <summary>Sets the text and lays the label and the image out by the alignment.</summary>
    public void setText(string textLabel)
    {
        UIPositioner.setText(text, textLabel);
        var a = UIPositioner.getTextWidth(text);
        // L is the text's width, cut so that label, gap and image fit the box; R is the space left
        // over. With width 200, image 40 and gap 10, a text of 100 gives L = 100 and R = 50, one
        // of 180 gives L = 150 and R = 0.
        var L = a + gap + imageWidth > width ? width - gap - imageWidth : a;
        var R = width - imageWidth - gap - L;
        // Any other align value matches no case and leaves both elements where they are.
        switch (align, imageBeforeLabel)
        {
            case (ALIGN_LEFT, true): Place(TextAnchor.MiddleLeft, L, left + imageWidth + gap, left); break;
            case (ALIGN_LEFT, false): Place(TextAnchor.MiddleLeft, width, left, left + L + gap); break;
            case (ALIGN_RIGHT, true): Place(TextAnchor.MiddleLeft, L, left + width - L, left + width - imageWidth - gap - L); break;
            case (ALIGN_RIGHT, false): Place(TextAnchor.MiddleRight, L, left + R, left + width - imageWidth); break;
            case (ALIGN_CENTER, true): Place(TextAnchor.MiddleLeft, L, left + R / 2 + imageWidth + gap, left + R / 2); break;
            case (ALIGN_CENTER, false): Place(TextAnchor.MiddleRight, L, left + R / 2, left + R / 2 + L + gap); break;
        }
    }

    /// <summary>
    /// Swaps the sprite only, so no new layout is needed; an unknown name sets null.
    /// </summary>
    public void setImage(string sprite) => UIPositioner.setImage(image, UIResources.getSprite(sprite));

    public void setActive(bool active) => gameObject.SetActive(active);

    private void Place(TextAnchor anchor, float labelWidth, float labelLeft, float imageLeft)
    {
        UIPositioner.setAlignment(text, anchor);
        UIPositioner.setPositionLabel(text, labelWidth, height, labelLeft, top);
        UIPositioner.setPosition(image, imageLeft, top);
    }
}
