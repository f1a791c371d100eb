using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Tracker.LiveSettings;

/// <summary>A player's group in an A/B test. The player gets a fixed point in [0, 1) from a hash
/// of the test id and the player id; the groups cover [0, 1) in order, each as wide as its share of
/// the weights. The same player lands in the same group on every instance and every start, and a
/// change of weights moves only the players whose point the moved boundaries pass over.</summary>
internal static class AbAssignment
{
    public static double PointOf(int testId, long playerId)
    {
        Span<byte> input = stackalloc byte[12];
        BinaryPrimitives.WriteInt32LittleEndian(input, testId);
        BinaryPrimitives.WriteInt64LittleEndian(input[4..], playerId);
        Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(input, digest);
        // 53 bits: every value is exact as a double.
        return (BinaryPrimitives.ReadUInt64LittleEndian(digest) >> 11) / (double)(1UL << 53);
    }

    /// <summary>The group number, from 1.</summary>
    public static int GroupOf(AbTestDefinition test, long playerId)
    {
        var point = PointOf(test.Id, playerId) * test.Groups.Sum(g => g.Weight);
        var edge = 0.0;
        for (var i = 0; i < test.Groups.Count - 1; i++)
        {
            edge += test.Groups[i].Weight;
            if (point < edge)
                return i + 1;
        }
        return test.Groups.Count;
    }
}
