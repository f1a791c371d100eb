using System.Numerics;

namespace Engine;

public enum Key
{
    None, Space, Enter, Escape, Backspace, Tab, Left, Right, Up, Down,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>What a host saw of the pointer and keyboard since the last frame.</summary>
internal sealed class InputState
{
    public const int ButtonCount = 3;
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    public readonly bool[] Buttons = new bool[ButtonCount];
    private readonly bool[] _previousButtons = new bool[ButtonCount];
    public readonly bool[] Keys = new bool[KeyCount];
    private readonly bool[] _previousKeys = new bool[KeyCount];
    // Presses that began and ended between two frames still count as one press and release.
    private readonly bool[] _pressedSince = new bool[ButtonCount];
    private readonly bool[] _releasedSince = new bool[ButtonCount];
    private readonly bool[] _keyPressedSince = new bool[KeyCount];
    private readonly bool[] _keyReleasedSince = new bool[KeyCount];
    private readonly bool[] _down = new bool[ButtonCount];
    private readonly bool[] _up = new bool[ButtonCount];
    private readonly bool[] _keyDown = new bool[KeyCount];
    private readonly bool[] _keyUp = new bool[KeyCount];

    /// <summary>Fingers besides the pointer (finger 0), for multi-touch hosts and scripted tests.</summary>
    public const int ExtraFingers = 4;
    public readonly bool[] FingerDown = new bool[ExtraFingers];
    public readonly Vector2[] FingerPosition = new Vector2[ExtraFingers];
    private readonly bool[] _fingerWasDown = new bool[ExtraFingers];
    private readonly bool[] _fingerFrameDown = new bool[ExtraFingers];
    private readonly bool[] _fingerBegan = new bool[ExtraFingers];
    private readonly Vector2[] _fingerFramePosition = new Vector2[ExtraFingers];
    private readonly Vector2[] _fingerDelta = new Vector2[ExtraFingers];

    public Vector2 PointerPosition;
    private Vector2 _framePointer;
    private Vector2 _previousPointer;
    private bool _pointerSeen;
    public Vector2 PointerDelta;
    public bool PointerPresent = true;

    public void SetButton(int button, bool pressed)
    {
        if (Buttons[button] == pressed) return;
        Buttons[button] = pressed;
        if (pressed) _pressedSince[button] = true;
        else _releasedSince[button] = true;
    }

    public void SetKey(Key key, bool pressed)
    {
        var k = (int)key;
        if (Keys[k] == pressed) return;
        Keys[k] = pressed;
        if (pressed) _keyPressedSince[k] = true;
        else _keyReleasedSince[k] = true;
    }

    /// <summary>Turns what the host fed since the last frame into this frame's edges.</summary>
    public void BeginFrame()
    {
        for (var b = 0; b < ButtonCount; b++)
        {
            _down[b] = _pressedSince[b] || (Buttons[b] && !_previousButtons[b]);
            _up[b] = _releasedSince[b] || (!Buttons[b] && _previousButtons[b]);
            _previousButtons[b] = Buttons[b];
            _pressedSince[b] = _releasedSince[b] = false;
        }
        for (var k = 0; k < Keys.Length; k++)
        {
            _keyDown[k] = _keyPressedSince[k] || (Keys[k] && !_previousKeys[k]);
            _keyUp[k] = _keyReleasedSince[k] || (!Keys[k] && _previousKeys[k]);
            _previousKeys[k] = Keys[k];
            _keyPressedSince[k] = _keyReleasedSince[k] = false;
        }
        // The first frame has nothing to measure from: the pointer did not move from the origin.
        _previousPointer = _pointerSeen ? _framePointer : PointerPosition;
        _pointerSeen = true;
        _framePointer = PointerPosition;
        PointerDelta = _framePointer - _previousPointer;
        for (var f = 0; f < ExtraFingers; f++)
        {
            _fingerBegan[f] = FingerDown[f] && !_fingerWasDown[f];
            _fingerDelta[f] = _fingerBegan[f] ? Vector2.Zero : FingerPosition[f] - _fingerFramePosition[f];
            _fingerFrameDown[f] = FingerDown[f] || _fingerWasDown[f];
            _fingerWasDown[f] = FingerDown[f];
            _fingerFramePosition[f] = FingerPosition[f];
        }
    }

    /// <summary>Whether extra finger f is down this frame or was lifted since the last one.</summary>
    public bool FingerInFrame(int f) => _fingerFrameDown[f];

    public Touch FingerTouch(int f)
    {
        var phase = _fingerBegan[f] ? TouchPhase.Began
            : !_fingerWasDown[f] ? TouchPhase.Ended
            : _fingerDelta[f] != Vector2.Zero ? TouchPhase.Moved
            : TouchPhase.Stationary;
        return new Touch(f + 1, _fingerFramePosition[f], _fingerDelta[f], phase);
    }

    public Vector2 FramePointer => _framePointer;
    public bool Down(int b) => _down[b];
    public bool Up(int b) => _up[b];
    public bool KeyDown(Key k) => _keyDown[(int)k];
    public bool KeyUp(Key k) => _keyUp[(int)k];
}

/// <summary>
/// Pointer buttons and position in screen pixels (origin bottom-left, y up), touches (the left
/// button acts as one finger), keys and the pointer movement axes.
/// </summary>
public static class Input
{
    private static InputState S => World.Current.Input;

    public static Vector2 MousePosition => S.FramePointer;

    public static bool GetMouseButton(int button) => S.Buttons[button];
    public static bool GetMouseButtonDown(int button) => S.Down(button);
    public static bool GetMouseButtonUp(int button) => S.Up(button);

    public static bool GetKey(Key key) => S.Keys[(int)key];
    public static bool GetKeyDown(Key key) => S.KeyDown(key);
    public static bool GetKeyUp(Key key) => S.KeyUp(key);

    public static bool MousePresent => S.PointerPresent;

    /// <summary>The fingers down this frame (or lifted since the last): the pointer's left button first, then the others.</summary>
    public static int TouchCount
    {
        get
        {
            var count = PrimaryTouching ? 1 : 0;
            for (var f = 0; f < InputState.ExtraFingers; f++)
                if (S.FingerInFrame(f)) count++;
            return count;
        }
    }

    private static bool PrimaryTouching => S.Buttons[0] || S.Down(0) || S.Up(0);

    public static Touch GetTouch(int index)
    {
        if (index < 0 || index >= TouchCount) throw new ArgumentOutOfRangeException(nameof(index), "no such touch");
        if (PrimaryTouching) index--;
        if (index >= 0)
        {
            for (var f = 0; f < InputState.ExtraFingers; f++)
                if (S.FingerInFrame(f) && index-- == 0) return S.FingerTouch(f);
        }
        var phase = S.Down(0) ? TouchPhase.Began
            : S.Up(0) ? TouchPhase.Ended
            : S.PointerDelta != Vector2.Zero ? TouchPhase.Moved
            : TouchPhase.Stationary;
        return new Touch(0, S.FramePointer, S.PointerDelta, phase);
    }

    /// <summary>"Mouse X" and "Mouse Y": the pointer's movement this frame, in pixels scaled by 0.1.</summary>
    public static float GetAxis(string axis) => axis switch
    {
        "Mouse X" => S.PointerDelta.X * 0.1f,
        "Mouse Y" => S.PointerDelta.Y * 0.1f,
        "Horizontal" => (S.Keys[(int)Key.Right] ? 1 : 0) - (S.Keys[(int)Key.Left] ? 1 : 0),
        "Vertical" => (S.Keys[(int)Key.Up] ? 1 : 0) - (S.Keys[(int)Key.Down] ? 1 : 0),
        _ => throw new ArgumentException($"unknown input axis '{axis}'", nameof(axis)),
    };
}

/// <summary>How a host feeds input into the engine between frames.</summary>
public static class InputFeed
{
    private static InputState S => World.Current.Input;

    public static void PointerPosition(Vector2 position) => S.PointerPosition = position;
    public static void PointerButton(int button, bool pressed) => S.SetButton(button, pressed);
    public static void KeyState(Key key, bool pressed) => S.SetKey(key, pressed);
    public static void PointerPresent(bool present) => S.PointerPresent = present;

    /// <summary>An extra finger (1 to 4; finger 0 is the pointer) down at a position, or lifted with null.</summary>
    public static void Finger(int finger, Vector2? position)
    {
        if (finger is < 1 or > InputState.ExtraFingers)
            throw new ArgumentOutOfRangeException(nameof(finger), finger, $"extra fingers are 1 to {InputState.ExtraFingers}");
        S.FingerDown[finger - 1] = position.HasValue;
        if (position is { } p) S.FingerPosition[finger - 1] = p;
    }
}
