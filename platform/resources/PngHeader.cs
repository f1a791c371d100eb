/*
 * Takes the picture size from the stream's first 24 bytes without decoding pixels, and reports a
 * bad header by returning false with a reason, while I/O exceptions pass to the caller.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>Reads a PNG file's width and height from its signature and IHDR chunk.</summary>
internal static class PngHeader
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool TryRead(Stream stream, out int width, out int height, out string error)
    {
        width = height = 0;
        Span<byte> head = stackalloc byte[24];
        if (stream.ReadAtLeast(head, 24, throwOnEndOfStream: false) < 24 || !head[..8].SequenceEqual(Signature))
        {
            error = "not a PNG file";
            return false;
        }
        // Bytes 8 to 11 hold the chunk length and 12 to 15 its type, so width starts at 16.
        if (BinaryPrimitives.ReadUInt32BigEndian(head[8..]) != 13 || head[12] != 'I' || head[13] != 'H' || head[14] != 'D' || head[15] != 'R')
        {
            error = "PNG file without an IHDR chunk first";
            return false;
        }
        var w = BinaryPrimitives.ReadUInt32BigEndian(head[16..]);
        var h = BinaryPrimitives.ReadUInt32BigEndian(head[20..]);
        // Checked before the casts: 0x80000000 would turn negative as an int, and Sprite's
        // constructor throws on sizes below 1.
        if (w is 0 or > int.MaxValue || h is 0 or > int.MaxValue)
        {
            error = $"PNG size {w}x{h} is not a picture";
            return false;
        }
        width = (int)w;
        height = (int)h;
        error = "";
        return true;
    }
}
