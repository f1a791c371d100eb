using System.Runtime.InteropServices;

namespace Engine;

/// <summary>What a desktop says about its hardware and operating system.</summary>
internal static class DesktopFacts
{
    private const string ProductNameFile = "/sys/devices/virtual/dmi/id/product_name";
    private const string OsReleaseFile = "/etc/os-release";

    /// <summary>The firmware's product name where Linux exposes it, else a plain description of the machine.</summary>
    public static string DeviceModel(string productNameFile = ProductNameFile)
    {
        var product = FirstLine(productNameFile);
        return string.IsNullOrEmpty(product) ? $"Desktop {RuntimeInformation.OSArchitecture}" : product;
    }

    /// <summary>The distribution's name where known, and the kernel or system description.</summary>
    public static string OperatingSystem(string osReleaseFile = OsReleaseFile)
    {
        var description = RuntimeInformation.OSDescription.Trim();
        var pretty = PrettyName(osReleaseFile);
        return string.IsNullOrEmpty(pretty) || description.Contains(pretty, StringComparison.Ordinal)
            ? description
            : $"{pretty} ({description})";
    }

    internal static string PrettyName(string osReleaseFile)
    {
        foreach (var line in Lines(osReleaseFile))
        {
            if (!line.StartsWith("PRETTY_NAME=", StringComparison.Ordinal)) continue;
            return line["PRETTY_NAME=".Length..].Trim().Trim('"', '\'');
        }
        return "";
    }

    private static string FirstLine(string path)
    {
        foreach (var line in Lines(path)) return line.Trim();
        return "";
    }

    private static IEnumerable<string> Lines(string path)
    {
        string[] lines;
        try
        {
            lines = File.Exists(path) ? File.ReadAllLines(path) : [];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            lines = [];
        }
        return lines;
    }
}
