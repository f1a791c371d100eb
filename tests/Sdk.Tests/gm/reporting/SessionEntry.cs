using Tracker.Testing;

namespace Sdk.Tests.Gm.Reporting;

/// <summary>One session-data entry of an "/updateSessionData" post: key, packed play time, impression text.</summary>
public sealed record SessionEntry(string k, int d, string i)
{
    public static List<SessionEntry> Of(RecordedRequest request)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(request.Field("sessionData")!);
        return doc.RootElement.GetProperty("impressionDataList").EnumerateArray()
            .Select(e => new SessionEntry(e.GetProperty("k").GetString()!, e.GetProperty("d").GetInt32(), e.GetProperty("i").GetString()!))
            .ToList();
    }
}
