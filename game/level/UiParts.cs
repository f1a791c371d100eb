using System.Numerics;
using Engine;

/// <summary>Builders for interface elements in pixels of the screen-overlay canvas.</summary>
public static class UiParts
{
    /// <summary>The width the game's interface is laid out for: the window's at full quality.</summary>
    public const float LayoutWidth = 540;

    /// <summary>A root canvas that scales down on a narrower screen (live tuning lowers the render resolution), so nothing laid out for <see cref="LayoutWidth"/> is cut off.</summary>
    public static Canvas Canvas(string name, int sortingOrder = 0)
    {
        var canvas = Engine.Canvas.Create(name, sortingOrder);
        canvas.MinimumWidth = LayoutWidth;
        return canvas;
    }

    /// <summary>A rect anchored at a point of its parent given as fractions (0..1) of its width and height.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        var rect = RectTransform.Of(go);
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.SizeDelta = size;
        rect.AnchoredPosition = offset;
        return rect;
    }

    public static Text Label(string name, Transform parent, string content, int size, Color color, Vector2 anchor, Vector2 box, Vector2 offset = default)
    {
        var rect = Rect(name, parent, anchor, box, offset);
        var text = rect.GameObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return text;
    }

    public static Button Button(string name, Transform parent, string caption, Color color, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var rect = Rect(name, parent, anchor, size, offset);
        var image = rect.GameObject.AddComponent<Image>();
        image.Color = color;
        var button = rect.GameObject.AddComponent<Button>();
        Label("caption", rect.Transform, caption, 28, Color.White, new Vector2(0.5f, 0.5f), size);
        return button;
    }
}
