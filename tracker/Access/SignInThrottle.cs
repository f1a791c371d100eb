using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Tracker.Configuration;

namespace Tracker.Access;

/// <summary>Sign-in attempts per client address: fewer per window than the failures that lock an
/// account, so one address guessing (or locking out an operator whose name it knows) is slowed to a
/// few tries per quarter hour and never locks the account by itself within a window. Only posted
/// attempts count; the page itself is not limited. Behind a proxy named in
/// "Tracker:ForwardedHeaders" the address is the forwarded client's; behind any other proxy every
/// client shares the proxy's.</summary>
internal static class SignInThrottle
{
    public const string Policy = "sign-in";
    public static readonly TimeSpan Window = OperatorSignIn.LockOut;

    public static IServiceCollection AddSignInThrottle(this IServiceCollection services, RateLimitOptions limits) =>
        services.AddRateLimiter(o =>
        {
            o.AddPolicy(Policy, context => limits.SignInAttemptsPerAddress <= 0 || !HttpMethods.IsPost(context.Request.Method)
                ? RateLimitPartition.GetNoLimiter("")
                : RateLimitPartition.GetFixedWindowLimiter(context.Connection.RemoteIpAddress?.ToString() ?? "", _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = limits.SignInAttemptsPerAddress,
                    Window = Window,
                    QueueLimit = 0,
                }));
            o.OnRejected = async (rejected, cancellation) =>
            {
                var wait = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter) ? retryAfter : Window;
                var response = rejected.HttpContext.Response;
                response.StatusCode = StatusCodes.Status429TooManyRequests;
                response.Headers.RetryAfter = ((long)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
                response.ContentType = "text/plain; charset=utf-8";
                await response.WriteAsync(string.Create(CultureInfo.InvariantCulture,
                    $"Too many sign-in attempts from this address: try again in {Math.Max(1, Math.Ceiling(wait.TotalMinutes)):0} minutes."), cancellation);
            };
        });
}
