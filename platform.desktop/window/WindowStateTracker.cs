namespace Engine.Desktop;

/// <summary>
/// Turns what the window reports each frame (focused, minimised) into the application's focus
/// and pause callbacks. Losing: focus, then pause; coming back: pause, then focus. The first
/// report only sets the starting point.
/// </summary>
internal sealed class WindowStateTracker
{
    private readonly Action<bool> _pause;
    private readonly Action<bool> _focus;
    private bool _known;
    private bool _focused;
    private bool _minimised;

    public WindowStateTracker(Action<bool> pause, Action<bool> focus)
    {
        _pause = pause;
        _focus = focus;
    }

    public void Report(bool focused, bool minimised)
    {
        // A minimised window has no focus, whatever the window system says.
        focused &= !minimised;
        if (!_known)
        {
            (_known, _focused, _minimised) = (true, focused, minimised);
            return;
        }
        if (_focused && !focused)
        {
            _focused = false;
            _focus(false);
        }
        if (minimised != _minimised)
        {
            _minimised = minimised;
            _pause(minimised);
        }
        if (!_focused && focused)
        {
            _focused = true;
            _focus(true);
        }
    }
}
