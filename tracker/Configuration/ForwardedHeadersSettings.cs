namespace Tracker.Configuration;

/// <summary>"Tracker:ForwardedHeaders": the proxies whose X-Forwarded-For is believed, as single
/// addresses ("10.0.0.5") or networks ("10.0.0.0/24"). Empty by default: then every request's
/// address is its connection's, whatever headers it carries.</summary>
public sealed class ForwardedHeadersSettings
{
    public string[] KnownProxies { get; set; } = [];

    public string[] KnownNetworks { get; set; } = [];

    public bool TrustsAnyProxy => KnownProxies.Length > 0 || KnownNetworks.Length > 0;
}
