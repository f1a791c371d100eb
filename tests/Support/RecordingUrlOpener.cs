using Engine;

namespace Tests.Support;

/// <summary>Keeps the addresses it was asked to open; thread-safe: a test sees what the game would have opened.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly List<Uri> _opened = new();

    public void Open(Uri url)
    {
        lock (_opened) _opened.Add(url);
    }

    public IReadOnlyList<Uri> Opened
    {
        get { lock (_opened) return _opened.ToArray(); }
    }
}
