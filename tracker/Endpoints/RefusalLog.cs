using System.Collections.Concurrent;
using System.Net;

namespace Tracker.Endpoints;

/// <summary>Logs a refused request at most once per client address per minute, so that a flood of
/// bad requests cannot flood the log; the count of those left out goes with the next line.</summary>
internal sealed class RefusalLog(TimeProvider time, ILogger<RefusalLog> log)
{
    private static readonly TimeSpan Interval = TimeSpan.FromMinutes(1);

    // Bounded: past this many addresses the table starts over (a few extra lines at worst).
    private const int MaxAddresses = 10_000;

    private readonly ConcurrentDictionary<IPAddress, Entry> _last = new();

    public void Refused(IPAddress address, string endpoint, string reason, LogLevel level = LogLevel.Information)
    {
        var now = time.GetUtcNow();
        // The count takes every lock of the table: only a new address pays for it, not each
        // refusal of a flood from one.
        if (!_last.TryGetValue(address, out var entry))
        {
            if (_last.Count >= MaxAddresses)
                _last.Clear();
            entry = _last.GetOrAdd(address, _ => new Entry());
        }
        long skipped;
        lock (entry)
        {
            if (entry.LoggedAt is { } at && now - at < Interval)
            {
                entry.Skipped++;
                return;
            }
            entry.LoggedAt = now;
            skipped = entry.Skipped;
            entry.Skipped = 0;
        }
        log.Log(level, "Refused {Endpoint} from {Address}: {Reason} ({Skipped} more refused since the last line)",
            endpoint, address, reason, skipped);
    }

    private sealed class Entry
    {
        public DateTimeOffset? LoggedAt;
        public long Skipped;
    }
}
