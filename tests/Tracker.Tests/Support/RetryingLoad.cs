using System.Net;

namespace Tracker.Tests.Support;

/// <summary>Clients that post distinct progress uploads and keep each one until it is taken, as
/// the game client does: anything but HTTP 200 with code 0 is sent again after a short pause.
/// Bounded: a fixed number of uploads per client and of attempts per upload. Every other client
/// holds a third of the way through until <see cref="Release"/>, so that a fault injected while
/// they hold is sure to have uploads after it, while the others keep requests in flight.</summary>
public sealed class RetryingLoad(string baseUrl, IReadOnlyList<long> players, int uploadsPerClient)
{
    private const int MaxAttempts = 200;
    public const int RecordsPerUpload = 2;

    private int _sent;
    private int _retries;
    private int _failures;
    private int _held;
    private readonly TaskCompletionSource _released = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Clients holding, waiting for <see cref="Release"/>.</summary>
    public int Held => Volatile.Read(ref _held);

    public int Holding => (players.Count + 1) / 2;

    public void Release() => _released.TrySetResult();

    /// <summary>Uploads sent so far (first attempts).</summary>
    public int Sent => Volatile.Read(ref _sent);
    public int Retries => Volatile.Read(ref _retries);

    /// <summary>Uploads given up on after <see cref="MaxAttempts"/>.</summary>
    public int Failures => Volatile.Read(ref _failures);

    public int ExpectedRecords => players.Count * uploadsPerClient * RecordsPerUpload;

    public Task RunAsync() => Task.WhenAll(players.Select((p, i) => Task.Run(() => Client(p, holds: i % 2 == 0))));

    private async Task Client(long player, bool holds)
    {
        using var client = new TrackerClient(baseUrl);
        for (var n = 0; n < uploadsPerClient; n++)
        {
            if (holds && n == uploadsPerClient / 3)
            {
                Interlocked.Increment(ref _held);
                await _released.Task;
            }
            Interlocked.Increment(ref _sent);
            var progress = $$"""[{"stepName":"L{{n % 5 + 1:D3}}","stepCount":1,"stepDuration":{{n}},"status":1},{"stepName":"L{{n % 5 + 2:D3}}","stepCount":1,"stepDuration":{{n + 1}},"status":0}]""";
            var taken = false;
            for (var attempt = 0; attempt < MaxAttempts && !taken; attempt++)
            {
                if (attempt > 0)
                {
                    Interlocked.Increment(ref _retries);
                    await Task.Delay(50);
                }
                try
                {
                    var answer = await client.PostAsync("/updatePlayerProgress", ("playerId", $"{player}"), ("progress", progress));
                    taken = answer.Status == HttpStatusCode.OK && answer.ReturnCode == 0;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException)
                {
                    // Connection lost or no answer: kept, sent again.
                }
            }
            if (!taken)
                Interlocked.Increment(ref _failures);
        }
    }
}
