using Raylib_cs;

namespace Engine.Desktop;

/// <summary>Reads the window's pointer and keyboard and feeds them to the engine between frames.</summary>
internal static class DesktopInput
{
    private static readonly (Key Engine, KeyboardKey Raylib)[] Keys = BuildKeys();
    // Raylib's key codes run below 512; indexed by them, cleared after each feed.
    private static readonly bool[] PressedSinceLastFeed = new bool[512];
    private static System.Numerics.Vector2? _lastWindowPointer;

    public static void Feed(in Letterbox letterbox)
    {
        InputFeed.PointerPresent(Raylib.IsCursorOnScreen());
        // Only a moved pointer is fed, so a position set through InputFeed (the autoplay bot, a
        // test) stands until the player moves the mouse.
        var pointer = Raylib.GetMousePosition();
        if (_lastWindowPointer != pointer)
        {
            _lastWindowPointer = pointer;
            InputFeed.PointerPosition(letterbox.WindowToScreen(pointer));
        }
        InputFeed.PointerButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        InputFeed.PointerButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        InputFeed.PointerButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        // A tap pressed and released between two frames leaves no key down to see: raylib's queue
        // of presses still has it, so the key is down for this one frame.
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if ((uint)code < PressedSinceLastFeed.Length) PressedSinceLastFeed[code] = true;
        foreach (var (engine, raylib) in Keys) InputFeed.KeyState(engine, Raylib.IsKeyDown(raylib) || PressedSinceLastFeed[(int)raylib]);
        Array.Clear(PressedSinceLastFeed);
    }

    private static (Key, KeyboardKey)[] BuildKeys()
    {
        var keys = new List<(Key, KeyboardKey)>
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
        };
        for (var i = 0; i < 26; i++) keys.Add((Key.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++) keys.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 12; i++) keys.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return keys.ToArray();
    }
}
