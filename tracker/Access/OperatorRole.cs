namespace Tracker.Access;

/// <summary>What an operator may do: a viewer reads every view, an editor also changes settings
/// and A/B tests.</summary>
internal static class OperatorRole
{
    public const string Viewer = "viewer";
    public const string Editor = "editor";

    public static bool IsKnown(string role) => role is Viewer or Editor;
}

/// <summary>An operator account as stored; the password only as its hash.</summary>
internal sealed record OperatorAccount(string Name, string Role, string PasswordHash, long FailedAttempts, long LockedUntil, long CreatedAt);
