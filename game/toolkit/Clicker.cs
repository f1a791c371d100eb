using System.Numerics;
using Engine;

/// <summary>
/// Tap and drag on a 3D scene object, found by a ray cast from the main camera through the
/// pointer. A press released within <see cref="CLICK_TIMEOUT"/> milliseconds and
/// <see cref="CLICK_AREA"/> units is a tap; held longer with drag handlers set, it is a drag.
/// Units are 1/1000 of the screen width on both axes.
/// </summary>
public sealed class Clicker : Behaviour
{
    public Action? onClick;
    public Action<GameObject, int>? onClickWithObj;
    public int parameter;
    public Action<GameObject>? onDragStarted;
    public Action<GameObject>? onDragEnd;
    public Action<GameObject, float, float>? onDragging;

    /// <summary>Milliseconds: shorter presses are taps, longer holds start a drag.</summary>
    public int CLICK_TIMEOUT = 200;

    /// <summary>Largest pointer travel of a tap, in 1/1000 of the screen width.</summary>
    public int CLICK_AREA = 20;

    public bool itemClickEnabled = true;

    private bool thisItemClicked;
    private bool checkThisItem;
    private bool dragStarted;
    private float touchX;
    private float touchY;

    private static bool clickEnabled = true;

    /// <summary>Some clicker's object is pressed; gestures ignore slides meanwhile.</summary>
    public static bool anyItemSelected;

    /// <summary>An interface element with a <see cref="UIClick"/> is pressed; clickers give up their press.</summary>
    public static bool UIClicked;

    /// <summary>When the last press on any clicker happened (<see cref="Misc.getCurrentMilliSecond"/>).</summary>
    public static long clickTime;

    public static void setEnabled(bool enabled) => clickEnabled = enabled;

    public static void setOnClick(GameObject obj, Action action) => Of(obj).onClick = action;

    public static void setOnClick(GameObject obj, Action<GameObject, int> action, int parameter)
    {
        var clicker = Of(obj);
        clicker.onClickWithObj = action;
        clicker.parameter = parameter;
    }

    public static void setOnDragStarted(GameObject obj, Action<GameObject> action) => Of(obj).onDragStarted = action;
    public static void setOnDragging(GameObject obj, Action<GameObject, float, float> action) => Of(obj).onDragging = action;
    public static void setOnDragEnd(GameObject obj, Action<GameObject> action) => Of(obj).onDragEnd = action;

    public static void setClickTimeOut(GameObject obj, int timeout)
    {
        if (obj.GetComponent<Clicker>() is { } clicker) clicker.CLICK_TIMEOUT = timeout;
    }

    public static void setItemClickEnabled(GameObject obj, bool enabled)
    {
        if (obj.GetComponent<Clicker>() is { } clicker) clicker.itemClickEnabled = enabled;
    }

    /// <summary>Takes the object out of the ray casts by disabling its collider.</summary>
    public static void disableTouchable(GameObject obj)
    {
        if (obj.GetComponent<Collider>() is { } collider) collider.Enabled = false;
    }

    internal static void ResetStatics()
    {
        clickEnabled = true;
        anyItemSelected = false;
        UIClicked = false;
        clickTime = 0;
    }

    private static Clicker Of(GameObject obj) => obj.GetComponent<Clicker>() ?? obj.AddComponent<Clicker>();

    /// <summary>The object of the nearest collider under the pointer, or null.</summary>
    private static GameObject? getClickedObject()
    {
        var camera = Camera.Main;
        if (camera is null) return null;
        return Physics.Raycast(camera.ScreenPointToRay(Input.MousePosition), out var hit) ? hit.GameObject : null;
    }

    protected override void Update()
    {
        if (!clickEnabled || !itemClickEnabled) return;

        if (Input.TouchCount > 1) anyItemSelected = thisItemClicked = checkThisItem = false;

        if (Input.GetMouseButtonDown(0) && getClickedObject() == GameObject)
        {
            thisItemClicked = checkThisItem = anyItemSelected = true;
            clickTime = Misc.getCurrentMilliSecond();
            (touchX, touchY) = Pointer();
        }

        if (Input.GetMouseButton(0) && checkThisItem) Hold();

        if (Input.GetMouseButtonUp(0)) Release();
    }

    private void Hold()
    {
        if (UIClicked)
        {
            PlatformLog.Info("hodod");
            thisItemClicked = checkThisItem = anyItemSelected = false;
            return;
        }
        if (onDragStarted is null) return;
        if (dragStarted)
        {
            var (x, y) = Pointer();
            if (onDragging is not null)
            {
                onDragging(GameObject, x - touchX, y - touchY);
                touchX = x;
                touchY = y;
            }
        }
        else if (Misc.getCurrentMilliSecond() - clickTime > CLICK_TIMEOUT)
        {
            PlatformLog.Info("started");
            dragStarted = true;
            onDragStarted(GameObject);
            (touchX, touchY) = Pointer();
        }
    }

    private void Release()
    {
        if (thisItemClicked && Misc.getCurrentMilliSecond() - clickTime < CLICK_TIMEOUT)
        {
            var (x, y) = Pointer();
            if (Vector2.Distance(new Vector2(x, y), new Vector2(touchX, touchY)) < CLICK_AREA)
            {
                if (onClick is not null) onClick();
                else onClickWithObj?.Invoke(GameObject, parameter);
            }
        }
        if (dragStarted)
        {
            dragStarted = false;
            onDragEnd?.Invoke(GameObject);
        }
        thisItemClicked = checkThisItem = anyItemSelected = false;
    }

    /// <summary>The pointer in 1/1000 of the screen width on both axes, y still upwards.</summary>
    private static (float X, float Y) Pointer()
    {
        var p = Input.MousePosition;
        return (UIPositioner.getPixelToX(p.X), UIPositioner.getPixelToX(p.Y));
    }
}
