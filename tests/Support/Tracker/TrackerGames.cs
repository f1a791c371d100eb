using Tracker.Configuration;

namespace Tests.Support;

public static class TrackerGames
{
    extension(TrackerGame)
    {
        /// <summary>A game whose key hash is computed from the plain key.</summary>
        public static TrackerGame WithSecretKey(long id, string secretKey) =>
            new() { Id = id, SecretKeySha256 = SecretKeyHash.HexOf(secretKey) };
    }
}
