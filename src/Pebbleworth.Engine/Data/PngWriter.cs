using System.Buffers.Binary;
using System.IO.Compression;

namespace Pebbleworth.Engine;

/// <summary>
/// Writes pictures as PNG files: 8-bit RGB, not interlaced, each row filtered by its left neighbour and the
/// whole compressed quickly. Pure code with no state, so a photo can be encoded away from the frame loop.
/// </summary>
public static class PngWriter
{
    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>A PNG of <paramref name="rgba"/>: four bytes a pixel, rows from the bottom as the engine keeps
    /// them (the file's rows go from the top); the alpha channel is dropped.</summary>
    public static byte[] EncodeRgb(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A picture needs a positive size");
        if (rgba.Length < width * height * 4) throw new ArgumentException($"Expected {width * height * 4} bytes for {width}x{height}", nameof(rgba));

        var stride = width * 3 + 1;
        var raw = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var source = rgba.Slice((height - 1 - y) * width * 4, width * 4);
            var row = raw.AsSpan(y * stride, stride);
            row[0] = 1; // Sub: each byte less the same channel of the pixel on its left
            byte pr = 0, pg = 0, pb = 0;
            for (int x = 0, i = 0, o = 1; x < width; x++, i += 4, o += 3)
            {
                byte r = source[i], g = source[i + 1], b = source[i + 2];
                row[o] = (byte)(r - pr);
                row[o + 1] = (byte)(g - pg);
                row[o + 2] = (byte)(b - pb);
                pr = r;
                pg = g;
                pb = b;
            }
        }

        using var compressed = new MemoryStream(raw.Length / 4);
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true)) zlib.Write(raw);

        using var file = new MemoryStream((int)compressed.Length + 64);
        file.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;  // bits a channel
        header[9] = 2;  // RGB
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering
        header[12] = 0; // not interlaced
        WriteChunk(file, "IHDR"u8, header);
        WriteChunk(file, "IDAT"u8, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        WriteChunk(file, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return file.ToArray();
    }

    private static void WriteChunk(Stream file, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        file.Write(word);
        file.Write(type);
        file.Write(data);
        var crc = Crc(Crc(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        file.Write(word);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
