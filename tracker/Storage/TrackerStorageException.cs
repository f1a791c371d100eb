namespace Tracker;

/// <summary>The tracker's database cannot be opened or made: where, and the real cause in plain words.</summary>
public sealed class TrackerStorageException(string path, string cause, Exception inner)
    : Exception($"The tracker cannot store its data in {path}: {cause}", inner)
{
    public string Path { get; } = path;

    public string Cause { get; } = cause;
}
