using System.Security.Cryptography;
using System.Text;

namespace Engine;

/// <summary>
/// An identifier of this machine that stays the same across runs: the operating system's machine
/// id when it has one, otherwise an id generated once and kept in the data folder.
/// </summary>
public sealed class MachineId
{
    /// <summary>Where Linux systems keep their machine id (systemd first, then D-Bus).</summary>
    public static readonly IReadOnlyList<string> LinuxPaths = ["/etc/machine-id", "/var/lib/dbus/machine-id"];

    private readonly IReadOnlyList<string> _paths;
    private readonly Func<string> _fallbackFile;

    /// <param name="paths">Files to try in order; the first with a non-blank first line wins.</param>
    /// <param name="fallbackFile">Where to keep a generated id when none of the files has one.</param>
    public MachineId(IReadOnlyList<string> paths, Func<string> fallbackFile)
    {
        _paths = paths;
        _fallbackFile = fallbackFile;
    }

    /// <summary>The OS machine id, or the kept generated one; never empty.</summary>
    public string Read()
    {
        foreach (var path in _paths)
            if (TryReadId(path, out var id)) return id;
        return ReadOrCreateFallback();
    }

    private string ReadOrCreateFallback()
    {
        string file;
        try
        {
            file = _fallbackFile();
            if (TryReadId(file, out var kept)) return kept;
            var id = Guid.NewGuid().ToString("N");
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
            File.WriteAllText(file, id + "\n");
            return id;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Nowhere to keep one: derive it from what the machine says of itself, stable if not unique.
            PlatformLog.Warning($"No machine id file and none could be kept ({ex.Message}); deriving one from the host name.");
            var seed = Encoding.UTF8.GetBytes($"{Environment.MachineName}/{Environment.UserName}");
            return Convert.ToHexStringLower(SHA256.HashData(seed))[..32];
        }
    }

    private static bool TryReadId(string path, out string id)
    {
        id = "";
        try
        {
            if (!File.Exists(path)) return false;
            using var reader = new StreamReader(path);
            id = (reader.ReadLine() ?? "").Trim();
            return id.Length > 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
