using System.Text;
using Engine;

/// <summary>Short text encodings: base-25 letters, self-checking ids, Base64 and scrambled texts.</summary>
public static partial class Misc
{
    /// <summary>Added to a value before it is multiplied by the check factor, so that every int encodes.</summary>
    private const long IdOffset = 1L << 31;

    private const int MinCheck = 25;
    private const int MaxCheck = 624;
    private const int KeyMultiplier = 31;

    /// <summary>Byte offsets of <see cref="encodeStr"/>; small, so that Base64 text stays ASCII.</summary>
    public static readonly byte[] encodeOffsets = [3, 7, 1, 9, 4, 12, 6, 2, 11, 5];

    /// <summary>Base 25 with the digits A (0) to Y (24), least significant first; empty for 0 or less.</summary>
    public static string Int64ToString(long value)
    {
        var sb = new StringBuilder();
        while (value > 0)
        {
            sb.Append((char)('A' + value % 25));
            value /= 25;
        }
        return sb.ToString();
    }

    /// <summary>The inverse of <see cref="Int64ToString"/>; a letter outside A..Y or an overflow throws.</summary>
    public static long StringToInt64(string text)
    {
        long value = 0;
        for (var i = text.Length - 1; i >= 0; i--)
        {
            var digit = text[i] - 'A';
            if (digit is < 0 or > 24) throw new FormatException($"'{text[i]}' is not a base-25 letter");
            value = checked(value * 25 + digit);
        }
        return value;
    }

    /// <summary>Two letters of a random check factor k, then the letters of k · (id + offset).</summary>
    public static string EncodeID(int ID)
    {
        long k = getRandomBetween(MinCheck, MaxCheck);
        return Int64ToString(k) + Int64ToString(k * (ID + IdOffset));
    }

    /// <summary>The id of an <see cref="EncodeID"/> text, or −1 when the text was altered or cannot be read.</summary>
    public static int DecodeID(string text)
    {
        try
        {
            if (text is null || text.Length < 2) return -1;
            var k = StringToInt64(text[..2]);
            var v = StringToInt64(text[2..]);
            if (k is < MinCheck or > MaxCheck || v % k != 0) return -1;
            var id = v / k - IdOffset;
            return id is >= int.MinValue and <= int.MaxValue ? (int)id : -1;
        }
        catch (Exception ex) when (ex is FormatException or OverflowException)
        {
            return -1;
        }
    }

    public static string ToBase64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    /// <summary>The text of a Base64 form of UTF-8; bad input is an error and gives the empty text.</summary>
    public static string FromBase64(string text)
    {
        try
        {
            return Encoding.UTF8.GetString(Convert.FromBase64String(text));
        }
        catch (FormatException)
        {
            PlatformLog.Error("Misc.FromBase64: the text is not Base64.");
            return "";
        }
    }

    /// <summary>A one-way scrambled form of an ASCII text (key names): each byte XOR a multiple of a key, in base 25.</summary>
    public static string encodeString(string text, int startValue)
    {
        var bytes = Encoding.ASCII.GetBytes(text);
        var sum = 0;
        foreach (var b in bytes) sum = unchecked(sum + b);
        var key = unchecked(startValue + KeyMultiplier * sum) % 256;
        var sb = new StringBuilder();
        for (var i = 0; i < bytes.Length; i++)
            sb.Append(Int64ToString((bytes[i] ^ unchecked(key * (i + 1))) % 256));
        return sb.ToString();
    }

    /// <summary>A reversible scrambled form: a digit choosing the offsets, then the Base64 bytes lowered by them.</summary>
    public static string encodeStr(string text)
    {
        var j = random.Next(encodeOffsets.Length);
        var bytes = Encoding.UTF8.GetBytes(ToBase64(text));
        for (var i = 0; i < bytes.Length; i++) bytes[i] = unchecked((byte)(bytes[i] - encodeOffsets[(i + j) % encodeOffsets.Length]));
        return (char)('0' + j) + Encoding.UTF8.GetString(bytes);
    }

    public static string decodeStr(string text)
    {
        if (string.IsNullOrEmpty(text) || text[0] is < '0' or > '9')
        {
            PlatformLog.Error("Misc.decodeStr: the text is not an encoded text.");
            return "";
        }
        var j = text[0] - '0';
        var bytes = Encoding.UTF8.GetBytes(text[1..]);
        for (var i = 0; i < bytes.Length; i++) bytes[i] = unchecked((byte)(bytes[i] + encodeOffsets[(j + i) % encodeOffsets.Length]));
        return FromBase64(Encoding.UTF8.GetString(bytes));
    }
}
