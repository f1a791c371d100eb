/*
 * Pins the exact JSON that RecordSerializer writes for progress records, impressions and session
 * data, and reads such texts back. Stored preferences and posted requests carry these forms, so
 * renaming or reordering a serialized member breaks texts that are already saved.
 */
using Engine;
using VesperGM;

namespace Sdk.Tests.Gm.Reporting;

/// <summary>The texts other runs and tools read: exact member names, order and number forms.</summary>
public class StoredFormTests
{
    [Fact]
    public void AProgressRecordIsItsFourFieldsInOrder()
    {
        var step = new PlayerProgress { stepName = "L001", stepCount = 1, stepDuration = 25, status = 1 };
        Assert.Equal("""{"stepName":"L001","stepCount":1,"stepDuration":25,"status":1}""", RecordSerializer.ToJson(step));
        var back = RecordSerializer.FromJson<PlayerProgress>("""{"stepName":"L002","stepCount":3,"stepDuration":70,"status":0}""");
        Assert.True(back.Ok, back.Error);
        Assert.Equal(("L002", 3, 70, 0), (back.Value.stepName, back.Value.stepCount, back.Value.stepDuration, back.Value.status));
        // Timing state is not part of the text, so a record that was read back must not be
        // running.
        Assert.False(back.Value.IsRunning);
    }

    [Fact]
    public void ImpressionTextUsesOneLetterMembersAndEmptyTextForAbsentStrings()
    {
        var container = new ImpressionDataContainer();
        // Null group and version must come out as empty text, not as null or left out, and a
        // revenue of 0f is written as 0.
        container.impressionDataList.Add(new ImpressionData("NaN", null, "Fullscreen", 2, 0f, null));
        container.impressionDataList.Add(new ImpressionData("net", "group", "Banner", 1, 0.75f, "5.1"));
        var text = RecordSerializer.ToJson(container);
        Assert.Equal("""{"impressionDataList":[{"n":"NaN","g":"","f":"Fullscreen","c":2,"r":0,"v":""},{"n":"net","g":"group","f":"Banner","c":1,"r":0.75,"v":"5.1"}]}""", text);
        var back = RecordSerializer.FromJson<ImpressionDataContainer>(text);
        Assert.True(back.Ok, back.Error);
        // 0.75 has an exact binary form, so the float survives the round trip and can be compared
        // without a tolerance.
        Assert.Equal(0.75f, back.Value.impressionDataList[1].AdRevenue);
    }

    [Fact]
    public void SessionDataTextCarriesTheImpressionTextAsAString()
    {
        var container = new SentSessionDataContainer();
        container.impressionDataList.Add(new SentSessionData("7_1767268800", 20, """{"impressionDataList":[]}"""));
        // The impressions are a string inside the entry, not a nested object, so their quotes are
        // escaped and a reader has to parse them a second time.
        Assert.Equal("""{"impressionDataList":[{"k":"7_1767268800","d":20,"i":"{\"impressionDataList\":[]}"}]}""", RecordSerializer.ToJson(container));
        // An object without the list must read back as an empty container, so callers can
        // enumerate it without a null check.
        var empty = RecordSerializer.FromJson<SentSessionDataContainer>("{}");
        Assert.True(empty.Ok);
        Assert.Empty(empty.Value.SentImpressionDataList);
    }
}
