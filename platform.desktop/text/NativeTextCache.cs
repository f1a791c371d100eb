using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Desktop;

/// <summary>
/// Texts as raylib reads them: UTF-8, one zero-terminated line per line, kept for as long as
/// the same string is drawn. Keyed by the string instance: a text that does not change costs no
/// copy and no allocation per frame; one that changes is a new string and is encoded once.
/// Texts not drawn for a while are freed.
/// </summary>
internal sealed unsafe class NativeTextCache : IDisposable
{
    /// <summary>Frames a text may go undrawn before its native copy is freed.</summary>
    public const int KeepFrames = 120;

    private readonly Dictionary<string, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<string> _stale = new();
    private int _frame;

    public int Count => _entries.Count;

    public Entry Get(string text)
    {
        if (!_entries.TryGetValue(text, out var entry))
        {
            entry = Entry.Encode(text);
            _entries.Add(text, entry);
        }
        entry.LastUsed = _frame;
        return entry;
    }

    /// <summary>Once per frame: frees the texts that have not been drawn for <see cref="KeepFrames"/> frames.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 30 != 0) return;
        foreach (var (text, entry) in _entries)
            if (_frame - entry.LastUsed > KeepFrames) _stale.Add(text);
        foreach (var text in _stale)
        {
            _entries[text].Free();
            _entries.Remove(text);
        }
        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values) entry.Free();
        _entries.Clear();
    }

    public sealed class Entry
    {
        private byte* _bytes;
        private readonly int[] _lineStarts;

        private Entry(byte* bytes, int[] lineStarts)
        {
            _bytes = bytes;
            _lineStarts = lineStarts;
        }

        public int LineCount => _lineStarts.Length;

        public int LastUsed;

        /// <summary>Line widths as last measured, and for which font and size.</summary>
        public float[]? Widths;
        public uint WidthsFontId;
        public float WidthsSize;

        public sbyte* Line(int index) => (sbyte*)(_bytes + _lineStarts[index]);

        public static Entry Encode(string text)
        {
            var length = Encoding.UTF8.GetByteCount(text);
            var bytes = (byte*)NativeMemory.Alloc((nuint)length + 1);
            var written = Encoding.UTF8.GetBytes(text, new Span<byte>(bytes, length));
            bytes[written] = 0;
            var lines = 1;
            for (var i = 0; i < written; i++)
                if (bytes[i] == (byte)'\n') lines++;
            var starts = new int[lines];
            var line = 1;
            for (var i = 0; i < written; i++)
            {
                if (bytes[i] != (byte)'\n') continue;
                bytes[i] = 0;
                starts[line++] = i + 1;
            }
            return new Entry(bytes, starts);
        }

        public void Free()
        {
            NativeMemory.Free(_bytes);
            _bytes = null;
        }
    }
}
