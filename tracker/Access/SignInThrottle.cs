using System.Globalization;
using System.Threading.RateLimiting;
using Tracker.Configuration;

namespace Tracker.Access;

/// <summary>Sign-in attempts per client address: fewer per window than the failures that lock an
/// account, so one address guessing (or locking out an operator whose name it knows) is slowed to a
/// few tries per quarter hour and never locks the account by itself within a window. Only posted
/// attempts count; the page itself is not limited. Behind a proxy named in
/// "Tracker:ForwardedHeaders" the address is the forwarded client's; behind any other proxy every
/// client shares the proxy's.</summary>
/// <remarks>Its own middleware rather than ASP.NET Core's rate limiting: that middleware's limiter
/// runs a timer that is never stopped, and the timer kept every stopped tracker's whole application
/// alive.</remarks>
internal sealed class SignInThrottle : IDisposable
{
    public static readonly TimeSpan Window = OperatorSignIn.LockOut;

    /// <summary>Put on the endpoints whose posts are counted.</summary>
    public static readonly object Marker = new SignInThrottleMarker();

    private readonly PartitionedRateLimiter<string>? _perAddress;

    public SignInThrottle(RateLimitOptions limits)
    {
        if (limits.SignInAttemptsPerAddress > 0)
            _perAddress = PartitionedRateLimiter.Create<string, string>(address => RateLimitPartition.GetFixedWindowLimiter(address,
                _ => new FixedWindowRateLimiterOptions { PermitLimit = limits.SignInAttemptsPerAddress, Window = Window, QueueLimit = 0 }));
    }

    public async Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        if (_perAddress is null || !HttpMethods.IsPost(context.Request.Method)
            || context.GetEndpoint()?.Metadata.GetMetadata<SignInThrottleMarker>() is null)
        {
            await next(context);
            return;
        }
        using var lease = _perAddress.AttemptAcquire(context.Connection.RemoteIpAddress?.ToString() ?? "");
        if (lease.IsAcquired)
        {
            await next(context);
            return;
        }
        var wait = lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter) ? retryAfter : Window;
        var response = context.Response;
        response.StatusCode = StatusCodes.Status429TooManyRequests;
        response.Headers.RetryAfter = ((long)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        response.ContentType = "text/plain; charset=utf-8";
        await response.WriteAsync(string.Create(CultureInfo.InvariantCulture,
            $"Too many sign-in attempts from this address: try again in {Math.Max(1, Math.Ceiling(wait.TotalMinutes)):0} minutes."), context.RequestAborted);
    }

    public void Dispose() => _perAddress?.Dispose();

    private sealed class SignInThrottleMarker;
}

internal static class SignInThrottleExtensions
{
    /// <summary>A singleton made by the container, so that it is disposed (and its limiter's timer
    /// stopped) with the application.</summary>
    public static IServiceCollection AddSignInThrottle(this IServiceCollection services, RateLimitOptions limits) =>
        services.AddSingleton(_ => new SignInThrottle(limits));

    /// <summary>After routing: it needs the endpoint's marker.</summary>
    public static IApplicationBuilder UseSignInThrottle(this IApplicationBuilder app)
    {
        var throttle = app.ApplicationServices.GetRequiredService<SignInThrottle>();
        return app.Use(next => context => throttle.InvokeAsync(context, next));
    }
}
