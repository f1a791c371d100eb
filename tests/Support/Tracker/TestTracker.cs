using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Tracker;
using Tracker.Testing;

namespace Tests.Support;

/// <summary>A tracker for tests: every request goes into <see cref="RequestJournal"/> and answers
/// can be scripted with <see cref="AnswerScript"/>, both plugged in through the tracker's
/// <see cref="TrackerServerOptions.ConfigureServices"/>.</summary>
public static class TestTracker
{
    public static Task<TrackerServer> StartAsync(TrackerServerOptions? options = null, CancellationToken cancellationToken = default)
    {
        options ??= new TrackerServerOptions();
        var configure = options.ConfigureServices;
        options.ConfigureServices = services =>
        {
            configure?.Invoke(services);
            AddTestHooks(services);
        };
        return TrackerServer.StartAsync(options, cancellationToken);
    }

    public static IServiceCollection AddTestHooks(IServiceCollection services) => services
        .AddSingleton<RequestJournal>()
        .AddSingleton<AnswerScript>()
        .AddSingleton<IStartupFilter, TestHooksStartup>();

    extension(TrackerServer server)
    {
        /// <summary>Every request received.</summary>
        public RequestJournal Requests => server.Services.GetService<RequestJournal>()
            ?? throw new InvalidOperationException("This tracker was started without test hooks.");

        /// <summary>Scripted answers per endpoint.</summary>
        public AnswerScript Script => server.Services.GetService<AnswerScript>()
            ?? throw new InvalidOperationException("This tracker was started without test hooks.");
    }

    /// <summary>Puts the hooks in front of everything else, so that they see each request as sent.</summary>
    private sealed class TestHooksStartup : IStartupFilter
    {
        public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
        {
            app.UseMiddleware<TestHooksMiddleware>();
            next(app);
        };
    }
}
