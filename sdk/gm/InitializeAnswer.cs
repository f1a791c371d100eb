using System.Globalization;
using Engine;

namespace VesperGM;

/// <summary>
/// The members of an accepted "/initialize" answer that the SDK applies, checked all at once so
/// that an answer is either applied whole or not at all. A required member that does not read
/// fails the answer; an optional one that is null counts as absent, and one that does not read
/// is left out with a warning, so that one odd value cannot fail every start for ever.
/// </summary>
internal sealed record InitializeAnswer(long PlayerId, int? AbTestId, int AbTestGroup, VesGmGameSettings GameSettings, long? ServerTime,
    IReadOnlyList<string> Warnings)
{
    public static bool TryRead(JsonObject answer, out InitializeAnswer read, out string fault)
    {
        read = null!;
        var warnings = new List<string>();
        if (!answer.TryGetValue("playerId", out var playerIdValue) || !playerIdValue.TryGetLong(out var playerId) || playerId == 0)
            return Fail("the answer has no non-zero integer \"playerId\"", out fault);

        int? abTestId = null;
        var abTestGroup = 0;
        if (TryGetPresent(answer, "abTestId", out var abTestIdValue))
        {
            if (!TryInt(abTestIdValue, out var id)) return Fail("\"abTestId\" is no 32-bit integer", out fault);
            if (!answer.TryGetValue("abTestGroup", out var groupValue) || !TryInt(groupValue, out abTestGroup))
                return Fail("\"abTestId\" comes without a 32-bit integer \"abTestGroup\"", out fault);
            abTestId = id;
        }

        if (!answer.TryGetValue(VesGm.GameSettingsKey, out var settingsValue) || !settingsValue.TryGetString(out var settingsText))
            return Fail("the answer has no \"gameSettings\" text", out fault);
        var settingsJson = JsonReader.Parse(settingsText);
        if (!settingsJson.Ok || !settingsJson.Value.TryGetObject(out var settingsObject))
            return Fail("\"gameSettings\" holds no JSON object", out fault);
        var gameSettings = ReadGameSettings(settingsObject, warnings);

        long? serverTime = null;
        if (TryGetPresent(answer, VesGm.ServerTimeKey, out var serverTimeValue))
        {
            if (serverTimeValue.Kind is not (JsonKind.Long or JsonKind.Double or JsonKind.String) || !serverTimeValue.TryConvertToLong(out var milliseconds))
                warnings.Add("\"serverTime\" is no integer (" + serverTimeValue.ToJson() + "); the clock is left as it is");
            else if (milliseconds <= 0)
                warnings.Add("\"serverTime\" is " + milliseconds.ToString(CultureInfo.InvariantCulture) + ", not a time; the clock is left as it is");
            else
                serverTime = milliseconds;
        }

        read = new InitializeAnswer(playerId, abTestId, abTestGroup, gameSettings, serverTime, warnings);
        fault = "";
        return true;
    }

    /// <summary>
    /// The record from the members that read, each tried on its own: a member of the wrong type is
    /// left out (the record keeps that field's default) and named in a warning; null is absent.
    /// </summary>
    private static VesGmGameSettings ReadGameSettings(JsonObject members, List<string> warnings)
    {
        var readable = new JsonObject(members.Count);
        foreach (var member in members)
        {
            if (member.Value.IsNull) continue;
            var alone = new JsonObject(1);
            alone.Set(member.Key, member.Value);
            if (RecordSerializer.FromJson<VesGmGameSettings>(JsonValue.From(alone).ToJson()).Ok) readable.Set(member.Key, member.Value);
            else warnings.Add("game setting \"" + member.Key + "\" has the wrong type (" + member.Value.ToJson() + "); it is skipped");
        }
        var read = RecordSerializer.FromJson<VesGmGameSettings>(JsonValue.From(readable).ToJson());
        return read.Ok ? read.Value : new VesGmGameSettings();
    }

    private static bool TryGetPresent(JsonObject answer, string name, out JsonValue value) =>
        answer.TryGetValue(name, out value) && !value.IsNull;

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
