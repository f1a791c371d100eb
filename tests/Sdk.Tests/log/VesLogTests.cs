/*
 * Checks which messages VesLog writes, at which severity and in what form. Two gates decide: the
 * static switch, which silences every channel, and the level of the single channel. The main
 * theory sends one message per row through Write and compares the host's log with the expected
 * line, while the other tests change the gates and names between calls. Because the switch is
 * static, the tests that write set it themselves.
 */
using Engine;
using VesperLog;

namespace Sdk.Tests.Log;

[Collection(SdkCollection.Name)]
public class VesLogTests
{
    /// <summary>
    /// The member names must also exist in DebugLevels, because the theory parses them into that
    /// type.
    /// </summary>
    public enum Op { Debug, Info, Warning, Error }

    /// <summary>
    /// A channel lets through its own level and the more severe ones: Warning drops Debug and Info,
    /// Exception still passes Error, and Special drops even that. None lets everything through
    /// while the switch is on, and nothing while it is off. Debug messages come out at Warning
    /// severity with a mark in front. An empty or null name or prefix loses its brackets, but the
    /// colon stays, so with both empty the line is ": ready".
    /// </summary>
    public static TheoryData<bool, DebugLevels, Op, string?, string?, LogSeverity?, string?> Cases => new()
    {
        // switch, channel level, operation, name, prefix → severity, text (null: nothing written)
        { true, DebugLevels.Debug, Op.Info, "VesGmConfig", "Initialize", LogSeverity.Info, "[VesGmConfig] [Initialize]: ready" },
        { true, DebugLevels.Debug, Op.Info, "VesGmConfig", "", LogSeverity.Info, "[VesGmConfig] : ready" },
        { true, DebugLevels.Debug, Op.Info, "VesGmConfig", null, LogSeverity.Info, "[VesGmConfig] : ready" },
        { true, DebugLevels.Debug, Op.Info, "", "", LogSeverity.Info, ": ready" },
        { true, DebugLevels.Debug, Op.Info, null, "Initialize", LogSeverity.Info, "[Initialize]: ready" },
        { true, DebugLevels.Debug, Op.Debug, "VesGmConfig", "Initialize", LogSeverity.Warning, "[DEBUG] [VesGmConfig] [Initialize]: ready" },
        { true, DebugLevels.None, Op.Debug, "C", "", LogSeverity.Warning, "[DEBUG] [C] : ready" },
        { true, DebugLevels.Debug, Op.Warning, "C", "Op", LogSeverity.Warning, "[C] [Op]: ready" },
        { true, DebugLevels.Debug, Op.Error, "C", "Op", LogSeverity.Error, "[C] [Op]: ready" },
        { true, DebugLevels.Warning, Op.Debug, "C", "", null, null },
        { true, DebugLevels.Warning, Op.Info, "C", "", null, null },
        { true, DebugLevels.Warning, Op.Warning, "C", "", LogSeverity.Warning, "[C] : ready" },
        { true, DebugLevels.Exception, Op.Warning, "C", "", null, null },
        { true, DebugLevels.Exception, Op.Error, "C", "", LogSeverity.Error, "[C] : ready" },
        { true, DebugLevels.Error, Op.Error, "C", "", LogSeverity.Error, "[C] : ready" },
        { true, DebugLevels.Special, Op.Error, "C", "", null, null },
        { false, DebugLevels.None, Op.Debug, "C", "Op", null, null },
        { false, DebugLevels.None, Op.Info, "C", "Op", null, null },
        { false, DebugLevels.None, Op.Warning, "C", "Op", null, null },
        { false, DebugLevels.None, Op.Error, "C", "Op", null, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void WritesTheLineAtItsSeverityOrNothing(bool debugMode, DebugLevels level, Op op, string? name, string? prefix, LogSeverity? severity, string? line)
    {
        var host = new SdkHost();
        VesLog.IsDebugModeOn = debugMode;
        // Null names and prefixes are part of the table, so the null warnings are suppressed on
        // purpose.
        var log = new VesLog(name!, level);

        Write(log, op, "ready", prefix!);

        // Callers ask before building a costly message: the answer must match what is written.
        Assert.Equal(severity is not null, log.Shows(Enum.Parse<DebugLevels>(op.ToString())));

        var lines = host.Log.Lines;
        if (severity is null)
        {
            Assert.Empty(lines);
            return;
        }
        // Assert.Single also rejects a message written twice; the line it returns is then compared
        // by severity and text together.
        Assert.Equal((severity.Value, line!), Assert.Single(lines));
    }

    [Fact]
    public void NullMessageCountsAsEmpty()
    {
        var host = new SdkHost();
        VesLog.IsDebugModeOn = true;
        // The line ends after the colon and its space; a null message must not throw or drop the
        // line.
        new VesLog("C", DebugLevels.None).Info(null!);
        Assert.Equal("[C] : ", Assert.Single(host.Info));
    }

    [Fact]
    public void ComponentNameIsStoredRawAndReadBracketed()
    {
        var log = new VesLog("", DebugLevels.Info);
        // An empty name reads back as empty, without brackets, which is why nameless lines carry
        // no stray pair. A real name comes back with a trailing space, ready to be joined to the
        // prefix.
        Assert.Equal("", log.ComponentName);
        log.ComponentName = "Renamed";
        Assert.Equal("[Renamed] ", log.ComponentName);
    }

    [Fact]
    public void TheSwitchAndTheThresholdApplyToTheNextMessage()
    {
        var host = new SdkHost();
        var log = new VesLog("C", DebugLevels.Error);
        VesLog.IsDebugModeOn = true;
        // The three messages meet a threshold that is too high, both gates open, and the switch
        // off; only the middle one may remain, so neither gate is fixed when the log is created.
        log.Info("dropped");
        log.DebugLevel = DebugLevels.Info;
        log.Info("kept");
        VesLog.IsDebugModeOn = false;
        log.Info("off");
        Assert.Equal(new[] { "[C] : kept" }, host.Info);
    }

    [Fact]
    public void TheSwitchIsOffAfterTheEngineReset()
    {
        // Turned on first, so that the reset has something to undo.
        VesLog.IsDebugModeOn = true;
        StaticState.ResetAll();
        Assert.False(VesLog.IsDebugModeOn);
    }

    /// <summary>
    /// Maps a table row to the matching method; Error takes the default branch.
    /// </summary>
    private static void Write(VesLog log, Op op, string text, string prefix)
    {
        switch (op)
        {
            case Op.Debug: log.Debug(text, prefix); break;
            case Op.Info: log.Info(text, prefix); break;
            case Op.Warning: log.Warning(text, prefix); break;
            default: log.Error(text, prefix); break;
        }
    }
}
