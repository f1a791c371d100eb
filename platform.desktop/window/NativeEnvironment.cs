using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// The process environment as native libraries see it. On Unix .NET keeps its own copy:
/// <see cref="Environment.SetEnvironmentVariable(string, string)"/> does not reach getenv, which
/// is where the window library reads DISPLAY.
/// </summary>
public static partial class NativeEnvironment
{
    public static string? Get(string name)
    {
        if (OperatingSystem.IsWindows()) return Environment.GetEnvironmentVariable(name);
        var value = getenv(name);
        return value == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(value);
    }

    /// <summary>Sets (or with null, removes) a variable for native code and for .NET alike.</summary>
    public static void Set(string name, string? value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (OperatingSystem.IsWindows()) return;
        var rc = value is null ? unsetenv(name) : setenv(name, value, 1);
        if (rc != 0) throw new InvalidOperationException($"cannot set the environment variable {name}");
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr getenv(string name);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int unsetenv(string name);
}
