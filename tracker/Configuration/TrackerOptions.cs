using System.Diagnostics.CodeAnalysis;
using Tracker.Storage;

namespace Tracker.Configuration;

/// <summary>How a tracker instance is set up, whichever way it is started.</summary>
public sealed class TrackerOptions
{
    /// <summary>Folder of the SQLite file ("tracker.db"); created when missing.</summary>
    public string DataDirectory { get; set; } = "data";

    /// <summary>When set, PostgreSQL is used instead of SQLite.</summary>
    public string? PostgresConnectionString { get; set; }

    /// <summary>Folder of the keys that protect sign-in cookies; by default "keys" in the data folder
    /// (SQLite) or the user's profile (PostgreSQL). Instances behind one balancer share one; it is
    /// readable by its owner only.</summary>
    public string? KeyDirectory { get; set; }

    /// <summary>"Tracker:KeyCertificate": the certificate that encrypts those keys where they are stored.</summary>
    public KeyCertificateOptions KeyCertificate { get; set; } = new();

    /// <summary>"Tracker:ForwardedHeaders": the proxies whose X-Forwarded-For names the client.</summary>
    public ForwardedHeadersSettings ForwardedHeaders { get; set; } = new();

    /// <summary>The games answered for; when null, the configuration file's games.</summary>
    public IReadOnlyList<TrackerGame>? Games { get; set; }

    /// <summary>Addresses to listen on, e.g. "http://127.0.0.1:0"; when null, the usual
    /// configuration (--urls, ASPNETCORE_URLS).</summary>
    public string? Urls { get; set; }

    /// <summary>Source of "serverTime" and stored timestamps.</summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Where the tracker is put together: every other part is handed this clock.")]
    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>Called after the tracker's own services are registered: a host adds or replaces
    /// services here; an <see cref="Microsoft.AspNetCore.Hosting.IStartupFilter"/> among them puts
    /// middleware in front of the tracker's endpoints.</summary>
    public Action<IServiceCollection>? ConfigureServices { get; set; }

    /// <summary>"Tracker:RateLimits": requests per second per client address and per player.</summary>
    public RateLimitOptions RateLimits { get; set; } = new();

    /// <summary>"Tracker:Writer": queue size, batch size and wait, and the budget of a write.</summary>
    public WriterOptions Writer { get; set; } = new();

    /// <summary>"Tracker:MetricsToken": when set, "/tracker/metrics" answers only requests that carry
    /// "Authorization: Bearer" and this token, from any address; when unset, only this machine.</summary>
    public string? MetricsToken { get; set; }

    /// <summary>"Tracker:AccessLog": one log line per request (method, path, status, time, address).</summary>
    public bool AccessLog { get; set; }

    /// <summary>Lowest level written to the log.</summary>
    public LogLevel? MinimumLogLevel { get; set; }

    /// <summary>The log goes to this file instead of the console (for a tracker inside another program).</summary>
    public string? LogFile { get; set; }
}
