using Pebbleworth.Engine;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Pebbleworth.Desktop.Rendering;

/// <summary>
/// The GPU copies of the engine's textures: files under Resources (loaded once; one that is missing is
/// reported once and drawn as a plain colour), pixels made in code (uploaded again when their version moves)
/// and the render targets cameras draw into.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private sealed class Entry
    {
        public Texture2D Texture;
        public int Version = int.MinValue;
        public bool FlipY;
        public bool Failed;
        public bool Owned = true;
    }

    private readonly string _resourcesRoot;
    private readonly EngineLog _log;
    private readonly Dictionary<Texture, Entry> _byTexture = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, Entry> _byPath = new(StringComparer.Ordinal);

    public TextureCache(string resourcesRoot, EngineLog log)
    {
        _resourcesRoot = resourcesRoot;
        _log = log;
    }

    /// <summary>The texture of a resource path ("UI/Leaf" for Resources/UI/Leaf.png); none (id 0) when it cannot be loaded.</summary>
    public Texture2D Get(string path)
    {
        if (!_byPath.TryGetValue(path, out var entry))
        {
            entry = new Entry();
            _byPath[path] = entry;
            entry.Texture = LoadFile(path, out entry.Failed);
        }
        return entry.Texture;
    }

    /// <summary>The GPU copy of an engine texture; <paramref name="flipY"/> when its rows are stored bottom first.</summary>
    public Texture2D Get(Texture? texture, out bool flipY)
    {
        flipY = false;
        if (texture is null) return default;
        if (!_byTexture.TryGetValue(texture, out var entry))
        {
            entry = new Entry();
            _byTexture[texture] = entry;
        }
        flipY = entry.FlipY;
        if (!entry.Owned || entry.Failed) return entry.Texture;

        if (texture.ResourcePath is { } path)
        {
            if (entry.Texture.Id == 0)
            {
                entry.Texture = LoadFile(path, out entry.Failed);
                if (entry.Texture.Id != 0) texture.SetLoadedSize(entry.Texture.Width, entry.Texture.Height);
            }
            return entry.Texture;
        }

        if (texture.Pixels is { } pixels && entry.Version != texture.Version)
        {
            entry.Version = texture.Version;
            if (entry.Texture.Id != 0) Raylib.UnloadTexture(entry.Texture);
            entry.Texture = Upload(pixels, texture.Width, texture.Height);
            Raylib.SetTextureFilter(entry.Texture, texture.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        }
        return entry.Texture;
    }

    /// <summary>Lets go of the GPU copy of a texture the game has released.</summary>
    public void Forget(Texture texture)
    {
        if (!_byTexture.Remove(texture, out var entry)) return;
        if (entry.Owned && entry.Texture.Id != 0) Raylib.UnloadTexture(entry.Texture);
    }

    /// <summary>A camera's render target stands for its engine texture (its rows are bottom first).</summary>
    public void RegisterRenderTarget(RenderTexture texture, Texture2D target)
    {
        _byTexture[texture] = new Entry { Texture = target, FlipY = true, Owned = false };
    }

    private Texture2D LoadFile(string path, out bool failed)
    {
        var file = Path.Combine(_resourcesRoot, path + (Path.HasExtension(path) ? "" : ".png"));
        failed = !File.Exists(file);
        if (failed)
        {
            _log.Warning($"Texture {path} not found ({file}): drawn as a plain colour", "Render");
            return default;
        }
        var texture = Raylib.LoadTexture(file);
        failed = texture.Id == 0;
        if (failed) _log.Warning($"Texture {path} could not be loaded: drawn as a plain colour", "Render");
        else Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    private static unsafe Texture2D Upload(byte[] rgbaBottomFirst, int width, int height)
    {
        // raylib's images start with the top row.
        var rows = new byte[rgbaBottomFirst.Length];
        var stride = width * 4;
        for (var y = 0; y < height; y++)
            Buffer.BlockCopy(rgbaBottomFirst, y * stride, rows, (height - 1 - y) * stride, stride);
        fixed (byte* data = rows)
        {
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.LoadTextureFromImage(image);
        }
    }

    public void Dispose()
    {
        foreach (var e in _byTexture.Values)
            if (e.Owned && e.Texture.Id != 0) Raylib.UnloadTexture(e.Texture);
        foreach (var e in _byPath.Values)
            if (e.Texture.Id != 0) Raylib.UnloadTexture(e.Texture);
        _byTexture.Clear();
        _byPath.Clear();
    }
}
