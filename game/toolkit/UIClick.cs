/*
 * Pointer-down records where the press began and raises the shared Clicker.UIClicked flag;
 * pointer-up lowers it and goes on to either the drag-end callback or the click callbacks, as
 * dragEnabled decides. Between the two, Update moves the element while dragging is set. The
 * recorded start position outlives the drag, so moveBackToPositionBeforeDragging can return the
 * element afterwards.
 */
using System.Numerics;
using Engine;

/// <summary>
/// Click and drag of an interface element from its pointer-down and pointer-up events. A release
/// is a click unless the pointer moved more than half the element's width or height; with drag
/// enabled, the element follows the pointer pixel for pixel instead.
/// </summary>
public sealed class UIClick : EventTrigger
{
    public Action<GameObject, int>? delegateAction;
    public Action? noParameterDelegate;
    public Action<GameObject, int>? delegateOnDragStart;
    public Action<GameObject, int>? delegateOnDragEnd;
    /// <summary>
    /// Shared by the click and drag callbacks: the last addClickEvent or addDragEvents call that
    /// takes a parameter sets it for all of them.
    /// </summary>
    public int parameter;
    /// <summary>
    /// The element's position at the last press made with dragEnabled set; other presses leave it
    /// alone.
    /// </summary>
    public float startX, startY;
    public float mouseClickX, mouseClickY;
    public bool dragging;
    public bool dragEnabled;

    /// <summary>
    /// True from pointer-down to pointer-up, so that OnDisable lowers the shared flag only when
    /// this element's own press raised it.
    /// </summary>
    private bool _pressed;

    public void addClickEvent(Action<GameObject, int> action, int parameter)
    {
        delegateAction = action;
        this.parameter = parameter;
    }

    public void addClickEvent(Action action) => noParameterDelegate = action;

    public void addDragEvents(Action<GameObject, int>? dragStartAction, Action<GameObject, int>? dragEndAction, int parameter)
    {
        delegateOnDragStart = dragStartAction;
        delegateOnDragEnd = dragEndAction;
        this.parameter = parameter;
    }

    public static void setDragEnabled(GameObject obj, bool enabled) => Of(obj).dragEnabled = enabled;

    public static void addDragEvents(GameObject obj, Action<GameObject, int>? dragStartAction, Action<GameObject, int>? dragEndAction, int parameter)
    {
        var click = Of(obj);
        click.addDragEvents(dragStartAction, dragEndAction, parameter);
        click.dragEnabled = true;
    }

    public static void moveBackToPositionBeforeDragging(GameObject obj)
    {
        if (obj.GetComponent<UIClick>() is not { } click) return;
        obj.Transform.Position = new Vector3(click.startX, click.startY, obj.Transform.Position.Z);
    }

    public static void moveBackToPositionBeforeDragging(GameObject obj, float duration)
    {
        if (obj.GetComponent<UIClick>() is { } click) UIMover.startMoveNonScaled(obj, click.startX, click.startY, duration);
    }

    /// <summary>
    /// Reuses the object's UIClick, so drag settings and click callbacks end up on the same
    /// component.
    /// </summary>
    private static UIClick Of(GameObject obj) => obj.GetComponent<UIClick>() ?? obj.AddComponent<UIClick>();

    public override void OnPointerDown(PointerEventData eventData)
    {
        Clicker.UIClicked = true;
        _pressed = true;
        mouseClickX = eventData.Position.X;
        mouseClickY = eventData.Position.Y;
        if (!dragEnabled) return;
        var at = Transform.Position;
        startX = at.X;
        startY = at.Y;
        delegateOnDragStart?.Invoke(GameObject, parameter);
        dragging = true;
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        Clicker.UIClicked = false;
        // Press state is cleared before the callbacks, so one that hides the element finds no
        // press left for OnDisable to undo.
        _pressed = false;
        dragging = false;
        // With drag enabled a release is a drag end however little the pointer moved, and the
        // click callbacks do not run.
        if (dragEnabled)
        {
            delegateOnDragEnd?.Invoke(GameObject, parameter);
            return;
        }
        // Without a RectTransform there is no size to measure against, so any release counts as a
        // click.
        if (GetComponent<RectTransform>() is { } rect)
        {
            var size = rect.Size;
            // For a 200 by 80 element the limits are 100 across and 40 up or down; a move of
            // exactly 40 still clicks, 41 does not.
            if (MathF.Abs(eventData.Position.X - mouseClickX) > size.X / 2 || MathF.Abs(eventData.Position.Y - mouseClickY) > size.Y / 2) return;
        }
        delegateAction?.Invoke(GameObject, parameter);
        noParameterDelegate?.Invoke();
    }

    // An element hidden or destroyed while pressed gets no pointer-up; the clickers must not stay blocked.
    protected override void OnDisable()
    {
        if (_pressed) Clicker.UIClicked = false;
        _pressed = dragging = false;
    }

    protected override void Update()
    {
        if (!dragging) return;
        var pointer = Input.MousePosition;
        // Keeps the grab offset: an element at x 300 pressed at 320 goes to 330 when the pointer
        // reaches 350. Z becomes 0 during the drag.
        Transform.Position = new Vector3(startX + pointer.X - mouseClickX, startY + pointer.Y - mouseClickY, 0);
    }
}
