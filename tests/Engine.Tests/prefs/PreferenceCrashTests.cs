using System.Diagnostics;

namespace Engine.Tests.Prefs;

public sealed class PreferenceCrashTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("prefs-kill-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void AProcessKilledWhileSavingLeavesTheOldOrTheNewFile()
    {
        var random = new Random(11);
        var last = 0;
        // The next child starts (the runtime's start-up is most of a child's life) while the one
        // before runs; it touches the folder only once told to go.
        var next = StartWriter();
        try
        {
            for (var kill = 0; kill < 50; kill++)
            {
                using (var child = next)
                {
                    child.StandardInput.WriteLine(PrefsWriterChild.Go);
                    child.StandardInput.Flush();
                    next = StartWriter();
                    Assert.Equal(PrefsWriterChild.Ready, child.StandardOutput.ReadLine());
                    // At most one more whole save, then a kill somewhere in the next: where exactly is the
                    // scheduler's choice, and any moment must leave a whole file.
                    for (var saves = random.Next(0, 2); saves > 0; saves--)
                        Assert.Equal(PrefsWriterChild.Saved, child.StandardOutput.ReadLine());
                    child.Kill(); // SIGKILL: no handler, no flush, no clean-up
                    child.WaitForExit();
                }

                using var store = PreferenceStore.Open(_dir);
                Assert.True(store.CanSave, store.SaveProblem);
                var n = store.GetInt("n");
                Assert.True(n > last, $"went from {last} to {n}");
                Assert.Equal(PrefsWriterChild.Payload(n), store.GetString("payload"));
                Assert.Empty(Directory.GetFileSystemEntries(_dir, "*.corrupt-*"));
                last = n;
            }
        }
        finally
        {
            next.Kill();
            next.WaitForExit();
            next.Dispose();
        }
    }

    private Process StartWriter()
    {
        var start = new ProcessStartInfo(DotnetHost.Path, ["exec", typeof(PrefsWriterChild).Assembly.Location])
        {
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.Environment[PrefsWriterChild.DirectoryVariable] = _dir;
        return Process.Start(start)!;
    }
}
