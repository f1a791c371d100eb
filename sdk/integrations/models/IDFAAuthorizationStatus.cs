namespace VesperGM.Models;

/// <summary>The operating system's permission to track the user for advertising.</summary>
public enum IDFAAuthorizationStatus
{
    NotNecessary = -1,
    NotDetermined = 0,
    Restricted = 1,
    Denied = 2,
    Authorized = 3,
}
