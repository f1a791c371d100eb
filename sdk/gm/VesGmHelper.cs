using System.Globalization;
using Engine;
using VesperLog;

namespace VesperGM;

/// <summary>The tracker protocol's answer check.</summary>
public class VesGmHelper
{
    public static readonly VesLog Log = new(nameof(VesGmHelper), DebugLevels.Info);

    /// <summary>
    /// True when the backend accepted the request: the body is a JSON object whose
    /// "ServerReturnCode" reads as the integer 0. <paramref name="result"/> gets the answer map,
    /// or none when the body is no JSON object.
    /// </summary>
    public static bool GetServerResult(string? text, out JsonObject? result)
    {
        result = null;
        var read = JsonReader.Parse(text);
        if (!read.Ok) return CannotBeParsed(text, out result);
        read.Value.TryGetObject(out result);
        if (result is null || !result.TryGetValue(ReturnCode.Member, out var member))
        {
            Log.Error("Server Error! ServerReturnCode: -1");
            return false;
        }
        if (member.Kind == JsonKind.Null) return CannotBeParsed(text, out result);
        // A code that is no integer reads as 0 but is still refused: only a real 0 is success.
        var isInteger = ReturnCode.Read(result, out var returnCode) == ReturnCodeKind.Integer;
        if (isInteger && returnCode == 0) return true;
        Log.Error("Server Error! ServerReturnCode: " + (isInteger ? returnCode : 0).ToString(CultureInfo.InvariantCulture) +
                  " result[\"" + ReturnCode.Member + "\"] = " + JsonValueText.Of(member));
        return false;
    }

    private static bool CannotBeParsed(string? text, out JsonObject? result)
    {
        Log.Error("Response CAN NOT be parsed: " + text);
        result = null;
        return false;
    }
}
