using System.Numerics;
using Engine;

/// <summary>
/// A bot that plays the levels with the pointer alone: it looks at where the items are, picks
/// one on the wrong escalator whose hop will be free, and taps it where it is drawn.
/// </summary>
public sealed class Autoplay : Behaviour
{
    private readonly List<ItemView> _views = new();
    private readonly List<Item> _items = new();
    private double _busyUntil;
    private bool _released = true;
    private Gamer? _gamer;
    private (float Bottom, float Top) _ends;

    protected override void LateUpdate()
    {
        // A tap is a press in one frame and a release in the next.
        if (!_released)
        {
            InputFeed.PointerButton(0, false);
            _released = true;
        }
        if (!Gamer.isMoving || Time.Elapsed < _busyUntil) return;

        if (_gamer is null || _gamer.IsDestroyed)
        {
            _gamer = GameObject.FindObjectOfType<Gamer>();
            if (_gamer is null) return;
            _ends = Ends();
        }
        var gamer = _gamer;
        var camera = Camera.Main;
        if (camera is null) return;

        _views.Clear();
        _items.Clear();
        foreach (var go in gamer.items)
        {
            if (go.IsDestroyed || go.GetComponent<Item>() is not { } item) continue;
            var riding = !item.isEnd;
            var box = go.CompareTag("up") ? Side.Up : Side.Down;
            _views.Add(new ItemView(go.Transform.Position, item.direction, box, riding));
            _items.Add(item);
        }

        var delay = 1 - gamer.StepPhase();
        var choice = AutoplayPlanner.Choose(_views, delay, _ends.Bottom, _ends.Top);
        if (choice < 0) return;

        var target = _items[choice];
        var screen = camera.WorldToScreenPoint(target.Transform.Position);
        var point = new Vector2(screen.X, screen.Y);
        // Tap only where the item is the first thing under the pointer, as a player would see it.
        if (!Physics.Raycast(camera.ScreenPointToRay(point), out var hit) || hit.GameObject != target.GameObject) return;

        InputFeed.PointerPosition(point);
        InputFeed.PointerButton(0, true);
        _released = false;
        // The hop takes the delay and 0.75 s; a shake 0.4 s. Look again once it is over.
        _busyUntil = Time.Elapsed + delay + 0.9;
    }

    private static (float Bottom, float Top) Ends()
    {
        var min = float.MaxValue;
        var max = float.MinValue;
        foreach (var finish in GameObject.FindObjectsOfType<Collider>())
        {
            if (finish.GameObject.Name != "finish") continue;
            var z = finish.Transform.Position.Z;
            min = MathF.Min(min, z);
            max = MathF.Max(max, z);
        }
        return min <= max ? (min, max) : (float.MinValue, float.MaxValue);
    }
}
