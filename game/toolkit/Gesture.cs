using Engine;

/// <summary>
/// One-finger slides anywhere on the screen, reported as the offset from the press in layout
/// units (y downwards), and two-finger pinches while the secondary button is held, reported as
/// the change of the fingers' distance since the pinch began and since the last report.
/// </summary>
public sealed class Gesture : Behaviour
{
    public Action<float, float>? onSliding;
    public Action<float, float>? onSlideFinish;
    public Action<float, float>? onZooming;

    public float startX = -1;
    public float startY = -1;
    public bool sliding;
    public bool zooming;
    public float firstDiff;
    public float prevDiff;
    public float firstTouchX, firstTouchY, secondTouchX, secondTouchY;

    public static bool gestureEnabled = true;

    // Whether a clicker's object was pressed at any time during this slide: the clicker clears its
    // flag on release, in the very frame the slide finishes.
    private bool _itemPressed;

    public static Gesture addGesture(GameObject parent) => parent.AddComponent<Gesture>();

    public static void setEnabled(bool enabled) => gestureEnabled = enabled;

    public void setOnSliding(Action<float, float> action) => onSliding = action;
    public void setOnSlideFinish(Action<float, float> action) => onSlideFinish = action;
    public void setOnZooming(Action<float, float> action) => onZooming = action;

    // After the update, so that every clicker has seen this frame's press.
    protected override void LateUpdate()
    {
        if (!gestureEnabled)
        {
            sliding = zooming = false;
            return;
        }
        var pointer = Input.MousePosition;
        if (Input.GetMouseButtonDown(0))
        {
            startX = UIPositioner.getPixelToX(pointer.X);
            startY = UIPositioner.getPixelToY(pointer.Y);
            sliding = true;
            _itemPressed = false;
        }
        _itemPressed |= Clicker.anyItemSelected;
        var dx = UIPositioner.getPixelToX(pointer.X) - startX;
        var dy = UIPositioner.getPixelToY(pointer.Y) - startY;
        if (onSliding is not null && Input.GetMouseButton(0) && !_itemPressed && sliding) onSliding(dx, dy);
        if (onSlideFinish is not null && Input.GetMouseButtonUp(0) && !_itemPressed && sliding) onSlideFinish(dx, dy);

        if (Input.GetMouseButtonDown(1))
        {
            PlatformLog.Info("zoom started");
            ReadTouches();
            firstDiff = prevDiff = calculateZoomDiff();
            sliding = false;
            zooming = true;
        }
        if (zooming)
        {
            ReadTouches();
            var d = calculateZoomDiff();
            if (onZooming is not null)
            {
                onZooming(d - firstDiff, d - prevDiff);
                prevDiff = d;
            }
        }
        if (Input.GetMouseButtonUp(1)) zooming = false;
    }

    /// <summary>The first two touches, when there are two; otherwise the last ones read stay.</summary>
    private void ReadTouches()
    {
        if (Input.TouchCount < 2) return;
        var first = Input.GetTouch(0).Position;
        var second = Input.GetTouch(1).Position;
        firstTouchX = UIPositioner.getPixelToX(first.X);
        firstTouchY = UIPositioner.getPixelToX(first.Y);
        secondTouchX = UIPositioner.getPixelToX(second.X);
        secondTouchY = UIPositioner.getPixelToX(second.Y);
    }

    /// <summary>The distance between the two touches, in 1/1000 of the screen width.</summary>
    private float calculateZoomDiff()
    {
        var x = firstTouchX - secondTouchX;
        var y = firstTouchY - secondTouchY;
        return MathF.Sqrt(x * x + y * y);
    }
}
