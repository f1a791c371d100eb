using System.Net;
using System.Net.Sockets;
using IPNetwork = System.Net.IPNetwork;
using Microsoft.AspNetCore.HttpOverrides;
using Tracker.Configuration;

namespace Tracker;

/// <summary>Behind a proxy every connection comes from the proxy: the client's address is the one
/// the proxy puts last in X-Forwarded-For. Only a proxy the operator named is believed; a header
/// from anyone else is ignored, so a client cannot choose the address its limits and log lines see.</summary>
internal static class TrustedProxies
{
    /// <summary>The forwarded-headers options of "Tracker:ForwardedHeaders", or null when it names no
    /// proxy (the connection's address is then the client's). A value that is not an address or
    /// network stops the start.</summary>
    public static ForwardedHeadersOptions? Options(ForwardedHeadersSettings settings)
    {
        if (!settings.TrustsAnyProxy)
            return null;
        var options = new ForwardedHeadersOptions
        {
            ForwardedHeaders = ForwardedHeaders.XForwardedFor,
            // One hop: the entry the trusted proxy appended; what the client sent before it is its own say.
            ForwardLimit = 1,
        };
        // The framework would trust loopback by default: here only what the operator named.
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (var proxy in settings.KnownProxies)
        {
            var address = IPAddress.TryParse(proxy.Trim(), out var parsed) ? parsed
                : throw new InvalidOperationException($"Tracker:ForwardedHeaders:KnownProxies: \"{proxy}\" is not an IP address");
            options.KnownProxies.Add(address);
            // A dual-stack listener sees an IPv4 proxy as ::ffff:a.b.c.d.
            if (address.AddressFamily == AddressFamily.InterNetwork)
                options.KnownProxies.Add(address.MapToIPv6());
        }
        foreach (var text in settings.KnownNetworks)
        {
            var network = IPNetwork.TryParse(text.Trim(), out var parsed) ? parsed
                : throw new InvalidOperationException($"Tracker:ForwardedHeaders:KnownNetworks: \"{text}\" is not a network such as 10.0.0.0/24");
            options.KnownIPNetworks.Add(network);
            if (network.BaseAddress.AddressFamily == AddressFamily.InterNetwork)
                options.KnownIPNetworks.Add(new IPNetwork(network.BaseAddress.MapToIPv6(), network.PrefixLength + 96));
        }
        return options;
    }
}
