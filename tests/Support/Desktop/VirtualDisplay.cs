using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.Desktop;

namespace Tests.Support;

/// <summary>
/// An X display for the window tests, found the way a user's machine has one: our own Xvfb on a
/// free display number when Xvfb is installed (stopped after the tests), else $DISPLAY, else none,
/// and the tests that need it are skipped with the package to install.
/// </summary>
public sealed partial class VirtualDisplay : IDisposable
{
    private readonly Process? _xvfb;
    private readonly string? _previousDisplay;
    // An X server whose last client leaves resets itself, and a window opened during the reset
    // fails; this connection stays open so that tests can open and close windows one after another.
    // Our own Xvfb also runs with -terminate: when this process ends, however it ends, so does it.
    private readonly IntPtr _keepAlive;

    public VirtualDisplay()
    {
        _previousDisplay = NativeEnvironment.Get("DISPLAY");
        string? xvfbProblem = null;
        if (FindOnPath("Xvfb") is { } xvfb)
        {
            (_xvfb, Name, xvfbProblem) = Start(xvfb);
            if (Name is not null) NativeEnvironment.Set("DISPLAY", Name);
        }
        if (Name is null && !string.IsNullOrEmpty(_previousDisplay)) Name = _previousDisplay;
        if (Name is not null) _keepAlive = XOpenDisplay(Name);
        if (_keepAlive != IntPtr.Zero) return;

        Name = null;
        SkipReason = xvfbProblem ?? "no X display: install the package 'xvfb' (apt-get install xvfb) or set DISPLAY to run the window tests";
    }

    /// <summary>The display the window tests use, e.g. ":3"; null when there is none.</summary>
    public string? Name { get; }

    public string? SkipReason { get; }

    /// <summary>Skips the calling test when there is no display.</summary>
    public void Require()
    {
        if (Name is null) Assert.Skip(SkipReason ?? "no X display");
    }

    public void Dispose()
    {
        if (_keepAlive != IntPtr.Zero) XCloseDisplay(_keepAlive);
        if (_xvfb is null) return;
        NativeEnvironment.Set("DISPLAY", _previousDisplay);
        try
        {
            if (!_xvfb.HasExited)
            {
                _xvfb.Kill();
                _xvfb.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // It ended by itself in the meantime.
        }
        _xvfb.Dispose();
    }

    private static (Process?, string?, string?) Start(string xvfb)
    {
        // -displayfd: Xvfb picks a free display number itself and writes it once it accepts clients.
        var info = new ProcessStartInfo(xvfb, ["-displayfd", "1", "-terminate", "-screen", "0", "1280x1024x24", "-nolisten", "tcp"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var process = Process.Start(info)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var line = process.StandardOutput.ReadLineAsync();
        if (line.Wait(TimeSpan.FromSeconds(15)) && int.TryParse(line.Result, out var number)) return (process, $":{number}", null);
        if (!process.HasExited) process.Kill();
        process.Dispose();
        return (null, null, "Xvfb did not start (no display number within 15 s)");
    }

    private static string? FindOnPath(string program)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
