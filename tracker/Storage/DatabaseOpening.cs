namespace Tracker.Storage;

/// <summary>What happened when the database was opened, for the log and for a process that embeds the tracker.</summary>
internal sealed class DatabaseOpening
{
    /// <summary>Set when a corrupt file was set aside and a new one made.</summary>
    public string? SetAsideNotice { get; set; }
}
