using System.Buffers.Binary;

namespace Pebbleworth.Engine;

/// <summary>
/// A font shipped with the game: its name (the file name without extension, as texts name it in
/// <see cref="Text.Font"/>), its resource path and the characters it can draw, read from the font's own
/// character map. The backend draws it; the engine only needs to know what it holds.
/// </summary>
public sealed class FontAsset
{
    private HashSet<int>? _characters;
    private readonly Func<byte[]?> _bytes;

    public FontAsset(string name, string resourcePath, Func<byte[]?> bytes)
    {
        Name = name;
        ResourcePath = resourcePath;
        _bytes = bytes;
    }

    public string Name { get; }

    /// <summary>Where the font lies among the resources, extension included ("Fonts/Comfortaa-Bold.ttf").</summary>
    public string ResourcePath { get; }

    /// <summary>Every character the font maps to a glyph; read once, on first use. Empty when the file is unreadable.</summary>
    public IReadOnlySet<int> Characters => _characters ??= FontCharacterMap.Read(_bytes());

    /// <summary>Whether the font has a glyph for every character of <paramref name="text"/> (spaces and line breaks aside).</summary>
    public bool CanDraw(string text, out int missing)
    {
        var set = Characters;
        for (var i = 0; i < text.Length; i++)
        {
            int c = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length)
            {
                c = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            if (c is '\n' or '\r' or '\t') continue;
            if (!set.Contains(c))
            {
                missing = c;
                return false;
            }
        }
        missing = 0;
        return true;
    }

    public override string ToString() => Name;
}

/// <summary>
/// Reads the characters an OpenType or TrueType font maps (its "cmap" table, formats 4 and 12, Unicode
/// encodings). Anything it cannot read gives an empty set rather than an error.
/// </summary>
public static class FontCharacterMap
{
    public static HashSet<int> Read(byte[]? font)
    {
        var result = new HashSet<int>();
        if (font is null || font.Length < 12) return result;
        try
        {
            ReadInto(font, result);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            result.Clear();
        }
        return result;
    }

    private static void ReadInto(ReadOnlySpan<byte> f, HashSet<int> result)
    {
        var tables = U16(f, 4);
        var cmap = -1;
        for (var i = 0; i < tables; i++)
        {
            var record = 12 + i * 16;
            if (f[record] == 'c' && f[record + 1] == 'm' && f[record + 2] == 'a' && f[record + 3] == 'p')
            {
                cmap = (int)U32(f, record + 8);
                break;
            }
        }
        if (cmap < 0) return;

        var count = U16(f, cmap + 2);
        var best = -1;
        var bestRank = 0;
        for (var i = 0; i < count; i++)
        {
            var rec = cmap + 4 + i * 8;
            var platform = U16(f, rec);
            var encoding = U16(f, rec + 2);
            var offset = cmap + (int)U32(f, rec + 4);
            var format = U16(f, offset);
            // Prefer the full Unicode map (format 12), then the basic-plane one.
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            var rank = format == 12 ? 2 : format == 4 ? 1 : 0;
            if (rank > bestRank)
            {
                bestRank = rank;
                best = offset;
            }
        }
        if (best < 0) return;
        if (bestRank == 2) ReadFormat12(f, best, result);
        else ReadFormat4(f, best, result);
    }

    private static void ReadFormat4(ReadOnlySpan<byte> f, int at, HashSet<int> result)
    {
        var segments = U16(f, at + 6) / 2;
        var ends = at + 14;
        var starts = ends + segments * 2 + 2;
        var deltas = starts + segments * 2;
        var ranges = deltas + segments * 2;
        for (var s = 0; s < segments; s++)
        {
            var end = U16(f, ends + s * 2);
            var start = U16(f, starts + s * 2);
            var delta = (short)U16(f, deltas + s * 2);
            var rangeOffset = U16(f, ranges + s * 2);
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    var glyphAt = ranges + s * 2 + rangeOffset + (c - start) * 2;
                    glyph = U16(f, glyphAt);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) result.Add(c);
            }
        }
    }

    private static void ReadFormat12(ReadOnlySpan<byte> f, int at, HashSet<int> result)
    {
        var groups = (int)U32(f, at + 12);
        for (var g = 0; g < groups; g++)
        {
            var rec = at + 16 + g * 12;
            var start = (int)U32(f, rec);
            var end = (int)U32(f, rec + 4);
            var glyph = U32(f, rec + 8);
            for (var c = start; c <= end; c++, glyph++)
                if (glyph != 0) result.Add(c);
        }
    }

    private static int U16(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f.Slice(at, 4));
}
