using System.Runtime.CompilerServices;

namespace Engine.Tests.Prefs;

/// <summary>
/// The child process of the kill test is this test assembly started again with
/// <see cref="DirectoryVariable"/> set: it then saves the store in a loop until it is killed,
/// before the test runner ever starts, with a line after each whole save. It opens the store only
/// once it reads <see cref="Go"/>: the test starts the next child while the last one runs.
/// </summary>
internal static class PrefsWriterChild
{
    public const string DirectoryVariable = "ENGINE_TESTS_PREFS_WRITER_DIR";
    public const string Ready = "writing";
    public const string Saved = "saved";
    public const string Go = "go";

#pragma warning disable CA2255 // a module initializer is the one hook that runs before the runner's Main
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RunWhenAsked()
    {
        var directory = Environment.GetEnvironmentVariable(DirectoryVariable);
        if (string.IsNullOrEmpty(directory)) return;
        WarmUp(Path.Combine(directory, $"warm-up-{Environment.ProcessId}"));
        if (Console.In.ReadLine() != Go) Environment.Exit(4);
        var store = PreferenceStore.Open(directory);
        if (!store.CanSave) Environment.Exit(3);
        var n = store.GetInt("n");
        Save(store, ++n);
        // From here on every moment is inside the save loop.
        Console.Out.WriteLine(Ready);
        Console.Out.Flush();
        while (true)
        {
            Save(store, ++n);
            Console.Out.WriteLine(Saved);
            Console.Out.Flush();
        }
    }

    /// <summary>Runs the save once in a folder of its own (inside the test's, which the test removes) while
    /// waiting, so that the first moments after <see cref="Go"/> are not spent compiling it.</summary>
    private static void WarmUp(string folder)
    {
        Directory.CreateDirectory(folder);
        using (var store = PreferenceStore.Open(folder))
            Save(store, 1);
        Directory.Delete(folder, recursive: true);
    }

    private static void Save(PreferenceStore store, int n)
    {
        store.SetInt("n", n);
        store.SetString("payload", Payload(n));
        store.Flush();
    }

    /// <summary>Content that tells whether the file holds one whole save: it must match "n".</summary>
    public static string Payload(int n) => n + ":" + new string((char)('a' + n % 26), 20_000 + n % 1000);
}
