using Pebbleworth.Engine;
using Raylib_cs;

namespace Pebbleworth.Desktop.Rendering;

/// <summary>
/// The game's fonts: every .ttf and .otf in Resources/Fonts, by file name without extension as texts name them
/// ("Comfortaa-Bold", "PebbleKai-Bold"). A name that is none of them falls to Comfortaa, bold for any name with
/// "bold" in it. A face is opened when first used; it draws Latin-1, Latin Extended-A and common punctuation,
/// and every character of a script written without spaces (Chinese, Japanese) that its own character map holds.
/// Glyphs are rasterised at the pixel size they are drawn at, rounded up to a few steps
/// (exact up to 40 px, then steps of 4, 8 and 16), so text is drawn from a bitmap at most a few percent larger
/// than needed and never enlarged. A handful of sizes stay loaded per face, the least recently used go first.
/// Widths come from the fonts' own advances (measured once at 128 px), so wrapping and best fit agree with
/// what is drawn. A font that cannot be loaded is reported once and raylib's built-in font stands in.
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

    private sealed class Face(string name, string file)
    {
        public readonly string Name = name;
        public readonly string File = file;
        public byte[]? Data;
        public int[] Codepoints = LatinCodepoints;
        public readonly float[] Advance = new float[TableSize];
        public readonly Dictionary<int, float> Extra = new();
        public float Fallback = 0.55f;
        public bool Failed;
        public readonly List<Sized> Sizes = new();
    }

    private static readonly int[] LatinCodepoints = BuildCodepoints();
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
        var loaded = Raylib.LoadFontFromMemory(Path.GetExtension(face.File).ToLowerInvariant(), face.Data!, size, face.Codepoints, face.Codepoints.Length);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (loaded.Texture.Id == 0)
        {
            face.Failed = true;
            _log.Warning($"Font {face.Name} could not be rasterised at {size} px: using the built-in font", "Render");
            return Raylib.GetFontDefault();
        }
        Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
        ReleaseGlyphImages(loaded);
        sizes.Add(new Sized { PixelSize = size, Font = loaded, LastUsed = _stamp });
        return loaded;
    }

    /// <summary>Text is drawn from the atlas alone: the copy of every glyph's bitmap raylib keeps beside it goes
    /// (a font of a few hundred glyphs at a large size holds megabytes of them).</summary>
    private static unsafe void ReleaseGlyphImages(Font font)
    {
        for (var i = 0; i < font.GlyphCount; i++)
        {
            ref var image = ref font.Glyphs[i].Image;
            if (image.Data == null) continue;
            Raylib.UnloadImage(image);
            image.Data = null;
        }
    }

    /// <summary>The size a font is rasterised at to draw it at <paramref name="pixelSize"/>: never smaller.</summary>
    public static int Bucket(float pixelSize)
    {
        var n = (int)MathF.Ceiling(pixelSize - 0.01f);
        if (n <= 8) return 8;
        if (n <= 40) return n;
        if (n <= 96) return (n + 3) / 4 * 4;
        if (n <= 256) return (n + 7) / 8 * 8;
        return Math.Min(1024, (n + 15) / 16 * 16);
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
        var face = new Face(name, file);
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
    private static int[] CodepointsOf(byte[] font)
    {
        var extra = new List<int>();
        foreach (var c in FontCharacterMap.Read(font))
            if (c >= 0x2E80 && c <= 0xFFFF) extra.Add(c);
        if (extra.Count == 0) return LatinCodepoints;
        extra.Sort();
        return [.. LatinCodepoints, .. extra];
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 160; c < TableSize; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122]);
        return list.ToArray();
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
