using Microsoft.AspNetCore.Builder;
using Microsoft.Data.Sqlite;

namespace Tracker.Tests.Support;

/// <summary>The stand-alone tracker as an operator starts it (settings from the command line), in a
/// folder of its own, with every log line it writes kept.</summary>
public sealed class StandAloneTracker : IAsyncDisposable
{
    private readonly WebApplication _app;

    private readonly bool _ownsFolder;

    private StandAloneTracker(WebApplication app, string folder, bool ownsFolder, LogRecorder log)
    {
        _app = app;
        _ownsFolder = ownsFolder;
        Folder = folder;
        Log = log;
        BaseUrl = app.Urls.Single() + "/tracker";
    }

    /// <summary>The data folder ("Tracker:DataDirectory"), deleted on dispose unless the caller gave it.</summary>
    public string Folder { get; }

    public LogRecorder Log { get; }

    public string BaseUrl { get; }

    public IServiceProvider Services => _app.Services;

    /// <param name="folder">The data folder; null gives a fresh one, deleted on dispose.</param>
    public static async Task<StandAloneTracker> StartAsync(string? folder, LogRecorder? log, params string[] settings)
    {
        var owned = folder is null;
        folder ??= Directory.CreateTempSubdirectory("tracker-standalone-").FullName;
        log ??= new LogRecorder();
        WebApplication? app = null;
        try
        {
            app = TrackerApp.BuildStandAlone(
                ["--urls", "http://127.0.0.1:0", $"--Tracker:DataDirectory={folder}", "--Logging:LogLevel:Default=Information", .. settings], log);
            await app.StartAsync(TestContext.Current.CancellationToken);
            return new StandAloneTracker(app, folder, owned, log);
        }
        catch
        {
            if (app is not null)
                await app.DisposeAsync();
            if (owned)
                DeleteFolder(folder);
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        if (_ownsFolder)
            DeleteFolder(Folder);
    }

    private static void DeleteFolder(string folder)
    {
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }
}
