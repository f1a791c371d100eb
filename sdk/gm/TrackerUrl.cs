using System.Net;

namespace VesperGM;

/// <summary>
/// Checks a tracker base URL: absolute, https (plain http only for a loopback host, because the
/// secret key travels in every request), no credentials, query or fragment, and the path "/tracker"
/// (a bare host gets it).
/// </summary>
internal static class TrackerUrl
{
    public const string Path = "/tracker";

    public static bool TryNormalize(string? url, out string normalized, out string error)
    {
        normalized = "";
        if (!Uri.TryCreate(url?.Trim(), UriKind.Absolute, out var uri) || uri.Scheme is not ("https" or "http"))
        {
            error = $"The tracker URL \"{url}\" is no absolute https URL.";
            return false;
        }
        if (uri.Scheme == "http" && !IsLoopback(uri))
        {
            error = $"The tracker URL \"{uri.Scheme + "://" + uri.Authority}\" is plain http to a host that is not loopback; use https.";
            return false;
        }
        if (uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            error = $"The tracker URL must have no user name, query or fragment: \"{uri.Scheme + "://" + uri.Authority}...\".";
            return false;
        }
        var path = uri.AbsolutePath.TrimEnd('/');
        if (path.Length == 0) path = Path;
        if (!path.EndsWith(Path, StringComparison.Ordinal))
        {
            error = $"The tracker URL's path must end in \"{Path}\": \"{uri.AbsolutePath}\" does not.";
            return false;
        }
        normalized = uri.Scheme + "://" + uri.Authority + path;
        error = "";
        return true;
    }

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var address) && IPAddress.IsLoopback(address));
}
