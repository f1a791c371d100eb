using Microsoft.AspNetCore.Identity;

namespace Tracker.Access;

internal enum SignInOutcome { Accepted, Refused, LockedOut }

/// <summary>Checks an operator's name and password, with the lock-out after repeated failures.
/// An unknown name costs the same hashing work as a known one and gets the same answer.</summary>
internal sealed class OperatorSignIn(OperatorStore operators, TimeProvider time)
{
    public const int FailuresBeforeLockOut = 5;
    public static readonly TimeSpan LockOut = TimeSpan.FromMinutes(15);

    private static readonly PasswordHasher<string> Hasher = new();
    // Verified against when the name is unknown, so both cases take as long.
    private static readonly string UnknownNameHash = Hasher.HashPassword("", Guid.NewGuid().ToString("N"));

    public static string Hash(string name, string password) => Hasher.HashPassword(name, password);

    public async Task<(SignInOutcome Outcome, OperatorAccount? Account)> CheckAsync(string name, string password)
    {
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var account = await operators.FindAsync(name);
        if (account is null)
        {
            Hasher.VerifyHashedPassword("", UnknownNameHash, password);
            return (SignInOutcome.Refused, null);
        }
        if (account.LockedUntil > now)
            return (SignInOutcome.LockedOut, null);
        var result = Hasher.VerifyHashedPassword(account.Name, account.PasswordHash, password);
        if (result == PasswordVerificationResult.Failed)
        {
            await operators.RecordFailureAsync(name, now, FailuresBeforeLockOut, now + (long)LockOut.TotalMilliseconds);
            var after = await operators.FindAsync(name);
            return (after is not null && after.LockedUntil > now ? SignInOutcome.LockedOut : SignInOutcome.Refused, null);
        }
        await operators.RecordSuccessAsync(name,
            result == PasswordVerificationResult.SuccessRehashNeeded ? Hash(account.Name, password) : null);
        return (SignInOutcome.Accepted, account);
    }
}
