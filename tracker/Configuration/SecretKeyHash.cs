/*
 * Turns secret keys into SHA-256 digests, checks the configured digest and compares a presented
 * key with it. ParseHex yields the 32 bytes that Matches takes as its expected digest, and HexOf
 * gives the text form that ParseHex accepts.
 */
using System.Security.Cryptography;
using System.Text;

namespace Tracker.Configuration;

/// <summary>Secret keys are kept only as SHA-256 digests and compared in constant time.</summary>
public static class SecretKeyHash
{
    public static string HexOf(string secretKey) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secretKey)));

    /// <summary>Parses the configured hex digest; throws when it is not 64 hex digits.</summary>
    internal static byte[] ParseHex(string hex, long gameId)
    {
        // 64 hex digits make the 32 bytes of a SHA-256 digest. Any other length could never equal
        // a computed digest, so it is reported here with the game's id.
        if (hex.Length != 64)
            throw new InvalidOperationException(
                $"Game {gameId}: SecretKeySha256 must be 64 hex digits (SHA-256 of the secret key).");
        try
        {
            return Convert.FromHexString(hex);
        }
        catch (FormatException)
        {
            throw new InvalidOperationException(
                $"Game {gameId}: SecretKeySha256 must be 64 hex digits (SHA-256 of the secret key).");
        }
    }

    internal static bool Matches(byte[] expectedDigest, string providedKey)
    {
        Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
        var byteCount = Encoding.UTF8.GetByteCount(providedKey);
        // Up to 256 UTF-8 bytes are hashed from the stack; a longer key goes to the heap, so its
        // length cannot exhaust the stack.
        var buffer = byteCount <= 256 ? stackalloc byte[byteCount] : new byte[byteCount];
        Encoding.UTF8.GetBytes(providedKey, buffer);
        SHA256.HashData(buffer, digest);
        return CryptographicOperations.FixedTimeEquals(digest, expectedDigest);
    }
}
