using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Whether a window can be opened at all. Raylib does not fail cleanly without an X display (it
/// crashes the process), so the host asks the X library itself first.
/// </summary>
public static class DisplayCheck
{
    /// <summary>Null when the display named by $DISPLAY opens; otherwise what is wrong, in a few words.</summary>
    public static string? Problem() => OperatingSystem.IsLinux() ? Problem(NativeEnvironment.Get("DISPLAY")) : null;

    /// <summary>Null when this X display opens (and closes again); otherwise what is wrong.</summary>
    public static unsafe string? Problem(string? display)
    {
        if (string.IsNullOrEmpty(display)) return "no display: DISPLAY is not set";
        // Stays loaded: the window needs the library next anyway.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return "no display: the X client library libX11.so.6 is not installed";
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
                return "no display: libX11.so.6 lacks XOpenDisplay";
        var name = Marshal.StringToCoTaskMemUTF8(display);
        try
        {
            var handle = ((delegate* unmanaged<IntPtr, IntPtr>)open)(name);
            if (handle == IntPtr.Zero) return $"no display: cannot open X display '{display}'";
            ((delegate* unmanaged<IntPtr, int>)close)(handle);
            return null;
        }
        finally
        {
            Marshal.FreeCoTaskMem(name);
        }
    }

    /// <summary>The one line a user sees when there is no display.</summary>
    public static string Message(string problem) => $"error: {problem}; run with --headless to play without a window";
}
