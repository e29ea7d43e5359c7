using System.Numerics;

namespace Pebbleworth.Engine;

public enum FilterMode { Point, Bilinear, Trilinear }

public enum TextureWrapMode { Repeat, Clamp }

/// <summary>
/// An image the backend uploads: either a file under Resources (<see cref="ResourcePath"/>, loaded by the
/// backend, which then sets the size) or pixels made in code (<see cref="Pixels"/>, 8-bit RGBA, row 0 at
/// the bottom as OpenGL has it). After changing pixels, call <see cref="Apply"/> so the backend re-uploads.
/// </summary>
public class Texture
{
    /// <summary>Pixels made in code, all transparent black to start with.</summary>
    public Texture(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size");
        Name = name;
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    /// <summary>A picture of pixels already made (RGBA, bottom row first), kept as they are without a copy.</summary>
    public Texture(int width, int height, byte[] rgba, string name = "Texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"Expected {width * height * 4} bytes for {width}x{height}", nameof(rgba));
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    private protected Texture(string name, int width, int height, string? resourcePath)
    {
        Name = name;
        Width = width;
        Height = height;
        ResourcePath = resourcePath;
    }

    /// <summary>A file under Resources, e.g. "Textures/Ramp" for <c>Resources/Textures/Ramp.png</c>.</summary>
    public static Texture FromResource(string path, int width = 0, int height = 0) =>
        new(Path.GetFileName(path), width, height, path);

    public string Name { get; set; }

    /// <summary>Pixels; zero for a resource until the backend has loaded it.</summary>
    public int Width { get; private set; }
    public int Height { get; private set; }

    public string? ResourcePath { get; }

    /// <summary>RGBA bytes, row by row from the bottom; none for a resource texture.</summary>
    public byte[]? Pixels { get; private protected set; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Bumped by <see cref="Apply"/> and by size changes.</summary>
    public int Version { get; private set; }

    public void Apply() => Version++;

    /// <summary>Set once the game has let go of the texture (<see cref="RenderWorld.Release"/>).</summary>
    public bool IsReleased { get; private set; }

    internal void MarkReleased()
    {
        IsReleased = true;
        Pixels = null;
        Version++;
    }

    /// <summary>The backend reports the size of a loaded file.</summary>
    public void SetLoadedSize(int width, int height)
    {
        if (Width == width && Height == height) return;
        Width = width;
        Height = height;
        Version++;
    }

    private protected void Resize(int width, int height, bool allocatePixels)
    {
        Width = width;
        Height = height;
        if (allocatePixels) Pixels = new byte[width * height * 4];
        Version++;
    }

    public void SetPixel(int x, int y, Color color)
    {
        var i = PixelIndex(x, y);
        var p = Pixels!;
        p[i] = Color.ToByte(color.R);
        p[i + 1] = Color.ToByte(color.G);
        p[i + 2] = Color.ToByte(color.B);
        p[i + 3] = Color.ToByte(color.A);
    }

    public Color GetPixel(int x, int y)
    {
        var i = PixelIndex(x, y);
        var p = Pixels!;
        return Color.FromBytes(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    /// <summary>The colour at texture coordinates (0..1, clamped), nearest pixel.</summary>
    public Color Sample(Vector2 uv)
    {
        var x = Math.Clamp((int)(uv.X * Width), 0, Width - 1);
        var y = Math.Clamp((int)(uv.Y * Height), 0, Height - 1);
        return GetPixel(x, y);
    }

    public void Fill(Color color)
    {
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++) SetPixel(x, y, color);
    }

    private int PixelIndex(int x, int y)
    {
        if (Pixels is null) throw new InvalidOperationException($"Texture {Name} has no pixels in memory");
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside {Width}x{Height}");
        return (y * Width + x) * 4;
    }

    public override string ToString() => $"Texture {Name} {Width}x{Height}";
}

/// <summary>
/// A texture a camera draws into (<see cref="Camera.TargetTexture"/>) instead of the window. When the game
/// needs the picture (a photo to save), it calls <see cref="RequestReadback"/>; after the backend has drawn
/// the frame it copies the pixels back with <see cref="CompleteReadback"/>, and <see cref="Pixels"/> holds them.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, string name = "RenderTexture", bool depth = true)
        : base(name, width, height, null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A render texture needs a positive size");
        HasDepth = depth;
    }

    public bool HasDepth { get; }

    /// <summary>The frame the backend last drew into this texture, or -1.</summary>
    public int RenderedFrame { get; private set; } = -1;

    /// <summary>Set by the game, cleared by the backend once the pixels are back.</summary>
    public bool ReadbackRequested { get; private set; }

    /// <summary>The frame whose picture <see cref="Pixels"/> holds, or -1.</summary>
    public int ReadbackFrame { get; private set; } = -1;

    public void RequestReadback() => ReadbackRequested = true;

    /// <summary>Changes the size; the backend makes a new target.</summary>
    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        if (width == Width && height == Height) return;
        Resize(width, height, Pixels is not null);
        ReadbackFrame = -1;
    }

    /// <summary>The backend drew into the texture in <paramref name="frame"/>.</summary>
    public void MarkRendered(int frame) => RenderedFrame = frame;

    /// <summary>The backend hands back the drawn pixels (RGBA, bottom row first unless <paramref name="topRowFirst"/>).</summary>
    public void CompleteReadback(ReadOnlySpan<byte> rgba, int frame, bool topRowFirst = false)
    {
        var size = Width * Height * 4;
        if (rgba.Length != size) throw new ArgumentException($"Expected {size} bytes for {Width}x{Height}", nameof(rgba));
        Pixels ??= new byte[size];
        if (topRowFirst)
        {
            var stride = Width * 4;
            for (var y = 0; y < Height; y++) rgba.Slice((Height - 1 - y) * stride, stride).CopyTo(Pixels.AsSpan(y * stride, stride));
        }
        else
        {
            rgba.CopyTo(Pixels);
        }
        ReadbackFrame = frame;
        ReadbackRequested = false;
    }

    /// <summary>Hands the read-back pixels over to the caller (a picture made from them); the next readback
    /// fills a new buffer.</summary>
    public byte[]? TakePixels()
    {
        var pixels = Pixels;
        Pixels = null;
        return pixels;
    }
}

/// <summary>A picture to draw flat: a texture (or none, a plain colour), the part of it used and its pivot.</summary>
public sealed class Sprite
{
    public Sprite(Texture? texture, string? name = null)
    {
        Texture = texture;
        Name = name ?? texture?.Name ?? "Sprite";
    }

    /// <summary>A sprite of a whole picture under Resources.</summary>
    public static Sprite FromResource(string path) => new(Texture.FromResource(path));

    public string Name { get; set; }
    public Texture? Texture { get; set; }

    /// <summary>The used part of the texture in texture coordinates: x, y, width, height.</summary>
    public Vector4 UvRect { get; set; } = new(0, 0, 1, 1);

    /// <summary>The point the sprite is placed by, as fractions of its size from the bottom left.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Borders for nine-slicing in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; set; }

    public float PixelsPerUnit { get; set; } = 100f;

    public override string ToString() => $"Sprite {Name}";
}
