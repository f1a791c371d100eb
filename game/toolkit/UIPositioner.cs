using System.Numerics;
using Engine;

/// <summary>
/// Builds interface elements (images, labels, sprites, sounds) and places them in the layout
/// space: a box (width, height, left, top) in layout units becomes a centre and a size in pixels.
/// </summary>
public static partial class UIPositioner
{
    private static float? _cameraSizeX;

    /// <summary>Half the height of the orthographic camera's view, world units.</summary>
    public static float cameraSizeY = 20;

    /// <summary>The matching half-width, from the screen's shape when first used.</summary>
    public static float cameraSizeX
    {
        get => _cameraSizeX ??= cameraSizeY / Screen.Height * Screen.Width;
        set => _cameraSizeX = value;
    }

    internal static void Reset()
    {
        cameraSizeY = 20;
        _cameraSizeX = null;
    }

    // ---- creating elements ------------------------------------------------------------------

    public static GameObject Image(GameObject canvas, Sprite? sprite, float width, float height, float left, float top)
    {
        var go = ImageOnly(sprite, width, height, left, top);
        go.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        return Position(go, width, height, left, top);
    }

    public static GameObject Image(GameObject canvas, Sprite? sprite, float width, float height, float left, float top, Action<GameObject, int> action, int parameter)
    {
        var go = Image(canvas, sprite, width, height, left, top);
        go.AddComponent<UIClick>().addClickEvent(action, parameter);
        return go;
    }

    public static GameObject Image(GameObject canvas, Sprite? sprite, float width, float height, float left, float top, Action action)
    {
        var go = Image(canvas, sprite, width, height, left, top);
        go.AddComponent<UIClick>().addClickEvent(action);
        return go;
    }

    /// <summary>An image element on the box, without a parent.</summary>
    public static GameObject ImageOnly(Sprite? sprite, float width, float height, float left, float top)
    {
        var go = new GameObject();
        go.AddComponent<Image>().Sprite = sprite;
        return Position(go, width, height, left, top);
    }

    /// <summary>
    /// A horizontally stretchable image of three sprites (name + "_l", name, name + "_r") whose end
    /// caps keep their shape; returns the container of the three pieces.
    /// </summary>
    public static GameObject ImageNonScaled(GameObject canvas, string name, float width, float height, float left, float top)
    {
        float W = Screen.Width, H = Screen.Height;
        var ratioLeft = UIResources.getSpriteRatio(name + "_l");
        var ratioRight = UIResources.getSpriteRatio(name + "_r");
        var h = 2 * (int)(H * height / 2000);
        var w = 2 * (int)(W * width / 2000);
        var x0 = (int)(W * left / 1000);
        var yc = (int)((1000 - top - height) * H / 1000) + h / 2;
        var wl = 2 * (int)(ratioLeft * h / 2);
        var wr = 2 * (int)(ratioRight * h / 2);
        var wm = w - wl - wr;

        var container = new GameObject();
        RectTransform.Of(container);
        container.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        Piece(container, name + "_l", wl, h, x0 + wl / 2, yc);
        Piece(container, name, wm, h, x0 + wl + wm / 2, yc);
        Piece(container, name + "_r", wr, h, x0 + w - wr / 2, yc);
        return container;
    }

    private static void Piece(GameObject container, string sprite, int width, int height, int x, int y)
    {
        var go = new GameObject();
        var image = go.AddComponent<Image>();
        image.Sprite = UIResources.getSprite(sprite);
        go.Transform.SetParent(container.Transform, worldPositionStays: false);
        var rect = image.RectTransform;
        rect.SetSizeWithCurrentAnchors(RectAxis.Horizontal, width);
        rect.SetSizeWithCurrentAnchors(RectAxis.Vertical, height);
        go.Transform.Position = new Vector3(x, y, 0);
    }

    /// <summary>A text on the box in the named font, its size <paramref name="fontHeight"/> layout units of the height.</summary>
    public static GameObject Label(GameObject canvas, string fontName, string text, float width, float height, float left, float top,
        float fontHeight, TextAnchor align, Color color)
    {
        var go = new GameObject();
        var label = go.AddComponent<Text>();
        go.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        label.Content = text;
        label.Font = UIResources.getFont(fontName);
        label.Alignment = align;
        label.Color = color;
        label.FontSize = FontSize(fontHeight);
        return Position(go, width, height, left, top);
    }

    /// <summary>The same, with best-fit sizing up to the font height and, with an action, a click.</summary>
    public static GameObject Label(GameObject canvas, string fontName, string text, float width, float height, float left, float top,
        float fontHeight, TextAnchor align, Color color, bool bestFit, Action<GameObject, int>? action, int parameter)
    {
        var go = Label(canvas, fontName, text, width, height, left, top, fontHeight, align, color);
        var label = go.GetComponent<Text>()!;
        label.ResizeTextForBestFit = bestFit;
        label.ResizeTextMaxSize = FontSize(fontHeight);
        label.ResizeTextMinSize = 1;
        if (action is not null) go.AddComponent<UIClick>().addClickEvent(action, parameter);
        return go;
    }

    private static int FontSize(float fontHeight) => (int)(Screen.Height * fontHeight / 1000f);

    /// <summary>A sprite in the scene at the world origin, scaled to the box's share of the orthographic view.</summary>
    public static GameObject Sprite(GameObject canvas, Sprite sprite, float width, float height, float left, float top)
    {
        var go = SpriteObject(canvas, sprite);
        go.Transform.LocalScale = new Vector3(
            cameraSizeX * width / 1000f / (sprite.Width / sprite.PixelsPerUnit),
            cameraSizeY * height / 1000f / (sprite.Height / sprite.PixelsPerUnit),
            0);
        return go;
    }

    /// <summary>A sprite centred on the box, scaled to its pixel size at 100 pixels per unit.</summary>
    public static GameObject SpriteNew(GameObject canvas, Sprite sprite, float width, float height, float left, float top)
    {
        var go = SpriteObject(canvas, sprite);
        go.Transform.Position = BoxCentre(width, height, left, top);
        go.Transform.LocalScale = new Vector3(
            Screen.Width * width / 1000f / (sprite.Width / 100f),
            Screen.Height * height / 1000f / (sprite.Height / 100f),
            0);
        return go;
    }

    private static GameObject SpriteObject(GameObject canvas, Sprite sprite)
    {
        var go = new GameObject();
        go.AddComponent<SpriteRenderer>().Sprite = sprite;
        go.Transform.SetParent(canvas.Transform, worldPositionStays: true);
        return go;
    }

    /// <summary>An audio source on the object with the named clip, not playing yet.</summary>
    public static AudioSource Sound(GameObject obj, string soundName, float volume, bool loop)
    {
        var source = obj.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = UIResources.getClip(soundName);
        source.Loop = loop;
        source.Volume = volume;
        return source;
    }

    // ---- placing and changing elements ------------------------------------------------------

    /// <summary>Places and sizes the element on the box.</summary>
    public static GameObject Position(GameObject obj, float width, float height, float left, float top)
    {
        setPositionTransform(RectTransform.Of(obj), width, height, left, top);
        return obj;
    }

    public static GameObject setPositionLabel(GameObject obj, float width, float height, float left, float top) =>
        Position(obj, width, height, left, top);

    public static void setPositionTransform(RectTransform rect, float width, float height, float left, float top)
    {
        rect.SetSizeWithCurrentAnchors(RectAxis.Horizontal, Screen.Width * width / 1000f);
        rect.SetSizeWithCurrentAnchors(RectAxis.Vertical, Screen.Height * height / 1000f);
        rect.Transform.Position = BoxCentre(width, height, left, top);
    }

    /// <summary>Centres the element on the box and scales it to the box instead of resizing it.</summary>
    public static GameObject PrefabPosition(GameObject obj, float width, float height, float left, float top)
    {
        var size = RectTransform.Of(obj).Size;
        obj.Transform.Position = BoxCentre(width, height, left, top);
        obj.Transform.LocalScale = new Vector3(Screen.Width * width / 1000f / size.X, Screen.Height * height / 1000f / size.Y, 0);
        return obj;
    }

    public static GameObject setSize(GameObject obj, float width, float height)
    {
        var rect = RectTransform.Of(obj);
        rect.SetSizeWithCurrentAnchors(RectAxis.Horizontal, Screen.Width * width / 1000f);
        rect.SetSizeWithCurrentAnchors(RectAxis.Vertical, Screen.Height * height / 1000f);
        return obj;
    }

    /// <summary>Moves the element so that its left-top corner is at the layout position.</summary>
    public static void setPosition(GameObject obj, float x, float y)
    {
        var size = RectTransform.Of(obj).Size;
        obj.Transform.Position = new Vector3(Screen.Width * x / 1000f + size.X / 2, (1000 - y) * Screen.Height / 1000f - size.Y / 2, 0);
    }

    /// <summary>Layout x of the element's left edge.</summary>
    public static float getX(GameObject obj) =>
        (obj.Transform.Position.X - RectTransform.Of(obj).Size.X / 2) * 1000f / Screen.Width;

    /// <summary>Layout y of the element's top edge.</summary>
    public static float getY(GameObject obj) =>
        (Screen.Height - (obj.Transform.Position.Y + RectTransform.Of(obj).Size.Y / 2)) * 1000f / Screen.Height;

    public static void shiftPosition(GameObject obj, float x, float y)
    {
        var at = obj.Transform.Position;
        obj.Transform.Position = new Vector3(at.X + Screen.Width * x / 1000f, at.Y - Screen.Height * y / 1000f, 0);
    }

    public static void setPositionNonScaled(GameObject obj, float x, float y) => obj.Transform.Position = new Vector3(x, y, 0);

    public static void relativeImage(GameObject obj)
    {
        var at = obj.Transform.Position;
        var parent = obj.Transform.Parent?.Position ?? Vector3.Zero;
        obj.Transform.Position = new Vector3(at.X - parent.X, at.Y - parent.Y, 0);
    }

    public static void setZ(GameObject obj, float z)
    {
        var at = obj.Transform.Position;
        obj.Transform.Position = new Vector3(at.X, at.Y, z);
    }

    public static void playPartical(GameObject obj, float z)
    {
        setZ(obj, z);
        obj.GetComponent<ParticleSystem>()?.Play();
    }

    /// <summary>Turns pointer hits on the object's canvas on or off through its ray-caster.</summary>
    public static void setTouchable(GameObject obj, bool enabled) =>
        (obj.GetComponent<GraphicRaycaster>() ?? obj.AddComponent<GraphicRaycaster>()).Enabled = enabled;

    public static void setImageVisible(GameObject obj, bool visible) => Required<Image>(obj).Enabled = visible;

    public static void setText(GameObject obj, string text) => Required<Text>(obj).Content = text;
    public static void setAlignment(GameObject obj, TextAnchor align) => Required<Text>(obj).Alignment = align;
    public static void setTextColor(GameObject obj, Color color) => Required<Text>(obj).Color = color;
    public static void setImage(GameObject obj, Sprite? sprite) => Required<Image>(obj).Sprite = sprite;
    public static void setImageColor(GameObject obj, Color color) => Required<Image>(obj).Color = color;

    public static float getTextWidth(GameObject obj) => Required<Text>(obj).PreferredWidth * 1000f / Screen.Width;
    public static float getTextHeight(GameObject obj) => Required<Text>(obj).PreferredHeight * 1000f / Screen.Height;

    private static Vector3 BoxCentre(float width, float height, float left, float top)
    {
        float W = Screen.Width, H = Screen.Height;
        return new Vector3(W * left / 1000 + W * width / 2000, (1000 - top - height) * H / 1000 + H * height / 2000, 0);
    }

    private static T Required<T>(GameObject obj) where T : Component =>
        obj.GetComponent<T>() ?? throw new InvalidOperationException($"{obj.Name} has no {typeof(T).Name}");
}
