using System.Diagnostics;

namespace Tests.Support;

/// <summary>
/// A small tmpfs of its own, for storage faults that hold even for root (who writes through
/// file modes): filled to the last byte, or remounted read-only. Needs mount rights; without
/// them the test is skipped and says why.
/// </summary>
public sealed class ScratchMount : IDisposable
{
    private ScratchMount(string path) => Path = path;

    public string Path { get; }

    /// <summary>A fresh tmpfs of <paramref name="kibibytes"/> KiB, or the test skips.</summary>
    public static ScratchMount Create(int kibibytes = 512)
    {
        var path = Directory.CreateTempSubdirectory("scratch-mount-").FullName;
        var error = Run("mount", "-t", "tmpfs", "-o", $"size={kibibytes}k", "tmpfs", path);
        if (error is null) return new ScratchMount(path);
        Directory.Delete(path);
        Assert.Skip($"a tmpfs cannot be mounted here (needs root with mount rights): {error}");
        throw new InvalidOperationException(); // not reached
    }

    /// <summary>Takes every free byte with a file of its own, "fill".</summary>
    public void Fill()
    {
        using var filler = new FileStream(System.IO.Path.Combine(Path, "fill"), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[4096];
        try
        {
            while (true) filler.Write(block);
        }
        catch (IOException)
        {
        }
        // The last partial block.
        try
        {
            while (true) filler.WriteByte(0);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Gives back the space <see cref="Fill"/> took.</summary>
    public void Unfill() => File.Delete(System.IO.Path.Combine(Path, "fill"));

    public void MakeReadOnly()
    {
        if (Run("mount", "-o", "remount,ro", Path) is { } error)
            throw new InvalidOperationException($"remount read-only failed: {error}");
    }

    public void Dispose()
    {
        // Lazy: a child process that still holds a file does not keep the mount.
        Run("umount", "-l", Path);
        try
        {
            Directory.Delete(Path);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Null when the command succeeded, else what it said.</summary>
    private static string? Run(string command, params string[] args)
    {
        var start = new ProcessStartInfo(command, args) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        try
        {
            using var process = Process.Start(start)!;
            var error = process.StandardError.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0 ? null : $"{command} exited with {process.ExitCode}: {error.Trim()}";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return $"{command} cannot be run: {e.Message}";
        }
    }
}
