using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tracker.Storage;
using Tracker.Wire;

namespace Tracker.Endpoints;

/// <summary>"/updatePlayerProgress": the bare JSON array of finished step records. The client
/// resends an upload unchanged when an answer was lost, so records are keyed by the upload: by its
/// "uploadId" when it has one (two genuine uploads may have the same text), else by its text.</summary>
internal static class ProgressEndpoint
{
    public const int MaxRecords = 1000;
    public const int MaxStepName = 64;
    public const int MaxUploadId = 64;

    public static async Task<TrackerAnswer> HandleAsync(TrackerCall call)
    {
        var playerId = call.PlayerId;
        var text = call.Form.RequireText("progress", FormBodyReader.MaxBodyBytes);
        var records = Parse(text);
        var uploadId = call.Form.OptionalText("uploadId", MaxUploadId);
        // The prefix keeps an id's key apart from any text's: a text is a JSON array.
        var batch = BatchHash(string.IsNullOrEmpty(uploadId) ? text : "uploadId:" + uploadId);
        var outcome = await call.Store.AddProgressAsync(call.Game.Id, playerId, batch, records, call.Now);
        return TrackerAnswer.Batch(outcome.PlayerKnown, outcome.Result, records.Count, "Records");
    }

    internal static List<ProgressRecord> Parse(string text)
    {
        using var document = JsonField.Parse("progress", text);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Array)
            throw new BadRequestException("field \"progress\" must be a JSON array of step records");
        if (root.GetArrayLength() > MaxRecords)
            throw new BadRequestException($"field \"progress\" holds more than {MaxRecords} records");
        var records = new List<ProgressRecord>(root.GetArrayLength());
        foreach (var item in root.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object)
                throw new BadRequestException("field \"progress\" must hold objects");
            var name = JsonField.RequireString(item, "stepName", "progress", MaxStepName);
            if (name.Length == 0)
                throw new BadRequestException("field \"progress\": \"stepName\" is empty");
            records.Add(new ProgressRecord(
                name,
                JsonField.RequireInteger(item, "stepCount", "progress", 0, Plausible.MaxStepCount),
                JsonField.RequireInteger(item, "stepDuration", "progress", 0, Plausible.MaxDurationSeconds),
                JsonField.RequireInteger(item, "status", "progress", int.MinValue, int.MaxValue)));
        }
        return records;
    }

    /// <summary>128 bits of SHA-256 over the upload text, as hex.</summary>
    internal static string BatchHash(string text) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)).AsSpan(0, 16));
}
