using System.Runtime.InteropServices;
using Pebbleworth.Engine;
using Raylib_cs;

namespace Pebbleworth.Desktop.Rendering;

/// <summary>
/// The game's fonts: every .ttf and .otf in Resources/Fonts, by file name without extension as texts name them
/// ("Comfortaa-Bold", "PebbleKai-Bold"). A name that is none of them falls to Comfortaa, bold for any name with
/// "bold" in it. A face is opened when first used; it draws printable ASCII, common punctuation and every other
/// character the language table writes with (all of Latin-1 and Latin Extended-A when the table cannot be read),
/// and every character of a script written without spaces (Chinese, Japanese) that its own character map holds.
/// Glyphs are rasterised at the pixel size they are drawn at, rounded up to a ladder of sizes each about a tenth
/// above the one before, so text is drawn from a bitmap at most a tenth larger than needed and never enlarged;
/// the glyphs of a size are packed edge to edge into an atlas of just their area. A handful of sizes stay loaded
/// per face, the least recently used go first. Widths come from the fonts' own advances (measured once at
/// 128 px), so wrapping and best fit agree with what is drawn. A font that cannot be loaded is reported once and
/// raylib's built-in font stands in.
/// </summary>
internal sealed class FontLibrary : ITextMeasurer, IDisposable
{
    public const float LineFactor = 1.2f;
    private const int MetricSize = 128;
    private const int MaxSizesPerFace = 10;
    private const int TableSize = 0x180; // Latin-1 and Latin Extended-A

    private sealed class Sized
    {
        public int PixelSize;
        public Font Font;
        public int LastUsed;
    }

    private sealed class Face(string name, string file, int[] codepoints)
    {
        public readonly string Name = name;
        public readonly string File = file;
        public byte[]? Data;
        public int[] Codepoints = codepoints;
        public readonly float[] Advance = new float[TableSize];
        public readonly Dictionary<int, float> Extra = new();
        public float Fallback = 0.55f;
        public bool Failed;
        public readonly List<Sized> Sizes = new();
    }

    /// <summary>The empty texels around each glyph's own rectangle that raylib draws with it (its padding).</summary>
    public const int GlyphPadding = 1;

    private readonly int[] _latin;
    private readonly Dictionary<string, string> _files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Face> _faces = new(StringComparer.Ordinal);
    private readonly List<Face> _opened = new();
    private readonly Face _regular;
    private readonly Face _bold;
    private readonly EngineLog _log;
    private int _stamp;
    private string? _lastName;
    private Face? _lastFace;

    public FontLibrary(string fontsFolder, EngineLog log)
    {
        _log = log;
        _latin = LatinCodepoints(WrittenCharacters(fontsFolder, log));
        if (Directory.Exists(fontsFolder))
        {
            foreach (var file in Directory.EnumerateFiles(fontsFolder).Order(StringComparer.Ordinal))
            {
                var extension = Path.GetExtension(file);
                if (!extension.Equals(".ttf", StringComparison.OrdinalIgnoreCase) && !extension.Equals(".otf", StringComparison.OrdinalIgnoreCase)) continue;
                _files.TryAdd(Path.GetFileNameWithoutExtension(file), file);
            }
        }
        _regular = Named("Comfortaa-Regular", Path.Combine(fontsFolder, "Comfortaa-Regular.ttf"));
        _bold = Named("Comfortaa-Bold", Path.Combine(fontsFolder, "Comfortaa-Bold.ttf"));
    }

    /// <summary>Font atlases loaded now, over every face.</summary>
    public int LoadedSizes
    {
        get
        {
            var n = 0;
            foreach (var face in _opened) n += face.Sizes.Count;
            return n;
        }
    }

    /// <summary>The faces opened so far.</summary>
    public int OpenedFaces => _opened.Count;

    /// <summary>Marks the start of a frame, for the least-recently-used order.</summary>
    public void BeginFrame() => _stamp++;

    private Face FaceOf(string font)
    {
        if (ReferenceEquals(font, _lastName) && _lastFace is not null) return _lastFace;
        if (!_faces.TryGetValue(font, out var face))
        {
            face = _files.TryGetValue(font, out var file) ? Named(font, file)
                 : font.Contains("bold", StringComparison.OrdinalIgnoreCase) ? _bold : _regular;
            _faces[font] = face;
        }
        _lastName = font;
        _lastFace = face;
        return face;
    }

    private Face Named(string name, string file)
    {
        foreach (var face in _opened)
            if (face.Name == name) return face;
        var opened = Open(name, file);
        if (!opened.Failed) _log.Info($"Font {name} opened: {opened.Codepoints.Length} characters", "Render");
        _opened.Add(opened);
        _faces[name] = opened;
        return opened;
    }

    // ---- measuring -----------------------------------------------------------------------------

    public float MeasureWidth(string font, float fontSize, ReadOnlySpan<char> text)
    {
        var face = FaceOf(font);
        var sum = 0f;
        for (var i = 0; i < text.Length; i++) sum += AdvanceOf(face, text[i]);
        return sum * fontSize;
    }

    public float LineHeight(string font, float fontSize) => fontSize * LineFactor;

    /// <summary>The advance of a character, as a fraction of the font size.</summary>
    public float Advance(string font, char c) => AdvanceOf(FaceOf(font), c);

    private static float AdvanceOf(Face face, int c)
    {
        if (c < TableSize)
        {
            var a = face.Advance[c];
            return a > 0f || c < 32 ? a : face.Fallback;
        }
        return face.Extra.TryGetValue(c, out var extra) ? extra : face.Fallback;
    }

    // ---- drawing -------------------------------------------------------------------------------

    /// <summary>The atlas to draw <paramref name="font"/> at <paramref name="pixelSize"/> with.</summary>
    public Font Atlas(string font, float pixelSize)
    {
        var face = FaceOf(font);
        if (face.Failed) return Raylib.GetFontDefault();
        var size = Bucket(pixelSize);
        var sizes = face.Sizes;
        for (var i = 0; i < sizes.Count; i++)
        {
            if (sizes[i].PixelSize != size) continue;
            sizes[i].LastUsed = _stamp;
            return sizes[i].Font;
        }
        if (sizes.Count >= MaxSizesPerFace) Evict(face);
        // raylib warns about every accent that rises above the em box: nothing to act on.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var loaded = PackedAtlas(face, size);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (loaded.Texture.Id == 0)
        {
            face.Failed = true;
            _log.Warning($"Font {face.Name} could not be rasterised at {size} px: using the built-in font", "Render");
            return Raylib.GetFontDefault();
        }
        Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
        _log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Font {face.Name} at {size} px: an atlas of {loaded.Texture.Width}x{loaded.Texture.Height} for {face.Codepoints.Length} characters"), "Render");
        sizes.Add(new Sized { PixelSize = size, Font = loaded, LastUsed = _stamp });
        return loaded;
    }

    /// <summary>
    /// The glyphs of a face at one size in an atlas of their own area: rasterised by raylib, packed in shelves
    /// (<see cref="GlyphPacking"/>), white with the glyphs' coverage as alpha, as raylib's own atlases are. Text is
    /// drawn from the atlas alone, so the glyph bitmaps go once it is uploaded. No texture (id 0) when the face
    /// cannot be rasterised.
    /// </summary>
    private static unsafe Font PackedAtlas(Face face, int size)
    {
        var count = face.Codepoints.Length;
        GlyphInfo* glyphs;
        fixed (byte* data = face.Data)
        fixed (int* codepoints = face.Codepoints)
            glyphs = Raylib.LoadFontData(data, face.Data!.Length, size, codepoints, count, FontType.Default);
        if (glyphs == null) return default;

        var widths = new int[count];
        var heights = new int[count];
        for (var i = 0; i < count; i++)
        {
            ref var image = ref glyphs[i].Image;
            var usable = image.Data != null && image.Format == PixelFormat.UncompressedGrayscale;
            widths[i] = usable ? image.Width : 0;
            heights[i] = usable ? image.Height : 0;
        }
        var packing = GlyphPacking.Pack(widths, heights, GlyphPadding);
        var texels = (nuint)packing.Width * (nuint)packing.Height;
        var pixels = (byte*)NativeMemory.Alloc(texels * 2);
        new Span<ushort>(pixels, (int)texels).Fill(BitConverter.IsLittleEndian ? (ushort)0x00FF : (ushort)0xFF00);
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        for (var i = 0; i < count; i++)
        {
            var (x, y) = packing.Places[i];
            recs[i] = new Rectangle(x, y, widths[i], heights[i]);
            var source = (byte*)glyphs[i].Image.Data;
            for (var row = 0; row < heights[i]; row++)
            {
                var from = source + row * widths[i];
                var to = pixels + (((y + row) * packing.Width) + x) * 2 + 1;
                for (var col = 0; col < widths[i]; col++) to[col * 2] = from[col];
            }
            if (glyphs[i].Image.Data != null)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image.Data = null;
            }
        }
        var atlas = new Raylib_cs.Image { Data = pixels, Width = packing.Width, Height = packing.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        var texture = Raylib.LoadTextureFromImage(atlas);
        NativeMemory.Free(pixels);
        var font = new Font { BaseSize = size, GlyphCount = count, GlyphPadding = GlyphPadding, Texture = texture, Recs = recs, Glyphs = glyphs };
        if (texture.Id != 0) return font;
        Raylib.UnloadFont(font);
        return default;
    }

    /// <summary>The sizes fonts are rasterised at: from 8 px, each the one before plus a tenth and a pixel, rounded down.</summary>
    private static readonly int[] Ladder = BuildLadder();

    private static int[] BuildLadder()
    {
        var sizes = new List<int> { 8 };
        while (sizes[^1] < 1024) sizes.Add(Math.Min(1024, Math.Max(sizes[^1] + 1, (int)(sizes[^1] * 1.1f + 1f))));
        return sizes.ToArray();
    }

    /// <summary>The size a font is rasterised at to draw it at <paramref name="pixelSize"/>: never smaller, at most a
    /// tenth and a pixel larger (up to 1024 px).</summary>
    public static int Bucket(float pixelSize)
    {
        var n = (int)MathF.Ceiling(pixelSize - 0.01f);
        var at = Array.BinarySearch(Ladder, n);
        if (at >= 0) return Ladder[at];
        at = ~at;
        return at < Ladder.Length ? Ladder[at] : Ladder[^1];
    }

    private void Evict(Face face)
    {
        var oldest = -1;
        for (var i = 0; i < face.Sizes.Count; i++)
        {
            if (face.Sizes[i].LastUsed == _stamp) continue; // drawn this frame: keep
            if (oldest < 0 || face.Sizes[i].LastUsed < face.Sizes[oldest].LastUsed) oldest = i;
        }
        if (oldest < 0) return;
        Raylib.UnloadFont(face.Sizes[oldest].Font);
        face.Sizes.RemoveAt(oldest);
    }

    // ---- loading -------------------------------------------------------------------------------

    private unsafe Face Open(string name, string file)
    {
        var face = new Face(name, file, _latin);
        try
        {
            face.Data = System.IO.File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            face.Failed = true;
            _log.Warning($"Font {name} cannot be read ({e.Message}): using the built-in font", "Render");
            return face;
        }

        face.Codepoints = CodepointsOf(face.Data);
        var count = face.Codepoints.Length;
        GlyphInfo* glyphs;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        fixed (byte* data = face.Data)
        fixed (int* codepoints = face.Codepoints)
            glyphs = Raylib.LoadFontData(data, face.Data.Length, MetricSize, codepoints, count, FontType.Default);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (glyphs == null)
        {
            face.Failed = true;
            _log.Warning($"Font {name} in {file} is not a font raylib can read: using the built-in font", "Render");
            return face;
        }
        for (var i = 0; i < count; i++)
        {
            var g = glyphs[i];
            var advance = g.AdvanceX / (float)MetricSize;
            if (g.Value < TableSize) face.Advance[g.Value] = advance;
            else face.Extra[g.Value] = advance;
        }
        Raylib.UnloadFontData(glyphs, count);
        face.Fallback = face.Advance['?'] > 0f ? face.Advance['?'] : 0.55f;
        return face;
    }

    /// <summary>The Latin set, and every character of the font's own map from the CJK blocks on.</summary>
    private int[] CodepointsOf(byte[] font)
    {
        var extra = new List<int>();
        foreach (var c in FontCharacterMap.Read(font))
            if (c >= 0x2E80 && c <= 0xFFFF) extra.Add(c);
        if (extra.Count == 0) return _latin;
        extra.Sort();
        return [.. _latin, .. extra];
    }

    /// <summary>The characters the language table beside the fonts (Resources/Locales) writes with; none when it
    /// cannot be read.</summary>
    private static int[]? WrittenCharacters(string fontsFolder, EngineLog log)
    {
        var file = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(fontsFolder)) ?? "", LocalisationSettings.Path + ".json");
        try
        {
            return LocaleCharacters.Of(LocalisationSettings.Parse(System.IO.File.ReadAllText(file)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            log.Warning($"The language table {file} cannot be read for the fonts ({e.Message}): they hold every Latin-1 and Latin Extended-A character", "Render");
            return null;
        }
    }

    /// <summary>
    /// What a Latin face rasterises: printable ASCII and common typographic punctuation always, then the
    /// characters below the CJK blocks of <paramref name="written"/>, or all of Latin-1 and Latin Extended-A
    /// when there is no such list. In order, each once.
    /// </summary>
    internal static int[] LatinCodepoints(IReadOnlyCollection<int>? written)
    {
        var set = new SortedSet<int>();
        for (var c = 32; c <= 126; c++) set.Add(c);
        set.UnionWith([0x00B7, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122]);
        if (written is null)
        {
            for (var c = 160; c < TableSize; c++) set.Add(c);
        }
        else
        {
            foreach (var c in written)
                if (c >= 32 && c < 0x2E80 && c != 0x7F && (c < 0x80 || c >= 0xA0)) set.Add(c);
        }
        return [.. set];
    }

    public void Dispose()
    {
        foreach (var face in _opened)
        {
            foreach (var s in face.Sizes) Raylib.UnloadFont(s.Font);
            face.Sizes.Clear();
        }
    }
}

/// <summary>
/// Where the glyphs of an atlas go: shelves of glyphs sorted tallest first, each glyph with
/// <c>padding</c> empty texels around its rectangle (raylib draws them with it); between two glyphs lie both
/// their paddings, so the texel filtering reaches past a glyph's drawn area is still empty. The atlas is about
/// square and no larger than its shelves.
/// </summary>
internal readonly record struct GlyphPacking(int Width, int Height, (int X, int Y)[] Places)
{
    public static GlyphPacking Pack(IReadOnlyList<int> widths, IReadOnlyList<int> heights, int padding)
    {
        var count = widths.Count;
        var cell = 2 * padding;
        long area = 0;
        var widest = 1;
        for (var i = 0; i < count; i++)
        {
            area += (long)(widths[i] + cell) * (heights[i] + cell);
            widest = Math.Max(widest, widths[i] + cell);
        }
        var width = Math.Max(widest, (int)Math.Ceiling(Math.Sqrt(area)));
        width = (width + 3) / 4 * 4;

        var order = new int[count];
        for (var i = 0; i < count; i++) order[i] = i;
        Array.Sort(order, (a, b) => heights[a] != heights[b] ? heights[b].CompareTo(heights[a]) : a.CompareTo(b));

        var places = new (int X, int Y)[count];
        int x = 0, y = 0, shelf = 0;
        foreach (var i in order)
        {
            var w = widths[i] + cell;
            if (x + w > width)
            {
                y += shelf;
                x = 0;
                shelf = 0;
            }
            places[i] = (x + padding, y + padding);
            x += w;
            shelf = Math.Max(shelf, heights[i] + cell);
        }
        return new GlyphPacking(width, Math.Max(1, y + shelf), places);
    }
}
