using System.Globalization;
using Engine;
using VesperLog;

namespace VesperGM;

/// <summary>The tracker protocol's answer check.</summary>
public class VesGmHelper
{
    private const string ReturnCodeKey = "ServerReturnCode";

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
        if (result is null || !result.TryGetValue(ReturnCodeKey, out var code))
        {
            Log.Error("Server Error! ServerReturnCode: -1");
            return false;
        }
        var codeText = JsonValueText.Of(code);
        if (codeText is null) return CannotBeParsed(text, out result);
        // A text that is no integer reads as 0 but is still refused: only a real 0 is success.
        if (int.TryParse(codeText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var returnCode) && returnCode == 0) return true;
        Log.Error("Server Error! ServerReturnCode: " + returnCode.ToString(CultureInfo.InvariantCulture) +
                  " result[\"" + ReturnCodeKey + "\"] = " + codeText);
        return false;
    }

    /// <summary>
    /// The "ServerReturnCode" of an answer that is a JSON object holding it as an integer: the
    /// backend has seen the request. Anything else (no JSON, a proxy's error object, a code of
    /// another type) may come from something that never reached the backend. Logs nothing.
    /// </summary>
    internal static bool TryGetReturnCode(string? text, out long code)
    {
        code = 0;
        return JsonReader.TryParse(text, out var answer)
            && answer.TryGetMember(ReturnCodeKey, out var member)
            && member.TryGetLong(out code);
    }

    /// <summary>The same for an answer map that <see cref="GetServerResult"/> has already read.</summary>
    internal static bool TryGetReturnCode(JsonObject? answer, out long code)
    {
        code = 0;
        return answer is not null
            && answer.TryGetValue(ReturnCodeKey, out var member)
            && member.TryGetLong(out code);
    }

    private static bool CannotBeParsed(string? text, out JsonObject? result)
    {
        Log.Error("Response CAN NOT be parsed: " + text);
        result = null;
        return false;
    }
}
