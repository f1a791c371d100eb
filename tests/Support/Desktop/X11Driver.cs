using System.Runtime.InteropServices;

namespace Tests.Support;

/// <summary>
/// Plays the user and the window manager from outside, through the X server: moves and clicks the
/// pointer, resizes, closes, takes focus away, minimises. Found by the window's title.
/// </summary>
public sealed unsafe partial class X11Driver : IDisposable
{
    private const int ClientMessage = 33;
    private const int PropModeReplace = 0;
    private const long NormalState = 1;
    private const long IconicState = 3;

    private readonly IntPtr _display;
    private readonly IntPtr _window;

    /// <param name="display">The X display's name (":99"); null takes the one DISPLAY names.</param>
    public X11Driver(string title, string? display = null)
    {
        var name = display is null ? IntPtr.Zero : Marshal.StringToCoTaskMemUTF8(display);
        try
        {
            _display = XOpenDisplay(name);
        }
        finally
        {
            Marshal.FreeCoTaskMem(name);
        }
        if (_display == IntPtr.Zero) throw new InvalidOperationException("cannot open the X display");
        // The window's title may reach the X server a moment after the host set it: look again
        // until it is there (a condition, bounded so a missing window still fails).
        for (var attempt = 0; attempt < 250; attempt++)
        {
            XSync(_display, 0);
            _window = FindByTitle(XDefaultRootWindow(_display), title);
            if (_window != IntPtr.Zero) break;
            Thread.Sleep(20);
        }
        if (_window == IntPtr.Zero)
        {
            XCloseDisplay(_display);
            throw new InvalidOperationException($"no window titled '{title}'");
        }
    }

    /// <summary>Moves the pointer to a position in the window (pixels, origin top-left).</summary>
    public void MovePointer(int x, int y)
    {
        XWarpPointer(_display, IntPtr.Zero, _window, 0, 0, 0, 0, x, y);
        XFlush(_display);
    }

    public void Button(bool pressed)
    {
        XTestFakeButtonEvent(_display, 1, pressed ? 1 : 0, IntPtr.Zero);
        XFlush(_display);
    }

    /// <summary>Presses or releases the key of an X keysym (0xff1b: Escape) where the focus is.</summary>
    public void Key(uint keysym, bool pressed)
    {
        XTestFakeKeyEvent(_display, XKeysymToKeycode(_display, keysym), pressed ? 1 : 0, IntPtr.Zero);
        XFlush(_display);
    }

    public void Resize(int width, int height)
    {
        XResizeWindow(_display, _window, (uint)width, (uint)height);
        XFlush(_display);
    }

    /// <summary>What a window manager sends when the close button is pressed.</summary>
    public void Close()
    {
        var ev = stackalloc long[24];
        var bytes = (byte*)ev;
        *(int*)bytes = ClientMessage;
        *(IntPtr*)(bytes + 24) = _display;
        *(IntPtr*)(bytes + 32) = _window;
        *(IntPtr*)(bytes + 40) = XInternAtom(_display, "WM_PROTOCOLS", 0);
        *(int*)(bytes + 48) = 32;
        *(IntPtr*)(bytes + 56) = XInternAtom(_display, "WM_DELETE_WINDOW", 0);
        XSendEvent(_display, _window, 0, 0, (IntPtr)ev);
        XFlush(_display);
    }

    /// <summary>Gives the keyboard focus to the window, or takes it away (to no window).</summary>
    public void Focus(bool toWindow)
    {
        XSetInputFocus(_display, toWindow ? _window : IntPtr.Zero /* None */, 0, IntPtr.Zero);
        XFlush(_display);
    }

    /// <summary>Marks the window minimised or normal, as a window manager does through WM_STATE.</summary>
    public void Minimise(bool minimised)
    {
        var state = XInternAtom(_display, "WM_STATE", 0);
        var data = stackalloc long[2];
        data[0] = minimised ? IconicState : NormalState;
        data[1] = 0;
        XChangeProperty(_display, _window, state, state, 32, PropModeReplace, (byte*)data, 2);
        XFlush(_display);
    }

    public void Dispose() => XCloseDisplay(_display);

    private IntPtr FindByTitle(IntPtr window, string title)
    {
        if (XFetchName(_display, window, out var name) != 0 && name != IntPtr.Zero)
        {
            var text = Marshal.PtrToStringUTF8(name);
            XFree(name);
            if (text == title) return window;
        }
        if (XQueryTree(_display, window, out _, out _, out var children, out var count) == 0) return IntPtr.Zero;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var found = FindByTitle(((IntPtr*)children)[i], title);
                if (found != IntPtr.Zero) return found;
            }
            return IntPtr.Zero;
        }
        finally
        {
            if (children != IntPtr.Zero) XFree(children);
        }
    }

    private const string X11 = "libX11.so.6";

    [LibraryImport(X11)] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(X11)] private static partial IntPtr XDefaultRootWindow(IntPtr display);
    [LibraryImport(X11)] private static partial int XSync(IntPtr display, int discard);
    [LibraryImport(X11)] private static partial int XFlush(IntPtr display);
    [LibraryImport(X11)] private static partial int XFree(IntPtr data);
    [LibraryImport(X11)] private static partial int XFetchName(IntPtr display, IntPtr window, out IntPtr name);
    [LibraryImport(X11)] private static partial int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
    [LibraryImport(X11)] private static partial int XWarpPointer(IntPtr display, IntPtr src, IntPtr dest, int srcX, int srcY, uint srcW, uint srcH, int destX, int destY);
    [LibraryImport(X11)] private static partial int XResizeWindow(IntPtr display, IntPtr window, uint width, uint height);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr XInternAtom(IntPtr display, string name, int onlyIfExists);
    [LibraryImport(X11)] private static partial int XSendEvent(IntPtr display, IntPtr window, int propagate, long mask, IntPtr ev);
    [LibraryImport(X11)] private static partial int XSetInputFocus(IntPtr display, IntPtr focus, int revertTo, IntPtr time);
    [LibraryImport(X11)] private static partial int XChangeProperty(IntPtr display, IntPtr window, IntPtr property, IntPtr type, int format, int mode, byte* data, int count);
    [LibraryImport("libXtst.so.6")] private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, IntPtr delay);
    [LibraryImport("libXtst.so.6")] private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, IntPtr delay);
    [LibraryImport(X11)] private static partial byte XKeysymToKeycode(IntPtr display, nuint keysym);
}
