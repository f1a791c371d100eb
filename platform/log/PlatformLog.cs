namespace Engine;

public enum LogSeverity { Info, Warning, Error }

/// <summary>Where the platform's log lines end up.</summary>
public interface ILogSink
{
    void Write(LogSeverity severity, string line);
}

/// <summary>The platform log output with its three severities.</summary>
public static class PlatformLog
{
    private static ILogSink _sink = new ConsoleLogSink();

    public static ILogSink Sink
    {
        get => _sink;
        set => _sink = value ?? new ConsoleLogSink();
    }

    public static void Info(string line) => _sink.Write(LogSeverity.Info, line);
    public static void Warning(string line) => _sink.Write(LogSeverity.Warning, line);
    public static void Error(string line) => _sink.Write(LogSeverity.Error, line);

    /// <summary>An exception caught at a component or routine boundary: message and stack.</summary>
    public static void Exception(Exception exception, string context)
    {
        ExceptionRaised?.Invoke(exception);
        _sink.Write(LogSeverity.Error, $"{context}: {exception}");
    }

    /// <summary>Raised for every caught component or routine exception; tests fail on them.</summary>
    public static event Action<Exception>? ExceptionRaised;

    internal static void Reset()
    {
        _sink = new ConsoleLogSink();
        ExceptionRaised = null;
    }
}

/// <summary>Info to standard output, warnings and errors to standard error; lines below
/// <paramref name="minimum"/> are left out.</summary>
public sealed class ConsoleLogSink(LogSeverity minimum = LogSeverity.Info) : ILogSink
{
    public void Write(LogSeverity severity, string line)
    {
        if (severity < minimum) return;
        if (severity == LogSeverity.Info) Console.Out.WriteLine(line);
        else Console.Error.WriteLine(line);
    }
}

/// <summary>Keeps every line in memory; thread-safe, for tests and tools.</summary>
public sealed class RecordingLogSink : ILogSink
{
    private readonly List<(LogSeverity Severity, string Line)> _lines = new();
    private readonly ILogSink? _forward;

    public RecordingLogSink(ILogSink? forward = null) => _forward = forward;

    public void Write(LogSeverity severity, string line)
    {
        lock (_lines) _lines.Add((severity, line));
        _forward?.Write(severity, line);
    }

    public IReadOnlyList<(LogSeverity Severity, string Line)> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public IEnumerable<string> Of(LogSeverity severity) => Lines.Where(l => l.Severity == severity).Select(l => l.Line);

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }
}
