using Tracker.Wire;

namespace Tracker.Endpoints;

/// <summary>The tracker's endpoints under "/tracker".</summary>
internal static class TrackerEndpoints
{
    public const string PathBase = "/tracker";

    /// <summary>Every endpoint the client posts to, with its handler.</summary>
    public static readonly IReadOnlyList<(string Path, Func<TrackerCall, Task<TrackerAnswer>> Handler)> All =
    [
        ("/initialize", InitializeEndpoint.HandleAsync),
        ("/updatePlayerProgress", ProgressEndpoint.HandleAsync),
        ("/updateSession", SessionEndpoints.UpdateSessionAsync),
        ("/updateSessionData", SessionEndpoints.UpdateSessionDataAsync),
        ("/updateSessionDataSuccess", SessionEndpoints.ConfirmSessionDataAsync),
        ("/payment", EventEndpoints.PaymentAsync),
        ("/updatePlayerPushAttributes", EventEndpoints.PushAttributesAsync),
        ("/updatePlayerAbTestAttributes", EventEndpoints.AbTestAttributesAsync),
        ("/updatePlayerAdvertiserId", EventEndpoints.AdvertiserIdAsync),
        ("/performance", PerformanceEndpoint.HandleAsync),
    ];

    public static RouteGroupBuilder MapTrackerEndpoints(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup(PathBase);
        var pipeline = app.ServiceProvider.GetRequiredService<TrackerPipeline>();
        foreach (var (path, handler) in All)
            group.MapPost(path, context => pipeline.HandleAsync(context, path, handler))
                // A game client posts these forms, not a browser: there is no anti-forgery token
                // to check, the secret key authenticates the caller, and the pipeline limits its
                // rate. So they skip the console's middleware (cookie sign-in, access, anti-forgery):
                // a flood of them costs no sign-in handler per request.
                .DisableAntiforgery()
                .ShortCircuit();
        return group;
    }
}
