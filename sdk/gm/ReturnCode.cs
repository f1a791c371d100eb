using System.Globalization;
using Engine;

namespace VesperGM;

/// <summary>How an answer's "ServerReturnCode" reads.</summary>
internal enum ReturnCodeKind
{
    /// <summary>No such member, or null.</summary>
    Absent,
    /// <summary>A JSON integer, a number without a fraction, or text holding an integer ("0", "-1").</summary>
    Integer,
    /// <summary>Anything else: "abc", true, 1.5, an object.</summary>
    Unreadable,
}

/// <summary>Reads "ServerReturnCode" the one way every endpoint does: a number or integer text.</summary>
internal static class ReturnCode
{
    public const string Member = "ServerReturnCode";

    public static ReturnCodeKind Read(JsonObject answer, out long code)
    {
        code = 0;
        if (!answer.TryGetValue(Member, out var value) || value.Kind == JsonKind.Null) return ReturnCodeKind.Absent;
        return TryRead(value, out code) ? ReturnCodeKind.Integer : ReturnCodeKind.Unreadable;
    }

    private static bool TryRead(JsonValue value, out long code)
    {
        code = 0;
        switch (value.Kind)
        {
            case JsonKind.Long:
                code = value.AsLong();
                return true;
            case JsonKind.Double:
                var number = value.AsDouble();
                if (Math.Floor(number) != number || number is < long.MinValue or >= 9.2233720368547758e18) return false;
                code = (long)number;
                return true;
            case JsonKind.String:
                return long.TryParse(value.AsString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out code);
            default:
                return false;
        }
    }
}
