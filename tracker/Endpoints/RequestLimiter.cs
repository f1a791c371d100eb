using System.Net;
using System.Threading.RateLimiting;
using Tracker.Configuration;

namespace Tracker.Endpoints;

/// <summary>Token buckets per client address and per player: each holds a second's worth of
/// requests and refills every second. A request over either limit is answered 429 with
/// Retry-After, which the client treats as "keep it and try later".</summary>
internal sealed class RequestLimiter : IDisposable
{
    public const int RetryAfterSeconds = 1;

    private readonly PartitionedRateLimiter<IPAddress>? _perAddress;
    private readonly PartitionedRateLimiter<long>? _perPlayer;

    public RequestLimiter(RateLimitOptions options)
    {
        if (options.PerAddressPerSecond > 0)
            _perAddress = PartitionedRateLimiter.Create<IPAddress, IPAddress>(a =>
                RateLimitPartition.GetTokenBucketLimiter(a, _ => Bucket(options.PerAddressPerSecond)));
        if (options.PerPlayerPerSecond > 0)
            _perPlayer = PartitionedRateLimiter.Create<long, long>(p =>
                RateLimitPartition.GetTokenBucketLimiter(p, _ => Bucket(options.PerPlayerPerSecond)));
    }

    public bool TakeForAddress(IPAddress address)
    {
        if (_perAddress is null)
            return true;
        using var lease = _perAddress.AttemptAcquire(address);
        return lease.IsAcquired;
    }

    public bool TakeForPlayer(long playerId)
    {
        if (_perPlayer is null)
            return true;
        using var lease = _perPlayer.AttemptAcquire(playerId);
        return lease.IsAcquired;
    }

    private static TokenBucketRateLimiterOptions Bucket(int perSecond) => new()
    {
        TokenLimit = perSecond,
        TokensPerPeriod = perSecond,
        ReplenishmentPeriod = TimeSpan.FromSeconds(1),
        QueueLimit = 0,
        AutoReplenishment = true,
    };

    public void Dispose()
    {
        _perAddress?.Dispose();
        _perPlayer?.Dispose();
    }
}
