using System.Globalization;

namespace Engine;

/// <summary>Numbers as text the same on every machine, whatever the player's culture: for the wire,
/// stored files and the logs.</summary>
public static class Invariant
{
    public static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    public static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);

    public static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);
}
