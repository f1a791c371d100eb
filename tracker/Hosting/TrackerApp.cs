using OpenTelemetry.Metrics;
using Tracker.Access;
using Tracker.Configuration;
using Tracker.Endpoints;
using Tracker.LiveSettings;
using Tracker.Storage;
using Tracker.Views;

namespace Tracker;

/// <summary>Builds the tracker application, stand-alone or embedded in another process.</summary>
public static class TrackerApp
{
    public const string DatabaseFileName = "tracker.db";

    /// <summary>The embedded tracker's log, beside its database.</summary>
    public const string EmbeddedLogFileName = "tracker.log";

    /// <summary>The stand-alone tracker: settings and games from appsettings.json (next to the
    /// program), the environment and the command line (--urls, --Tracker:DataDirectory=...).</summary>
    public static WebApplication Build(string[] args) => Build(args, null, null);

    /// <summary>A tracker set up by code; <paramref name="options"/> null reads the configuration.</summary>
    public static WebApplication Build(string[] args, TrackerOptions? options) => Build(args, options, null);

    /// <summary>The stand-alone tracker with a second place its log goes to.</summary>
    internal static WebApplication BuildStandAlone(string[] args, ILoggerProvider logSink) => Build(args, null, logSink);

    private static WebApplication Build(string[] args, TrackerOptions? options, ILoggerProvider? logSink)
    {
        var configured = options is null;
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            // A tracker set up by code drops the settings files below: watching them for changes
            // would only cost each start a file-system watcher.
            Args = configured ? args : [.. args, "--hostBuilder:reloadConfigOnChange=false"],
            ContentRootPath = AppContext.BaseDirectory,
            // The console's pages are found in the application's assembly: this one, also when the
            // tracker runs inside the game or a test host.
            ApplicationName = typeof(TrackerApp).Assembly.GetName().Name,
        });
        // A tracker set up by code (embedded, tests) reads no settings file: the stand-alone's
        // appsettings.json may sit beside the host program and would change its logging.
        if (!configured)
        {
            ((IConfigurationBuilder)builder.Configuration).Sources.Clear();
            builder.Configuration.AddInMemoryCollection();
        }
        options ??= FromConfiguration(builder.Configuration);
        var games = new GameCatalog(options.Games
            ?? (configured ? GameFileLoader.FromConfiguration(builder.Configuration) : GameFileLoader.Defaults()));

        if (options.Urls is { } urls)
            builder.WebHost.UseUrls(urls);
        if (options.LogFile is { } logFile)
        {
            builder.Logging.ClearProviders();
            var time = options.Time;
            builder.Services.AddSingleton<ILoggerProvider>(_ => new FileLog(logFile, time));
        }
        if (options.MinimumLogLevel is { } level)
            builder.Logging.SetMinimumLevel(level);
        // Its lines are "request starting/finished" (the access log says that, when it is on); while
        // its category logs at all, every request also gets a tracing activity and a log scope.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        if (logSink is { } sink)
            builder.Logging.AddProvider(sink);

        builder.Services.AddSingleton(options.Time);
        builder.Services.AddSingleton(games);
        var opening = new DatabaseOpening();
        builder.Services.AddSingleton(opening);
        builder.Services.AddSingleton(services => new TrackerStore(OpenDatabase(options, services.GetRequiredService<TrackerMetrics>(), opening)));
        builder.Services.AddSingleton<TrackerPipeline>();
        builder.Services.AddSingleton<SettingsStore>().AddSingleton<LiveGameSettings>();
        ViewCatalog.AddConsoleViews(builder.Services);
        // Made by the container, so that it is disposed with the application: its limiters run timers.
        builder.Services.AddSingleton(_ => new RequestLimiter(options.RateLimits));
        builder.Services.AddSingleton<RefusalLog>();
        builder.Services.AddSingleton<TrackerMetrics>();
        builder.Services.AddOpenTelemetry().WithMetrics(m => TrackerMetrics.ExportOwn(m).AddPrometheusExporter());
        builder.Services.AddAntiforgery();
        builder.Services.AddSignInThrottle(options.RateLimits);
        builder.Services.AddConsoleAccess();
        var keyFolder = options.KeyDirectory is { Length: > 0 } keys ? Path.GetFullPath(keys)
            : string.IsNullOrWhiteSpace(options.PostgresConnectionString) ? Path.Combine(Path.GetFullPath(options.DataDirectory), "keys")
            : null;
        builder.Services.AddKeyRing(keyFolder, KeyRing.LoadCertificate(options.KeyCertificate));
        var proxies = TrustedProxies.Options(options.ForwardedHeaders);
        builder.Services.AddRazorPages(o => o.Conventions.AuthorizeFolder("/", ConsoleAccess.ViewerPolicy)
            .AllowAnonymousToPage("/SignIn").AllowAnonymousToPage("/Denied")
            .AddPageApplicationModelConvention("/SignIn", m => m.EndpointMetadata.Add(SignInThrottle.Marker)));
        options.ConfigureServices?.Invoke(builder.Services);

        var app = builder.Build();
        // Open the database now, so that a bad connection string or data folder fails the start. It
        // opens (SQLite: made or upgraded) and is seeded on a thread of its own while the pipeline is
        // put together here: a start takes the longer of the two rather than both.
        var storage = Task.Factory.StartNew(() => OpenStore(app, keyFolder), CancellationToken.None,
            TaskCreationOptions.LongRunning, TaskScheduler.Default);
        try
        {
            UsePipeline(app, options, proxies, games, configured);
            storage.GetAwaiter().GetResult();
        }
        catch
        {
            // The services go only once the database's thread is done with them.
            ((IAsyncResult)storage).AsyncWaitHandle.WaitOne();
            ((IDisposable)app).Dispose();
            throw;
        }
        // A tracker set up by code hands the notice to its host (TrackerServer.StorageNotice).
        if (configured && opening.SetAsideNotice is { } notice)
            app.Logger.LogWarning("{Notice}", notice);
        return app;
    }

    private static void OpenStore(WebApplication app, string? keyFolder)
    {
        if (keyFolder is not null)
            KeyRing.KeepPrivate(keyFolder, app.Logger);
        app.Services.GetRequiredService<TrackerStore>();
        app.Services.GetRequiredService<LiveGameSettings>().SeedAsync().GetAwaiter().GetResult();
    }

    private static void UsePipeline(WebApplication app, TrackerOptions options, ForwardedHeadersOptions? proxies, GameCatalog games, bool configured)
    {
        // First: the access log, the rate limiters, the refusal log and the console's "this
        // machine" all see the client's address, not the proxy's.
        if (proxies is not null)
            app.UseForwardedHeaders(proxies);
        if (options.AccessLog)
            app.UseMiddleware<AccessLogMiddleware>();
        if (configured)
            StartupWarnings.WarnOnStart(app, games);
        app.UseRouting();
        app.UseSignInThrottle();
        app.UseConsolePages();
        app.UseAuthentication();
        app.UseConsoleAccess();
        app.UseAuthorization();
        app.UseAntiforgery();
        app.MapViewApi();
        app.MapSettingsApi();
        app.MapHealth(options.MetricsToken);
        app.MapRazorPages();
        // Last: its pipeline needs the store, which the database's thread may still be opening.
        app.MapTrackerEndpoints();
        // Discover the pages now rather than on the first request, which a game is waiting for.
        _ = ((IEndpointRouteBuilder)app).DataSources.Sum(d => d.Endpoints.Count);
    }

    /// <summary>Starts the tracker inside this process on 127.0.0.1 and a free port, with its
    /// SQLite file and its log (<see cref="EmbeddedLogFileName"/>, warnings and errors) in
    /// <paramref name="dataDirectory"/>, answering for the development game (id 1, key
    /// "dev-secret-key"). Dispose the result to stop it.</summary>
    public static Task<TrackerServer> StartEmbeddedAsync(string dataDirectory, CancellationToken cancellationToken = default, int port = 0) =>
        TrackerServer.StartAsync(new TrackerServerOptions
        {
            DataDirectory = dataDirectory,
            Port = port,
            LogFile = Path.Combine(dataDirectory, EmbeddedLogFileName),
        }, cancellationToken);

    private static TrackerOptions FromConfiguration(IConfiguration configuration)
    {
        // Games are read apart (GameFileLoader), with their JSON types.
        var section = configuration.GetSection("Tracker");
        var options = new TrackerOptions();
        if (section["DataDirectory"] is { Length: > 0 } folder)
            options.DataDirectory = folder;
        options.PostgresConnectionString = section["PostgresConnectionString"];
        options.AccessLog = section.GetValue<bool>("AccessLog");
        section.GetSection("RateLimits").Bind(options.RateLimits);
        section.GetSection("Writer").Bind(options.Writer);
        options.KeyDirectory = section["KeyDirectory"];
        section.GetSection("KeyCertificate").Bind(options.KeyCertificate);
        section.GetSection("ForwardedHeaders").Bind(options.ForwardedHeaders);
        options.MetricsToken = section["MetricsToken"];
        return options;
    }

    private static IDbRunner OpenDatabase(TrackerOptions options, TrackerMetrics metrics, DatabaseOpening opening)
    {
        IDbRunner runner;
        if (!string.IsNullOrWhiteSpace(options.PostgresConnectionString))
            runner = new PostgresRunner(options.PostgresConnectionString, options.Time, options.Writer, metrics.Committed);
        else
            (runner, opening.SetAsideNotice) = SqliteFile.Open(Path.GetFullPath(options.DataDirectory), DatabaseFileName,
                path => new SqliteRunner(path, options.Time, options.Writer, metrics.Committed), options.Time.GetUtcNow());
        metrics.WatchQueue(() => runner.QueueDepth);
        return runner;
    }
}
