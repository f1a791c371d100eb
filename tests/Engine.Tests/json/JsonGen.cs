using CsCheck;

namespace Engine.Tests.Json;

/// <summary>Generators of JSON values and of the strings inside them, for the property tests.</summary>
public static class JsonGen
{
    // Pieces that strain escaping and decoding: quotes, backslashes, control characters, the
    // line separators JavaScript treats as line ends, letters beyond Latin-1 and a surrogate pair.
    private static readonly string[] OddPieces = ["\"", "\\", "/", "\u0000", "\u001f", "\n", "\t", "\u007f", "é", "\u2028", "\u2029", "€", "\ud83d\ude00", "{", "]", ":", ",", " "];

    /// <summary>Well-formed text (no lone surrogates): what a UTF-8 round trip keeps exactly.</summary>
    public static readonly Gen<string> Text =
        Gen.OneOf<string>(Gen.Char["abcxyzABXYZ0189_-"].Select(c => c.ToString()), Gen.OneOf(OddPieces))
            .Array[0, 12]
            .Select(pieces => string.Concat(pieces));

    public static readonly Gen<double> FiniteDouble = Gen.OneOf<double>(
        Gen.Double.Where(double.IsFinite),
        Gen.OneOf(0.0, -0.0, 1.0, -1.0, 0.1, 1e-7, 1e21, 123456789012345678.0, double.Epsilon, double.MaxValue, double.MinValue, 9007199254740993.0));

    public static readonly Gen<long> Long = Gen.OneOf<long>(Gen.Long, Gen.Long[-1000, 1000], Gen.OneOf(long.MinValue, long.MaxValue, 0L));

    private static readonly Gen<JsonValue> Scalar = Gen.OneOf<JsonValue>(
        Gen.Const(JsonValue.Null),
        Gen.Bool.Select(JsonValue.From),
        Long.Select(JsonValue.From),
        FiniteDouble.Select(JsonValue.From),
        Text.Select(JsonValue.From));

    /// <summary>Values nested up to five levels, objects with colliding member names among them.</summary>
    public static readonly Gen<JsonValue> Value = Gen.Recursive<JsonValue>((depth, self) =>
    {
        if (depth >= 5) return Scalar;
        var array = self.Array[0, 5].Select(items => JsonValue.From(items));
        var obj = Gen.Select(Gen.OneOf<string>(Text, Gen.OneOf("a", "b", "")), self).Array[0, 6].Select(members =>
        {
            var map = new JsonObject();
            foreach (var (name, value) in members) map[name] = value;
            return JsonValue.From(map);
        });
        return Gen.Frequency<JsonValue>((3, Scalar), (1, array), (1, obj));
    });

    /// <summary>Same kinds, same members in the same order, numbers bit for bit.</summary>
    public static bool SameValue(JsonValue a, JsonValue b)
    {
        if (a.Kind != b.Kind) return false;
        switch (a.Kind)
        {
            case JsonKind.Null: return true;
            case JsonKind.Bool: return a.AsBool() == b.AsBool();
            case JsonKind.Long: return a.AsLong() == b.AsLong();
            case JsonKind.Double: return BitConverter.DoubleToInt64Bits(a.AsDouble()) == BitConverter.DoubleToInt64Bits(b.AsDouble());
            case JsonKind.String: return a.AsString() == b.AsString();
            case JsonKind.Array:
                var x = a.AsArray();
                var y = b.AsArray();
                return x.Count == y.Count && x.Zip(y).All(p => SameValue(p.First, p.Second));
            default:
                var o = a.AsObject().ToList();
                var p = b.AsObject().ToList();
                return o.Count == p.Count && o.Zip(p).All(m => m.First.Key == m.Second.Key && SameValue(m.First.Value, m.Second.Value));
        }
    }
}
