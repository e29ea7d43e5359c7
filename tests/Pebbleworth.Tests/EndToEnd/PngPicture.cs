/*
 * Turns the bytes of a PNG file into RGBA pixels that the window tests can probe by coordinate or
 * summarise by colour. Decoding walks the file's chunks, joins the compressed data, inflates it,
 * undoes each row's filter and widens the result to four bytes a pixel. The constructor is
 * private, so a picture comes from Read or Decode, and input outside the supported formats ends in
 * an InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Pebbleworth.Tests.EndToEnd;

/// <summary>A PNG decoded to RGBA: 8-bit grey, grey with alpha, RGB or RGBA, not interlaced (what the game saves).</summary>
public sealed class PngPicture
{
    private PngPicture(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Rows from the top, four bytes a pixel.</summary>
    public byte[] Rgba { get; }

    /// <summary>
    /// Pixels are counted from the top left, so (180, 40) in a picture 360 wide starts at byte (40
    /// * 360 + 180) * 4 = 58320. Keep x below Width: x = Width lands on the first pixel of the next
    /// row.
    /// </summary>
    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            var i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
        }
    }

    /// <summary>Each colour (RGB packed) and the share of the pixels it covers, most common first.</summary>
    public List<(int Rgb, double Share)> Histogram()
    {
        var counts = new Dictionary<int, int>();
        for (var i = 0; i < Rgba.Length; i += 4)
        {
            // Alpha is left out of the key, so pixels differing only in alpha count as one colour;
            // (255, 128, 0) packs to 0xFF8000.
            var rgb = Rgba[i] << 16 | Rgba[i + 1] << 8 | Rgba[i + 2];
            counts[rgb] = counts.GetValueOrDefault(rgb) + 1;
        }
        double total = Width * Height;
        return counts.OrderByDescending(static kv => kv.Value).Select(kv => (kv.Key, kv.Value / total)).ToList();
    }

    public static PngPicture Read(string path) => Decode(File.ReadAllBytes(path));

    public static PngPicture Decode(byte[] file)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("Not a PNG file");

        // Without an IHDR chunk the colour type stays -1 and is refused by the switch on channels
        // below.
        int width = 0, height = 0, colourType = -1;
        using var data = new MemoryStream();
        var at = 8;
        while (at + 8 <= file.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var body = file.AsSpan(at + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    if (body[8] != 8) throw new InvalidDataException($"Bit depth {body[8]} is not read here");
                    colourType = body[9];
                    if (body[12] != 0) throw new InvalidDataException("Interlaced pictures are not read here");
                    break;
                case "IDAT":
                    // One zlib stream may be split over several IDAT chunks, even in mid-row, so
                    // they are joined before inflating.
                    data.Write(body);
                    break;
                case "IEND":
                    // Moving to the end makes the loop condition false; anything behind IEND is
                    // ignored.
                    at = file.Length;
                    continue;
            }
            // Twelve bytes surround each body: length and type before it, the checksum after it.
            at += 12 + length;
        }

        var channels = colourType switch
        {
            0 => 1,
            2 => 3,
            4 => 2,
            6 => 4,
            _ => throw new InvalidDataException($"Colour type {colourType} is not read here"),
        };
        var stride = width * channels;
        // Each inflated row carries one filter byte before its pixels: 360 RGB pixels take 1081
        // bytes.
        var raw = new byte[(stride + 1) * height];
        data.Position = 0;
        using (var z = new ZLibStream(data, CompressionMode.Decompress))
        {
            var read = 0;
            while (read < raw.Length)
            {
                // A decompressing stream may return fewer bytes than asked for, so reading repeats
                // until the buffer is full.
                var n = z.Read(raw, read, raw.Length - read);
                if (n == 0) throw new InvalidDataException("The picture data ends early");
                read += n;
            }
        }

        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            // The first row has nothing above it and is predicted from zeros.
            var above = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (var x = 0; x < stride; x++)
            {
                // Filters work on bytes, so the left neighbour is the same channel one pixel back.
                int left = x >= channels ? row[x - channels] : 0;
                int up = above[x];
                int corner = x >= channels ? above[x - channels] : 0;
                var predicted = filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, corner),
                    _ => throw new InvalidDataException($"Unknown row filter {filter}"),
                };
                // The sum wraps at 256, as the filters require: 200 + 100 gives 44.
                row[x] = (byte)(line[x] + predicted);
            }
        }

        var rgba = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            var s = i * channels;
            var d = i * 4;
            switch (channels)
            {
                case 1: rgba[d] = rgba[d + 1] = rgba[d + 2] = pixels[s]; rgba[d + 3] = 255; break;
                case 2: rgba[d] = rgba[d + 1] = rgba[d + 2] = pixels[s]; rgba[d + 3] = pixels[s + 1]; break;
                case 3: rgba[d] = pixels[s]; rgba[d + 1] = pixels[s + 1]; rgba[d + 2] = pixels[s + 2]; rgba[d + 3] = 255; break;
                default: pixels.AsSpan(s, 4).CopyTo(rgba.AsSpan(d)); break;
            }
        }
        return new PngPicture(width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, ties going to a, then b. For 50, 80, 60 the
    /// estimate is 70, the distances 20, 10, 10, and the result 80. Changing the tie order would
    /// corrupt decoded rows.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
