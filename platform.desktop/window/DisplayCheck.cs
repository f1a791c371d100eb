using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Whether a window can be opened at all. Raylib does not fail cleanly without an X display (it
/// crashes the process), so the host asks the X library itself first.
/// </summary>
public static class DisplayCheck
{
    /// <summary>Null when this X display opens (and closes again); otherwise what is wrong, in a few words.</summary>
    public static string? Problem(string? display)
    {
        using var connection = Connect(display, out var problem);
        return problem;
    }

    /// <summary>The one line a user sees when there is no display.</summary>
    public static string Message(string problem) => $"error: {problem}; run with --headless to play without a window";

    /// <summary>
    /// A connection to $DISPLAY, to hold until the window is open: an X server whose last client
    /// leaves resets itself, and a window opened during that reset fails. Null on other systems
    /// (nothing to check) or with <paramref name="problem"/> set when there is no display.
    /// </summary>
    internal static IDisposable? Connect(out string? problem)
    {
        problem = null;
        return OperatingSystem.IsLinux() ? Connect(NativeEnvironment.Get("DISPLAY"), out problem) : null;
    }

    private static unsafe IDisposable? Connect(string? display, out string? problem)
    {
        problem = null;
        if (string.IsNullOrEmpty(display))
        {
            problem = "no display: DISPLAY is not set";
            return null;
        }
        // Stays loaded: the window needs the library next anyway.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            problem = "no display: the X client library libX11.so.6 is not installed";
            return null;
        }
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
        {
            problem = "no display: libX11.so.6 lacks XOpenDisplay";
            return null;
        }
        var name = Marshal.StringToCoTaskMemUTF8(display);
        try
        {
            var handle = ((delegate* unmanaged<IntPtr, IntPtr>)open)(name);
            if (handle != IntPtr.Zero) return new Connection(handle, close);
            problem = $"no display: cannot open X display '{display}'";
            return null;
        }
        finally
        {
            Marshal.FreeCoTaskMem(name);
        }
    }

    private sealed unsafe class Connection(IntPtr handle, IntPtr close) : IDisposable
    {
        private IntPtr _handle = handle;

        public void Dispose()
        {
            if (_handle == IntPtr.Zero) return;
            ((delegate* unmanaged<IntPtr, int>)close)(_handle);
            _handle = IntPtr.Zero;
        }
    }
}

/// <summary>No window can be opened: there is no display to open it on.</summary>
public sealed class DisplayUnavailableException(string message) : InvalidOperationException(message);
