using System.ComponentModel;
using System.Diagnostics;

namespace Engine;

/// <summary>Hands a web address to something that shows it: the system's opener, or a test's recorder.</summary>
public interface IUrlOpener
{
    void Open(Uri url);
}

/// <summary>Opens web addresses (store pages) with the current opener.</summary>
public static class UrlOpener
{
    private static IUrlOpener _current = new SystemUrlOpener();

    public static IUrlOpener Current
    {
        get => _current;
        set => _current = value ?? new SystemUrlOpener();
    }

    /// <summary>
    /// Opens an absolute http or https address. Anything else is refused with an error, so no
    /// other scheme and no text that an opener could take for an option ever reaches it.
    /// </summary>
    public static bool Open(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            PlatformLog.Error($"Not opened: \"{url}\" is no absolute http or https address.");
            return false;
        }
        _current.Open(uri);
        return true;
    }

    internal static void Reset() => _current = new SystemUrlOpener();
}

/// <summary>
/// The desktop's own opener: xdg-open on Linux, open on macOS, explorer on Windows. Started
/// directly with the address as its single argument, never through a shell.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    private readonly string _program;

    /// <param name="program">The opener to start; the platform's own when null.</param>
    public SystemUrlOpener(string? program = null) => _program = program ?? PlatformOpener;

    public void Open(Uri url)
    {
        var start = new ProcessStartInfo(_program) { UseShellExecute = false };
        start.ArgumentList.Add(url.AbsoluteUri);
        try
        {
            using var process = Process.Start(start);
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException)
        {
            PlatformLog.Error($"Cannot open {url.AbsoluteUri}: {_program} did not start ({ex.Message}).");
        }
    }

    private static string PlatformOpener =>
        OperatingSystem.IsWindows() ? "explorer.exe"
        : OperatingSystem.IsMacOS() ? "open"
        : "xdg-open";
}
