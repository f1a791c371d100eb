namespace Tracker.Configuration;

/// <summary>"Tracker:KeyCertificate": a PFX file whose certificate encrypts the console's cookie
/// keys where they are stored. The password comes from the configuration (best an environment
/// variable, Tracker__KeyCertificate__Password) and is never logged.</summary>
public sealed class KeyCertificateOptions
{
    public string? Path { get; set; }

    public string? Password { get; set; }

    // Records and the debugger show ToString: the password stays out of it.
    public override string ToString() => $"KeyCertificate {Path ?? "(none)"}";
}
