/*
 * Checks where a machine id comes from: the first candidate file that holds one, else an id that
 * is generated and kept, else one that is derived. Each test writes its candidates into a
 * temporary folder of its own, which xUnit removes through Dispose, and hands MachineId the paths
 * and a callback for the path to keep an id at.
 */
using Engine;

namespace Engine.Tests.Device;

public sealed class MachineIdTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("machine-id-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// With null content no file is made, which is how the tests name a missing one.
    /// </summary>
    private string File(string name, string? content = null)
    {
        var path = Path.Combine(_dir, name);
        if (content is not null) System.IO.File.WriteAllText(path, content);
        return path;
    }

    [Fact]
    public void TheFirstFileWithAnIdWins()
    {
        var empty = File("empty", "\n");
        var systemd = File("systemd", "3d1219c7c4c5404aaa1f6d2a48adfda4\n");
        var dbus = File("dbus", "ffff\n");
        var id = new MachineId([File("missing"), empty, systemd, dbus], () => File("kept"));
        Assert.Equal("3d1219c7c4c5404aaa1f6d2a48adfda4", id.Read());
        Assert.False(System.IO.File.Exists(File("kept")));
    }

    [Fact]
    public void WithoutAMachineIdOneIsGeneratedOnceAndKept()
    {
        var kept = Path.Combine(_dir, "data", "machine-id");
        var first = new MachineId([File("missing")], () => kept).Read();
        var second = new MachineId([File("missing")], () => kept).Read();
        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, second);
    }

    [Fact]
    public void WhenNothingCanBeKeptTheIdIsDerivedAndStable()
    {
        var blocker = File("blocker", "a file where a folder should be");
        // A path below a regular file cannot be created, so keeping the id fails whatever rights
        // the test runs with.
        var unwritable = Path.Combine(blocker, "machine-id");
        var first = new MachineId([], () => unwritable).Read();
        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, new MachineId([], () => unwritable).Read());
    }
}
