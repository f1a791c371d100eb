using System.Diagnostics;

namespace Engine.Tests.Prefs;

public sealed class PreferenceCrashTests : IDisposable
{
    private const int WritersStartedAhead = 4;

    private readonly string _dir = Directory.CreateTempSubdirectory("prefs-kill-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void AProcessKilledWhileSavingLeavesTheOldOrTheNewFile()
    {
        var random = new Random(11);
        var last = 0;
        // The next children start (the runtime's start-up is most of a child's life) while the one
        // before runs; each touches the folder only once told to go.
        var waiting = new Queue<Process>(Enumerable.Range(0, WritersStartedAhead).Select(_ => StartWriter()));
        try
        {
            for (var kill = 0; kill < 50; kill++)
            {
                using (var child = waiting.Dequeue())
                {
                    child.StandardInput.WriteLine(PrefsWriterChild.Go);
                    child.StandardInput.Flush();
                    waiting.Enqueue(StartWriter());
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
            foreach (var unused in waiting)
            {
                unused.Kill();
                unused.WaitForExit();
                unused.Dispose();
            }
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
        // No diagnostics pipes: a killed process would leave its pipes behind in the temporary folder.
        start.Environment["DOTNET_EnableDiagnostics"] = "0";
        return Process.Start(start)!;
    }
}
