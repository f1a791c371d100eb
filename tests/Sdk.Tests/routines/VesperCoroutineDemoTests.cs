/*
 * Runs the demo component in a headless engine at 30 frames per second for 22 simulated seconds
 * and checks what it logs. A private sink, installed before the component is added, keeps info
 * lines with their time and puts the rest among the errors. The test then folds numbered lines
 * into groups, so the order of the phases can be compared without fixing each count.
 */
using System.Text.RegularExpressions;
using Engine;
using VesperCoroutine.Demo;

namespace Sdk.Tests.Routines;

[Collection(SdkCollection.Name)]
public class VesperCoroutineDemoTests
{
    /// <summary>Info lines with the real time they were written at.</summary>
    private sealed class TimedSink : ILogSink
    {
        public readonly List<(double At, string Line)> Info = new();
        public readonly List<string> Errors = new();

        public void Write(LogSeverity severity, string line)
        {
            if (severity == LogSeverity.Info) Info.Add((Time.RealtimeSinceStartup, line));
            else Errors.Add(line);
        }
    }

    [Fact]
    public void ItsOutputWalksTheSchedulerInOrder()
    {
        var host = FreshEngine.Headless(new HeadlessOptions { FrameTime = 1.0 / 30 });
        var sink = new TimedSink();
        PlatformLog.Sink = sink;
        new GameObject("demo").AddComponent<VesperCoroutineDemo>();
        host.RunSeconds(22);

        Assert.Empty(sink.Errors);
        // Runs of counted lines collapse to "prefix 1..n"; the counts may end a frame either side of a whole second.
        var groups = new List<string>();
        foreach (var (_, line) in sink.Info)
        {
            var counted = Regex.Match(line, @"^(W/O Key #|W Key #)(\d+)$");
            if (!counted.Success) { groups.Add(line); continue; }
            var n = int.Parse(counted.Groups[2].Value);
            var prefix = counted.Groups[1].Value;
            // For "W Key #1" this adds "W Key #1..1"; "W Key #2" must then find that group last
            // and turns it into "W Key #1..2". A skipped number or a line in between fails here.
            if (n == 1) groups.Add($"{prefix}1..1");
            else Assert.Equal($"{prefix}1..{n - 1}", groups[^1]);
            groups[^1] = $"{prefix}1..{n}";
        }
        Assert.Equal(6, groups.Count);
        Assert.Matches(@"^W/O Key #1\.\.[23]$", groups[0]);
        Assert.Equal("OVERRIDE!", groups[1]);
        Assert.Matches(@"^W/O Key #1\.\.[23]$", groups[2]);
        Assert.Equal("STOP!", groups[3]);
        Assert.Matches(@"^W Key #1\.\.[23]$", groups[4]);
        Assert.Equal("RoutineWillDieItSelf died by itself. IsStopped: False", groups[5]);

        // The upper margin of 0.2 s is six frames at 30 frames per second.
        Assert.InRange(sink.Info.First(l => l.Line == "W Key #1").At, 13, 13.2);
        Assert.InRange(sink.Info[^1].At, 19, 19.2);
    }
}
