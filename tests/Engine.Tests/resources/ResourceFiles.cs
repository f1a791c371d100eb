/*
 * Builds small PNG, WAV and Ogg byte arrays and stores files in a temporary folder of its own, so
 * that loaders can be tested on real paths. The static builders need no instance; Write puts their
 * bytes, or any others, below Root. The folder is made by the constructor and deleted by Dispose,
 * so a path from Write holds only until then.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Tests.Assets;

/// <summary>A throw-away resources tree with small files written byte by byte.</summary>
internal sealed class ResourceFiles : IDisposable
{
    public ResourceFiles()
    {
        Root = Path.Combine(Path.GetTempPath(), "res-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public string Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public static byte[] Png(int width, int height)
    {
        // 33 bytes are the 8-byte signature plus one IHDR chunk: length 4, type 4, data 13,
        // checksum 4. The checksum stays zero and no pixel data follows, so the result suits a
        // reader of the header alone.
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(b, 0);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(8), 13);
        Encoding.ASCII.GetBytes("IHDR").CopyTo(b, 12);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), height);
        b[24] = 8;
        b[25] = 6;
        return b;
    }

    /// <summary>16-bit PCM of silence, with an extra chunk before the data as real writers add.</summary>
    public static byte[] Wav(int channels, int rate, float seconds)
    {
        // Whole frames come first, then channels and 2 bytes per sample: 0.5 s at 22050 Hz in
        // stereo is 11025 * 2 * 2 = 44100 bytes.
        var dataBytes = (int)(seconds * rate) * channels * 2;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The size counts what follows it: "WAVE" 4, the format chunk 24, the LIST chunk 12 (8 of
        // header, 3 of data, 1 of padding), the data header 8, then the samples.
        w.Write(4 + 24 + 12 + 8 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("LIST"u8);
        w.Write(3);
        w.Write(new byte[] { 1, 2, 3, 0 }); // odd size: padded
        w.Write("data"u8);
        w.Write(dataBytes);
        w.Write(new byte[dataBytes]);
        return ms.ToArray();
    }

    /// <summary>An identification page and a last page whose granule position gives the length.</summary>
    public static byte[] Ogg(int channels, int rate, long samples)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        Page(w, 0, [1, .. "vorbis"u8, 0, 0, 0, 0, (byte)channels, .. BitConverter.GetBytes(rate), .. new byte[14]]);
        Page(w, samples, new byte[20]);
        return ms.ToArray();

        static void Page(BinaryWriter w, long granule, byte[] packet)
        {
            w.Write("OggS"u8);
            w.Write((byte)0);
            w.Write((byte)0);
            w.Write(granule);
            w.Write(1);
            w.Write(0);
            w.Write(0);
            w.Write((byte)1);
            // One length byte describes the whole packet, so a packet must stay below 255 bytes;
            // the two here have 30 and 20.
            w.Write((byte)packet.Length);
            w.Write(packet);
        }
    }

    public void Dispose()
    {
        // A tree that is already gone or still in use raises an IOException, which must not fail a
        // test that has passed.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
