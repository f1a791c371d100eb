/*
 * Starts a headless engine with a chosen frame time and points the static log sink at its own
 * recorder, so a newer instance takes over the log from an older one.
 */
using Engine;

namespace Sdk.Tests;

/// <summary>A headless engine on the virtual clock with every log line recorded.</summary>
public sealed class SdkHost
{
    public SdkHost(double frameTime = 0.1)
    {
        Host = FreshEngine.Headless(new HeadlessOptions { FrameTime = frameTime });
        PlatformLog.Sink = Log;
    }

    public HeadlessHost Host { get; }
    /// <summary>
    /// Initialized before the constructor body runs, so the recorder already exists when it becomes
    /// the sink.
    /// </summary>
    public RecordingLogSink Log { get; } = new();

    public IEnumerable<string> Info => Log.Of(LogSeverity.Info);
    public IEnumerable<string> Warnings => Log.Of(LogSeverity.Warning);
    public IEnumerable<string> Errors => Log.Of(LogSeverity.Error);

    public void RunFrame() => Host.RunFrame();
    public void RunFrames(int n) => Host.RunFrames(n);
    public void RunSeconds(double s) => Host.RunSeconds(s);
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SdkCollection
{
    public const string Name = "sdk statics";
}
