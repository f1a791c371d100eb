using System.Numerics;

namespace Engine;

/// <summary>
/// Turns the pointer buttons into interface events. A press goes to the nearest pointer-down
/// handler at or above the element hit (the press's owner; if there is none, the nearest click
/// handler owns it); its release goes to that owner, and is a click when the click handler over
/// the release point is the owner and the press did not become a drag. A press that moves
/// <see cref="DragThreshold"/> pixels becomes a drag of the nearest drag handler.
/// </summary>
internal sealed class PointerDispatcher
{
    /// <summary>Pixels a press must move before it becomes a drag.</summary>
    public const float DragThreshold = 10f;

    private readonly CanvasSystem _canvases;
    private readonly PointerEventData[] _data = new PointerEventData[InputState.ButtonCount];
    private readonly bool[] _pressed = new bool[InputState.ButtonCount];

    public PointerDispatcher(CanvasSystem canvases)
    {
        _canvases = canvases;
        for (var b = 0; b < _data.Length; b++) _data[b] = new PointerEventData { Button = (PointerButton)b };
    }

    public void Process()
    {
        var position = Input.MousePosition;
        for (var b = 0; b < _data.Length; b++)
        {
            var down = Input.GetMouseButtonDown(b);
            var up = Input.GetMouseButtonUp(b);
            // Both in one frame: a tap (press first), or a release and a new press while held (release first).
            if (up && down && _pressed[b]) Release(b, position);
            if (down) Press(b, position);
            if (_pressed[b]) Move(b, position);
            if (up && _pressed[b]) Release(b, position);
        }
    }

    private void Press(int b, Vector2 position)
    {
        var data = _data[b];
        var hit = _canvases.Raycast(position)?.GameObject;
        data.Position = data.PressPosition = position;
        data.Delta = Vector2.Zero;
        data.PointerCurrentRaycast = hit;
        data.EligibleForClick = true;
        data.Dragging = false;
        _pressed[b] = true;

        var owner = HandlerAbove<IPointerDownHandler>(hit);
        data.PointerPress = owner ?? HandlerAbove<IPointerClickHandler>(hit);
        data.PointerDrag = HandlerAbove<IDragHandler>(hit);
        if (owner is not null) Send<IPointerDownHandler>(owner, data, static (h, e) => h.OnPointerDown(e));
    }

    private void Move(int b, Vector2 position)
    {
        var data = _data[b];
        var delta = position - data.Position;
        data.Delta = delta;
        data.Position = position;
        var drag = data.PointerDrag;
        if (drag is null || !EngineObject.IsAlive(drag)) return;
        if (!data.Dragging && Vector2.DistanceSquared(position, data.PressPosition) >= DragThreshold * DragThreshold)
        {
            data.Dragging = true;
            data.EligibleForClick = false;
            Send<IBeginDragHandler>(drag, data, static (h, e) => h.OnBeginDrag(e));
        }
        if (data.Dragging && delta != Vector2.Zero) Send<IDragHandler>(drag, data, static (h, e) => h.OnDrag(e));
    }

    private void Release(int b, Vector2 position)
    {
        var data = _data[b];
        _pressed[b] = false;
        data.Position = position;
        var hit = _canvases.Raycast(position)?.GameObject;
        data.PointerCurrentRaycast = hit;

        var owner = data.PointerPress;
        if (owner is not null && EngineObject.IsAlive(owner))
        {
            Send<IPointerUpHandler>(owner, data, static (h, e) => h.OnPointerUp(e));
            if (data.EligibleForClick && HandlerAbove<IPointerClickHandler>(hit) == owner)
                Send<IPointerClickHandler>(owner, data, static (h, e) => h.OnPointerClick(e));
        }
        var drag = data.PointerDrag;
        if (data.Dragging && drag is not null && EngineObject.IsAlive(drag))
            Send<IEndDragHandler>(drag, data, static (h, e) => h.OnEndDrag(e));

        data.Dragging = false;
        data.PointerPress = null;
        data.PointerDrag = null;
    }

    /// <summary>The nearest object at or above <paramref name="go"/> with a live handler of this kind.</summary>
    private static GameObject? HandlerAbove<T>(GameObject? go) where T : class
    {
        for (var t = go?.Transform; t is not null; t = t.Parent)
            if (HasHandler<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    private static bool HasHandler<T>(GameObject go) where T : class
    {
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is T && Live(components[i])) return true;
        return false;
    }

    private static bool Live(Component c) => !c.IsDestroyed && c is not Behaviour { IsActiveAndEnabled: false };

    /// <summary>Every live handler of this kind on the object; a failing handler is logged and the rest still run.</summary>
    private static void Send<T>(GameObject go, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        var components = go.Components;
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is not T handler || !Live(components[i])) continue;
            try
            {
                call(handler, data);
            }
            catch (Exception ex)
            {
                PlatformLog.Exception(ex, $"{components[i].GetType().Name}.{typeof(T).Name} on {go.Name}");
            }
        }
    }
}
