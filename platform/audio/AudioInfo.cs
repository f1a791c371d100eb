/*
 * Works out an audio file's channels, sample rate and length from its headers, without decoding
 * any sound. The caller names the format, and that choice alone picks the WAV or the Ogg path. WAV
 * length comes from the data chunk's size, Ogg length from a position stored near the end of the
 * file, so the stream must be seekable and start at the file's first byte. Both paths return null
 * with a reason when the headers do not fit, and an empty error on success.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>What a sound file's headers say: format, channels, sample rate and length.</summary>
internal readonly record struct AudioInfo(AudioFormat Format, int Channels, int SampleRate, float LengthSeconds)
{
    /// <summary>Reads the headers of a WAV (RIFF, PCM or float) or Ogg Vorbis file; null with the reason when it is neither.</summary>
    public static AudioInfo? Read(Stream stream, AudioFormat format, out string error) =>
        format == AudioFormat.Wav ? ReadWav(stream, out error) : ReadOgg(stream, out error);

    private static AudioInfo? ReadWav(Stream s, out string error)
    {
        Span<byte> head = stackalloc byte[12];
        if (s.ReadAtLeast(head, 12, throwOnEndOfStream: false) < 12 || !Tag(head, 0, "RIFF") || !Tag(head, 8, "WAVE"))
        {
            error = "not a RIFF/WAVE file";
            return null;
        }
        int channels = 0, rate = 0, byteRate = 0;
        // Both buffers are allocated outside the loop, because stack memory taken inside it would
        // pile up until the method returns.
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[16];
        while (s.ReadAtLeast(chunk, 8, throwOnEndOfStream: false) == 8)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            if (Tag(chunk, 0, "fmt "))
            {
                // Leaving the loop here ends in the error after it, the same as running out of
                // chunks.
                if (size < 16 || s.ReadAtLeast(fmt, 16, throwOnEndOfStream: false) < 16) break;
                var encoding = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                if (encoding is not (1 or 3 or 0xFFFE))
                {
                    error = $"WAV encoding {encoding} is not PCM or float";
                    return null;
                }
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(fmt[8..]);
                // Skips what is left of the chunk. Chunks are padded to an even length, so a size
                // of 18 skips 2 bytes and a size of 19 skips 4.
                s.Seek(size - 16 + (size & 1), SeekOrigin.Current);
            }
            else if (Tag(chunk, 0, "data"))
            {
                if (channels <= 0 || rate <= 0 || byteRate <= 0)
                {
                    error = "WAV data before a valid format chunk";
                    return null;
                }
                // A writer that never went back to fill in the size leaves what the file holds.
                var available = Math.Min(size, (uint)Math.Max(0, s.Length - s.Position));
                error = "";
                // The byte rate covers all channels together: 88200 bytes at 176400 bytes per
                // second last 0.5 s.
                return new AudioInfo(AudioFormat.Wav, channels, rate, (float)((double)available / byteRate));
            }
            else
            {
                s.Seek(size + (size & 1), SeekOrigin.Current);
            }
        }
        error = "WAV file without a format and a data chunk";
        return null;
    }

    private static AudioInfo? ReadOgg(Stream s, out string error)
    {
        // First page: 27-byte header, segment table, then the Vorbis identification packet.
        Span<byte> page = stackalloc byte[27 + 255 + 16];
        var read = s.ReadAtLeast(page, page.Length, throwOnEndOfStream: false);
        if (read < 28 || !Tag(page, 0, "OggS"))
        {
            error = "not an Ogg file";
            return null;
        }
        // Byte 26 counts the segment table's one-byte entries, so the packet starts right after
        // them: at 28 with one entry, at 282 with 255, where its 16 bytes just fill the buffer.
        var packet = 27 + page[26];
        if (read < packet + 16 || page[packet] != 1 || !Tag(page, packet + 1, "vorbis"))
        {
            error = "Ogg file without a Vorbis identification header";
            return null;
        }
        // The channel count follows the type byte, the six-letter tag and a four-byte version: 1 +
        // 6 + 4 = 11.
        int channels = page[packet + 11];
        var rate = BinaryPrimitives.ReadInt32LittleEndian(page[(packet + 12)..]);
        if (channels == 0 || rate <= 0)
        {
            error = "Ogg Vorbis header without channels or sample rate";
            return null;
        }
        error = "";
        return new AudioInfo(AudioFormat.Ogg, channels, rate, (float)((double)LastGranule(s) / rate));
    }

    /// <summary>The granule position (samples so far) of the last page: the stream's length in samples.</summary>
    private static long LastGranule(Stream s)
    {
        // An Ogg page is always shorter than 65536 bytes, so this tail reaches back to the last
        // page's header.
        var tail = (int)Math.Min(s.Length, 65536);
        var buffer = new byte[tail];
        s.Seek(-tail, SeekOrigin.End);
        s.ReadExactly(buffer);
        // Searching backwards makes the first match the last page; starting 27 bytes before the
        // end leaves room for a whole header. A negative position counts as 0.
        for (var i = tail - 27; i >= 0; i--)
            if (Tag(buffer, i, "OggS")) return Math.Max(0, BinaryPrimitives.ReadInt64LittleEndian(buffer.AsSpan(i + 6)));
        return 0;
    }

    /// <summary>
    /// Too few bytes count as no match, not as an error.
    /// </summary>
    private static bool Tag(ReadOnlySpan<byte> bytes, int at, string tag)
    {
        if (bytes.Length < at + tag.Length) return false;
        for (var i = 0; i < tag.Length; i++)
            if (bytes[at + i] != tag[i]) return false;
        return true;
    }
}
