namespace Engine;

/// <summary>The few Android system facts the SDK reads through the platform's Android bridge.</summary>
public interface IAndroidSystem
{
    /// <summary>False where there is no Android system to ask (every answer is then null).</summary>
    bool IsAvailable { get; }

    /// <summary>
    /// Settings.Secure.getString(currentActivity.getContentResolver(), name), for example
    /// "android_id"; null when the system has no such setting or cannot be asked.
    /// </summary>
    string? GetSecureSetting(string name);

    /// <summary>
    /// A static method of an Android system class that returns a long, for example
    /// "android.os.SystemClock" and "elapsedRealtime"; null when it cannot be called.
    /// </summary>
    long? CallStaticLong(string className, string methodName) => null;
}

/// <summary>The desktop has no Android system: nothing is available.</summary>
public sealed class DesktopAndroidSystem : IAndroidSystem
{
    public bool IsAvailable => false;

    public string? GetSecureSetting(string name) => null;
}
