using System.Numerics;

/// <summary>What the bot sees of an item: where it is, which way it rides, where it belongs.</summary>
public readonly record struct ItemView(Vector3 Position, int Direction, Side Box, bool Riding);

/// <summary>
/// The autoplay bot's choice: the item on the wrong escalator that can hop now. It reasons only
/// from what a player sees: positions, directions and the escalators' phase.
/// </summary>
public static class AutoplayPlanner
{
    /// <summary>Items closer than this in depth block a hop; the level uses 0.5, the bot keeps a margin.</summary>
    public const float SafeGap = 0.65f;

    /// <summary>Riding speed along z.</summary>
    public const float SpeedZ = 0.7f;

    /// <summary>
    /// The index of the item to tap, or -1. <paramref name="hopDelay"/> is the time from the tap to
    /// the hop (1 minus the escalator phase); items keep riding meanwhile.
    /// </summary>
    public static int Choose(IReadOnlyList<ItemView> items, float hopDelay, float bottomZ, float topZ)
    {
        var best = -1;
        var bestRoom = float.MaxValue;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (!item.Riding || !OnWrongEscalator(item)) continue;
            var z = PredictZ(item, hopDelay);
            // The hop must start before the item reaches the end it is riding to.
            var room = item.Direction > 0 ? topZ - z : z - bottomZ;
            if (room < 0.4f) continue;
            if (!IsClear(items, i, z, hopDelay)) continue;
            // The item closest to its wrong end is the most urgent.
            if (room < bestRoom)
            {
                best = i;
                bestRoom = room;
            }
        }
        return best;
    }

    public static bool OnWrongEscalator(ItemView item) => item.Direction > 0 ? item.Box == Side.Down : item.Box == Side.Up;

    private static float PredictZ(ItemView item, float delay) =>
        item.Riding ? item.Position.Z + SpeedZ * delay * item.Direction : item.Position.Z;

    private static bool IsClear(IReadOnlyList<ItemView> items, int index, float z, float delay)
    {
        for (var j = 0; j < items.Count; j++)
        {
            if (j == index) continue;
            if (MathF.Abs(PredictZ(items[j], delay) - z) < SafeGap) return false;
        }
        return true;
    }
}
