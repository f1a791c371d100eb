using Engine;

namespace VesperGM;

/// <summary>
/// The members of an accepted "/initialize" answer that the SDK applies, checked all at once so
/// that an answer is either applied whole or not at all.
/// </summary>
internal sealed record InitializeAnswer(long PlayerId, int? AbTestId, int AbTestGroup, VesGmGameSettings GameSettings, long? ServerTime)
{
    public static bool TryRead(JsonObject answer, out InitializeAnswer read, out string fault)
    {
        read = null!;
        if (!answer.TryGetValue("playerId", out var playerIdValue) || !playerIdValue.TryGetLong(out var playerId) || playerId == 0)
            return Fail("the answer has no non-zero integer \"playerId\"", out fault);

        int? abTestId = null;
        var abTestGroup = 0;
        if (answer.TryGetValue("abTestId", out var abTestIdValue))
        {
            if (!TryInt(abTestIdValue, out var id)) return Fail("\"abTestId\" is no 32-bit integer", out fault);
            if (!answer.TryGetValue("abTestGroup", out var groupValue) || !TryInt(groupValue, out abTestGroup))
                return Fail("\"abTestId\" comes without a 32-bit integer \"abTestGroup\"", out fault);
            abTestId = id;
        }

        if (!answer.TryGetValue(VesGm.GameSettingsKey, out var settingsValue) || !settingsValue.TryGetString(out var settingsText))
            return Fail("the answer has no \"gameSettings\" text", out fault);
        var settingsJson = JsonReader.Parse(settingsText);
        if (!settingsJson.Ok || settingsJson.Value.Kind != JsonKind.Object)
            return Fail("\"gameSettings\" holds no JSON object", out fault);
        var gameSettings = RecordSerializer.FromJson<VesGmGameSettings>(settingsText);
        if (!gameSettings.Ok) return Fail("\"gameSettings\" cannot be read: " + gameSettings.Error, out fault);

        long? serverTime = null;
        if (answer.TryGetValue(VesGm.ServerTimeKey, out var serverTimeValue))
        {
            if (!serverTimeValue.IsNumber || !serverTimeValue.TryConvertToLong(out var milliseconds))
                return Fail("\"serverTime\" is no integer", out fault);
            serverTime = milliseconds;
        }

        read = new InitializeAnswer(playerId, abTestId, abTestGroup, gameSettings.Value, serverTime);
        fault = "";
        return true;
    }

    private static bool TryInt(JsonValue value, out int result)
    {
        result = 0;
        if (!value.TryGetLong(out var wide) || wide is < int.MinValue or > int.MaxValue) return false;
        result = (int)wide;
        return true;
    }

    private static bool Fail(string why, out string fault)
    {
        fault = "Invalid answer: " + why;
        return false;
    }
}
