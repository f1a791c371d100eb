using System.Numerics;

namespace Engine;

/// <summary>
/// The enabled canvases, in drawing order. Finds the top-most element under a screen point, lists
/// what to draw, keeps root canvases on the screen's size and, before the components' update,
/// turns the pointer into interface events. No allocation per frame.
/// </summary>
public sealed class CanvasSystem : IBeforeUpdateSystem
{
    private readonly List<Canvas> _canvases = new();
    private readonly PointerDispatcher _pointer;
    private bool _sorted = true;
    private int _nextSequence;
    private readonly Dictionary<Canvas, int> _sequence = new();

    public CanvasSystem() => _pointer = new PointerDispatcher(this);

    public static CanvasSystem Instance => EngineSystems.Get(static () => new CanvasSystem());

    /// <summary>Enabled canvases, lowest sorting order first (drawn first); equal orders by when they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            Sort();
            return _canvases;
        }
    }

    internal void Add(Canvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        _canvases.Add(canvas);
        _sequence[canvas] = _nextSequence++;
        _sorted = false;
    }

    internal void Remove(Canvas canvas)
    {
        _canvases.Remove(canvas);
        _sequence.Remove(canvas);
    }

    internal void SortingChanged() => _sorted = false;

    public void BeforeUpdate()
    {
        Sort();
        for (var i = 0; i < _canvases.Count; i++) _canvases[i].FitToScreen();
        _pointer.Process();
    }

    /// <summary>
    /// The top-most element under a screen point that takes the pointer: an active, enabled
    /// graphic with <see cref="Graphic.RaycastTarget"/>, on a canvas with an enabled
    /// <see cref="GraphicRaycaster"/>, not below a group that lets the pointer through.
    /// </summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        Sort();
        for (var i = _canvases.Count - 1; i >= 0; i--)
        {
            var canvas = _canvases[i];
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas) continue;
            if (canvas.GetComponent<GraphicRaycaster>() is not { IsActiveAndEnabled: true }) continue;
            var hit = RaycastBelow(canvas.Transform, screenPoint);
            if (hit is not null) return hit;
        }
        return null;
    }

    // Reverse drawing order: later children first, then the object itself under them.
    private static Graphic? RaycastBelow(Transform t, Vector2 point)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return null;
        if (go.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true, BlocksRaycasts: false }) return null;
        var children = t.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = RaycastBelow(children[i], point);
            if (hit is not null) return hit;
        }
        var graphic = go.GetComponent<Graphic>();
        if (graphic is { IsActiveAndEnabled: true, RaycastTarget: true } && graphic.RectTransform.Contains(point)) return graphic;
        return null;
    }

    /// <summary>Fills <paramref name="into"/> with the graphics to draw this frame, bottom first.</summary>
    public void CollectDrawList(List<Graphic> into)
    {
        into.Clear();
        Sort();
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (canvas.IsActiveAndEnabled && canvas.IsRootCanvas) CollectBelow(canvas.Transform, into);
        }
    }

    private static void CollectBelow(Transform t, List<Graphic> into)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Graphic { IsActiveAndEnabled: true } g) into.Add(g);
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) CollectBelow(children[i], into);
    }

    private void Sort()
    {
        if (_sorted) return;
        _sorted = true;
        // Insertion sort: stable, allocation-free, and the list is nearly always in order already.
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var j = i - 1;
            while (j >= 0 && Before(c, _canvases[j]))
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    private bool Before(Canvas a, Canvas b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder < b.SortingOrder : _sequence[a] < _sequence[b];
}
