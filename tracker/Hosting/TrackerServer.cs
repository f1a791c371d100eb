using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Tracker.Configuration;
using Tracker.Endpoints;

namespace Tracker;

/// <summary>A running tracker on 127.0.0.1 and a free port: for embedding it in the game and for
/// tests of the client.</summary>
public sealed class TrackerServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly string? _temporaryFolder;

    private TrackerServer(WebApplication app, string dataDirectory, string? temporaryFolder, IReadOnlyList<TrackerGame> games)
    {
        _app = app;
        _temporaryFolder = temporaryFolder;
        DataDirectory = dataDirectory;
        Games = games;
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!
            .Addresses.First();
        BaseUrl = address.TrimEnd('/') + TrackerEndpoints.PathBase;
    }

    /// <summary>The tracker base URL, e.g. "http://127.0.0.1:40123/tracker" (no trailing slash:
    /// endpoints are BaseUrl + "/initialize" and so on).</summary>
    public string BaseUrl { get; }

    /// <summary>The dashboard page.</summary>
    public string DashboardUrl => BaseUrl + "/dashboard";

    public string DataDirectory { get; }

    /// <summary>A line for the player when the database was corrupt and set aside (it names the kept file); null otherwise.</summary>
    public string? StorageNotice => _app.Services.GetRequiredService<Storage.DatabaseOpening>().SetAsideNotice;

    /// <summary>The games answered for; the first is the one most tests use.</summary>
    public IReadOnlyList<TrackerGame> Games { get; }

    /// <summary>The development game: id 1 with the secret key "dev-secret-key".</summary>
    public const long DevelopmentGameId = 1;
    public const string DevelopmentSecretKey = "dev-secret-key";

    public static async Task<TrackerServer> StartAsync(TrackerServerOptions? options = null, CancellationToken cancellationToken = default)
    {
        options ??= new TrackerServerOptions();
        string? temporary = null;
        var folder = options.DataDirectory;
        if (folder is null && options.PostgresConnectionString is null)
            folder = temporary = Directory.CreateTempSubdirectory("tracker-").FullName;
        var games = options.Games ?? GameFileLoader.Defaults();
        var app = TrackerApp.Build([], new TrackerOptions
        {
            DataDirectory = folder ?? "",
            PostgresConnectionString = options.PostgresConnectionString,
            Games = games,
            Urls = $"http://127.0.0.1:{options.Port.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
            Time = options.Time,
            ConfigureServices = options.ConfigureServices,
            MinimumLogLevel = options.MinimumLogLevel,
            RateLimits = options.RateLimits,
            AccessLog = options.AccessLog,
            MetricsToken = options.MetricsToken,
            Writer = options.Writer,
            LogFile = options.LogFile,
        });
        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            await app.DisposeAsync();
            DeleteFolder(temporary);
            throw;
        }
        return new TrackerServer(app, folder ?? "", temporary, games);
    }

    /// <summary>The running tracker's services, for a host that needs one of them (and for what
    /// <see cref="TrackerServerOptions.ConfigureServices"/> added).</summary>
    public IServiceProvider Services => _app.Services;

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        DeleteFolder(_temporaryFolder);
    }

    private static void DeleteFolder(string? folder)
    {
        if (folder is not null && Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }
}
