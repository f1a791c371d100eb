using System.Numerics;

namespace Engine;

/// <summary>
/// A screen-overlay canvas: its world units are pixels with the origin at the screen's bottom-left
/// corner. A root canvas covers the screen and follows its size. Elements below it are drawn in
/// hierarchy order (children over their parent, later siblings over earlier ones); canvases by
/// <see cref="SortingOrder"/>. Pointer events reach a canvas's elements only through an enabled
/// <see cref="GraphicRaycaster"/> on it.
/// </summary>
public sealed class Canvas : Behaviour
{
    private int _sortingOrder;

    /// <summary>Higher orders draw over lower ones and get the pointer first.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            EngineSystems.Find<CanvasSystem>()?.SortingChanged();
        }
    }

    /// <summary>A root canvas with a ray-caster: the usual way to start an interface.</summary>
    public static Canvas Create(string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(name);
        RectTransform.Of(go);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    public RectTransform RectTransform => RectTransform.Of(GameObject);

    /// <summary>True when no canvas lies above this one; nested canvases are part of their root's hierarchy.</summary>
    public bool IsRootCanvas => Transform.Parent?.GameObject.GetComponentInParent<Canvas>() is null;

    /// <summary>The canvas an object's elements belong to: the nearest canvas at or above it.</summary>
    public static Canvas? Of(GameObject gameObject) => gameObject.GetComponentInParent<Canvas>();

    protected override void OnEnable()
    {
        FitToScreen();
        CanvasSystem.Instance.Add(this);
    }

    protected override void OnDisable() => EngineSystems.Find<CanvasSystem>()?.Remove(this);

    /// <summary>
    /// Units a root canvas keeps across at the least: on a narrower screen (a lowered render
    /// resolution) it is scaled down uniformly, so what was laid out for this width still fits.
    /// 0 keeps one unit a pixel at every width.
    /// </summary>
    public float MinimumWidth
    {
        get => _minimumWidth;
        set
        {
            _minimumWidth = Math.Max(0, value);
            FitToScreen();
        }
    }

    private float _minimumWidth;

    /// <summary>Canvas units to screen pixels: 1, or less on a screen narrower than <see cref="MinimumWidth"/>.</summary>
    public float ScaleFactor => _minimumWidth > 0 && Screen.Width > 0 && Screen.Width < _minimumWidth ? Screen.Width / _minimumWidth : 1f;

    /// <summary>
    /// A root canvas spans the screen, centred and unrotated, scaled by <see cref="ScaleFactor"/>.
    /// When its size changes, every element below it keeps its anchored position: positions are
    /// stored as local offsets, so each is read against the old rectangles and written back
    /// against the new ones.
    /// </summary>
    internal void FitToScreen()
    {
        if (Transform.Parent is not null) return;
        var rect = RectTransform;
        var factor = ScaleFactor;
        var screen = new Vector2(Screen.Width, Screen.Height);
        var size = screen / factor;
        if (rect.SizeDelta == size && rect.AnchorMin == rect.AnchorMax && rect.Pivot == new Vector2(0.5f, 0.5f)
            && Transform.LocalPosition == new Vector3(screen * 0.5f, 0) && Transform.LocalScale == new Vector3(factor)) return;
        var layout = Relayout;
        layout.Clear();
        CollectAnchored(Transform, layout);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
        Transform.LocalPosition = new Vector3(screen * 0.5f, 0);
        Transform.LocalRotation = Quaternion.Identity;
        Transform.LocalScale = new Vector3(factor);
        foreach (var (element, anchored) in layout) element.AnchoredPosition = anchored;
        layout.Clear();
    }

    // Reused by every canvas: a resize happens on the main thread, one canvas at a time.
    private static readonly List<(RectTransform Element, Vector2 Anchored)> Relayout = new();

    private static void CollectAnchored(Transform t, List<(RectTransform, Vector2)> into)
    {
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.GameObject.GetComponent<RectTransform>() is { } r) into.Add((r, r.AnchoredPosition));
            CollectAnchored(child, into);
        }
    }
}

/// <summary>Lets the pointer reach the elements of the canvas it sits on; disabled, the canvas ignores the pointer.</summary>
public sealed class GraphicRaycaster : Behaviour
{
}

/// <summary>
/// Alpha, interactivity and ray-cast blocking for an element and everything below it. Groups
/// multiply down the hierarchy; a disabled group has no effect.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;

    /// <summary>False lets the pointer pass through the elements below this group.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>The product of the alphas of the enabled groups at and above an object.</summary>
    public static float AlphaAt(GameObject gameObject)
    {
        var alpha = 1f;
        for (var t = gameObject.Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } g) alpha *= g._alpha;
        return alpha;
    }

    /// <summary>False when an enabled group at or above the object is not interactable.</summary>
    public static bool InteractableAt(GameObject gameObject)
    {
        for (var t = gameObject.Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true, Interactable: false }) return false;
        return true;
    }
}
