using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tests.Support;

/// <summary>What a child process printed (standard output and error, line by line as they came) and how it ended.</summary>
public sealed record ProcessRun(int ExitCode, IReadOnlyList<string> Lines)
{
    public string Output => string.Join("\n", Lines);

    /// <summary>The last lines, for a failure message.</summary>
    public string Tail => string.Join("\n", Lines.TakeLast(30));
}

public static partial class ChildProcess
{
    /// <summary>Runs the process to its end; one still running after <paramref name="limit"/> is
    /// killed and fails the test. <paramref name="whileRunning"/> acts on the running process,
    /// given the lines printed so far.</summary>
    public static ProcessRun Run(ProcessStartInfo start, TimeSpan limit, Action<Process, Func<IReadOnlyList<string>>>? whileRunning = null)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        var lines = new List<string>();
        using var process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) => Add(lines, e.Data);
        process.ErrorDataReceived += (_, e) => Add(lines, e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        whileRunning?.Invoke(process, () =>
        {
            lock (lines) return lines.ToArray();
        });
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            lock (lines) Assert.Fail($"{start.FileName} {string.Join(' ', start.ArgumentList)} was still running after {limit}\n{string.Join("\n", lines.TakeLast(30))}");
        }
        process.WaitForExit(); // the output's last lines
        lock (lines) return new ProcessRun(process.ExitCode, lines.ToArray());
    }

    /// <summary>Asks the process to stop (SIGTERM), as a logout or a service manager does.</summary>
    public static void Terminate(Process process)
    {
        const int SigTerm = 15;
        if (Kill(process.Id, SigTerm) != 0 && !process.HasExited)
            throw new InvalidOperationException($"SIGTERM to {process.Id} failed: error {Marshal.GetLastPInvokeError()}");
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    private static void Add(List<string> lines, string? line)
    {
        // Null marks the end of the stream.
        if (line is null) return;
        lock (lines) lines.Add(line);
    }
}
