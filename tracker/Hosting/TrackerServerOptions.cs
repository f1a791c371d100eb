using System.Diagnostics.CodeAnalysis;
using Tracker.Configuration;
using Tracker.Storage;

namespace Tracker;

/// <summary>How <see cref="TrackerServer.StartAsync"/> sets up a tracker on a free loopback port.</summary>
public sealed class TrackerServerOptions
{
    /// <summary>The games answered for; null gives the development game (id 1, key "dev-secret-key").</summary>
    public IReadOnlyList<TrackerGame>? Games { get; set; }

    /// <summary>Folder of the SQLite file; null gives a fresh temporary folder, deleted on dispose.</summary>
    public string? DataDirectory { get; set; }

    /// <summary>The loopback port to listen on; 0 takes a free one.</summary>
    public int Port { get; set; }

    /// <summary>Use PostgreSQL at this connection string instead of SQLite.</summary>
    public string? PostgresConnectionString { get; set; }

    /// <summary>Source of "serverTime" and stored timestamps.</summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Where the tracker is put together: every other part is handed this clock.")]
    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>Called after the tracker's own services are registered: a host adds or replaces
    /// services here; an <see cref="Microsoft.AspNetCore.Hosting.IStartupFilter"/> among them puts
    /// middleware in front of the tracker's endpoints.</summary>
    public Action<IServiceCollection>? ConfigureServices { get; set; }

    /// <summary>Requests per second per client address and per player (0 turns one off). Off by
    /// default: this tracker serves one machine's tests or game, whose requests all come from
    /// loopback and may hammer one player on purpose.</summary>
    public RateLimitOptions RateLimits { get; set; } = RateLimitOptions.Off;

    public bool AccessLog { get; set; }

    /// <summary>"Tracker:MetricsToken" (see <see cref="Configuration.TrackerOptions.MetricsToken"/>).</summary>
    public string? MetricsToken { get; set; }

    /// <summary>How the writer batches its commits.</summary>
    public WriterOptions Writer { get; set; } = new();

    public LogLevel MinimumLogLevel { get; set; } = LogLevel.Warning;

    /// <summary>The log goes to this file instead of the console (for a tracker inside a game).</summary>
    public string? LogFile { get; set; }
}
