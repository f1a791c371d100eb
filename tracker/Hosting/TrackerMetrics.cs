using System.Diagnostics;
using System.Diagnostics.Metrics;
using OpenTelemetry.Metrics;

namespace Tracker;

/// <summary>The tracker's own measurements, exported at "/tracker/metrics": requests and their
/// latency per endpoint and status, refusals, the writer's queue depth and batch sizes.</summary>
internal sealed class TrackerMetrics : IDisposable
{
    public const string MeterName = "Tracker";

    /// <summary>At most this many tag combinations per instrument; more are counted together under
    /// the exporter's overflow series.</summary>
    public const int SeriesPerInstrument = 256;

    private readonly Meter _meter;
    private readonly Counter<long> _requests;
    private readonly Histogram<double> _latency;
    private readonly Counter<long> _refusals;
    private readonly Histogram<long> _batchSize;
    private Func<int>? _queueDepth;

    /// <summary>Exports this tracker's meter and no other's. The provider listens to meters by name
    /// in the whole process, so another tracker in it (a host running several, the tests) would add
    /// its counts to this one's series, and each of its instruments would cost every provider a
    /// table of series.</summary>
    public static MeterProviderBuilder ExportOwn(MeterProviderBuilder metrics) =>
        ((IDeferredMeterProviderBuilder)metrics.AddMeter(MeterName)).Configure((services, builder) =>
        {
            // A meter from the container's factory has the factory as its scope.
            var own = services.GetRequiredService<IMeterFactory>();
            // Endpoints by status are about a hundred series; every instrument's table is made at
            // its full size, 2,000 by default.
            builder.AddView(instrument => ReferenceEquals(instrument.Meter.Scope, own)
                ? new MetricStreamConfiguration { CardinalityLimit = SeriesPerInstrument }
                : MetricStreamConfiguration.Drop);
        });

    public TrackerMetrics(IMeterFactory meters)
    {
        _meter = meters.Create(MeterName);
        _requests = _meter.CreateCounter<long>("tracker.requests", description: "Requests answered, by endpoint and HTTP status");
        _latency = _meter.CreateHistogram<double>("tracker.request.duration", "s", "Time from the request's start to its answer",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.001, 0.002, 0.005, 0.01, 0.02, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5] });
        _refusals = _meter.CreateCounter<long>("tracker.refusals", description: "Requests refused (4xx, 429, 503), by endpoint and HTTP status");
        _batchSize = _meter.CreateHistogram<long>("tracker.batch.size", description: "Requests committed together in one transaction",
            advice: new InstrumentAdvice<long> { HistogramBucketBoundaries = [1, 2, 4, 8, 16, 32, 64, 128, 256, 512] });
        _meter.CreateObservableGauge("tracker.queue.depth", () => _queueDepth?.Invoke() ?? 0, description: "Writes waiting for the writer");
    }

    public void Answered(string endpoint, int status, TimeSpan elapsed)
    {
        var tags = new TagList { { "endpoint", endpoint }, { "status", status } };
        _requests.Add(1, tags);
        _latency.Record(elapsed.TotalSeconds, tags);
        if (status >= 400)
            _refusals.Add(1, tags);
    }

    public void Committed(int batchSize) => _batchSize.Record(batchSize);

    public void WatchQueue(Func<int> depth) => _queueDepth = depth;

    public void Dispose() => _meter.Dispose();
}
