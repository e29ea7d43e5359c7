using System.Numerics;

namespace Pebbleworth.Engine;

public enum ShaderPropertyType { Color, Float, Int, Vector, Texture }

/// <summary>One named shader value as the backend reads it.</summary>
public readonly record struct ShaderPropertyValue(int Id, ShaderPropertyType Type, Vector4 Vector, int Int, Texture? Texture)
{
    public string Name => Shader.IdToName(Id);
    public float Float => Vector.X;
    public Color Color => new(Vector.X, Vector.Y, Vector.Z, Vector.W);
}

/// <summary>A small table of shader values keyed by property id; no allocation once a property exists.</summary>
public sealed class ShaderPropertyTable
{
    private ShaderPropertyValue[] _items = new ShaderPropertyValue[4];

    public int Count { get; private set; }

    /// <summary>Bumped on every change.</summary>
    public int Version { get; private set; }

    /// <summary>Raised after every change (as <see cref="Version"/> is bumped).</summary>
    internal event Action? Changed;

    public ShaderPropertyValue this[int index] => (uint)index < (uint)Count ? _items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public bool Has(int id) => IndexOf(id) >= 0;

    public bool TryGet(int id, out ShaderPropertyValue value)
    {
        var i = IndexOf(id);
        value = i >= 0 ? _items[i] : default;
        return i >= 0;
    }

    public void Set(in ShaderPropertyValue value)
    {
        var i = IndexOf(value.Id);
        if (i < 0)
        {
            if (Count == _items.Length) Array.Resize(ref _items, Count * 2);
            i = Count++;
        }
        else if (_items[i] == value) return;
        _items[i] = value;
        Version++;
        Changed?.Invoke();
    }

    /// <summary>
    /// Writes a colour, number or vector through a remembered position in the table: <paramref name="slot"/>
    /// holds where <paramref name="id"/> was found last time (any value will do at first) and is corrected when
    /// the property has moved or is new, so a value animated every frame is written without a search. Stores
    /// exactly what <see cref="Set"/> would, and, like it, changes nothing when the value is held already.
    /// </summary>
    internal void SetVectorAt(ref int slot, int id, ShaderPropertyType type, Vector4 vector)
    {
        var i = slot;
        if ((uint)i >= (uint)Count || _items[i].Id != id)
        {
            i = IndexOf(id);
            if (i < 0)
            {
                Set(new ShaderPropertyValue(id, type, vector, 0, null));
                slot = IndexOf(id);
                return;
            }
            slot = i;
        }
        ref var item = ref _items[i];
        if (item.Type == type && item.Int == 0 && item.Texture is null && item.Vector.Equals(vector)) return;
        item = new ShaderPropertyValue(id, type, vector, 0, null);
        Version++;
        Changed?.Invoke();
    }

    /// <summary>Where <paramref name="id"/> sits in the table now, or -1.</summary>
    internal int SlotOf(int id) => IndexOf(id);

    public void CopyFrom(ShaderPropertyTable other)
    {
        for (var i = 0; i < other.Count; i++) Set(other._items[i]);
    }

    public void Clear()
    {
        Count = 0;
        Version++;
        Changed?.Invoke();
    }

    private int IndexOf(int id)
    {
        for (var i = 0; i < Count; i++)
            if (_items[i].Id == id) return i;
        return -1;
    }

    // ---- typed access shared by materials and globals ----------------------------------------------

    internal void SetColor(int id, Color c)
    {
        var slot = -1;
        SetVectorAt(ref slot, id, ShaderPropertyType.Color, new Vector4(c.R, c.G, c.B, c.A));
    }

    internal void SetFloat(int id, float f)
    {
        var slot = -1;
        SetVectorAt(ref slot, id, ShaderPropertyType.Float, new Vector4(f, 0, 0, 0));
    }

    internal void SetInt(int id, int n) => Set(new ShaderPropertyValue(id, ShaderPropertyType.Int, new Vector4(n, 0, 0, 0), n, null));
    internal void SetVector(int id, Vector4 v) => Set(new ShaderPropertyValue(id, ShaderPropertyType.Vector, v, 0, null));
    internal void SetTexture(int id, Texture? t) => Set(new ShaderPropertyValue(id, ShaderPropertyType.Texture, default, 0, t));

    internal Color GetColor(int id) => TryGet(id, out var v) ? v.Color : default;
    internal float GetFloat(int id) => TryGet(id, out var v) ? (v.Type == ShaderPropertyType.Int ? v.Int : v.Vector.X) : 0f;

    /// <summary>What <see cref="GetFloat(int)"/> answers, read through a remembered position in the table as
    /// <see cref="SetVectorAt"/> writes: <paramref name="slot"/> is corrected when the property has moved (and left as
    /// it is when the table lacks it).</summary>
    internal float GetFloatAt(ref int slot, int id)
    {
        var i = slot;
        if ((uint)i >= (uint)Count || _items[i].Id != id)
        {
            i = IndexOf(id);
            if (i < 0) return 0f;
            slot = i;
        }
        ref readonly var v = ref _items[i];
        return v.Type == ShaderPropertyType.Int ? v.Int : v.Vector.X;
    }
    internal int GetInt(int id) => TryGet(id, out var v) ? (v.Type == ShaderPropertyType.Int ? v.Int : (int)v.Vector.X) : 0;
    internal Vector4 GetVector(int id) => TryGet(id, out var v) ? v.Vector : default;
    internal Texture? GetTexture(int id) => TryGet(id, out var v) ? v.Texture : null;
}

/// <summary>Where a material draws relative to others: lower queues first; above 2500 is transparent.</summary>
public static class RenderQueue
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;
    public const int Transparent = 3000;
    public const int Overlay = 4000;
}

/// <summary>
/// A named shader of the backend, with the default values of the properties it declares. Shaders are per
/// process, like the game's assets: <see cref="Find"/> answers the same object for the same name. Every
/// shader declares <c>_Color</c> (white). The static members also set the current runtime's global values,
/// which every material sees (<see cref="ShaderGlobals"/>).
/// </summary>
public sealed class Shader
{
    private static readonly Dictionary<string, Shader> Shaders = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly List<string> Names = new();

    public static readonly int ColorId = PropertyToID("_Color");
    public static readonly int MainTexId = PropertyToID("_MainTex");
    public static readonly int EmissionColorId = PropertyToID("_EmissionColor");

    private Shader(string name)
    {
        Name = name;
        Defaults.SetColor(ColorId, Color.White);
    }

    public string Name { get; }

    /// <summary>The values a new material of this shader starts with.</summary>
    public ShaderPropertyTable Defaults { get; } = new();

    /// <summary>The render queue a new material of this shader starts in.</summary>
    public int RenderQueue { get; set; } = Engine.RenderQueue.Geometry;

    /// <summary>The shader of that name, made on first use.</summary>
    public static Shader Find(string name)
    {
        lock (Shaders)
        {
            if (!Shaders.TryGetValue(name, out var shader)) Shaders[name] = shader = new Shader(name);
            return shader;
        }
    }

    /// <summary>The number standing for a property name for the life of the process.</summary>
    public static int PropertyToID(string name)
    {
        lock (Ids)
        {
            if (Ids.TryGetValue(name, out var id)) return id;
            id = Names.Count;
            Names.Add(name);
            Ids[name] = id;
            return id;
        }
    }

    public static string IdToName(int id)
    {
        lock (Ids) return (uint)id < (uint)Names.Count ? Names[id] : "";
    }

    public Shader DeclareColor(string name, Color value) { Defaults.SetColor(PropertyToID(name), value); return this; }
    public Shader DeclareFloat(string name, float value) { Defaults.SetFloat(PropertyToID(name), value); return this; }
    public Shader DeclareInt(string name, int value) { Defaults.SetInt(PropertyToID(name), value); return this; }
    public Shader DeclareVector(string name, Vector4 value) { Defaults.SetVector(PropertyToID(name), value); return this; }
    public Shader DeclareTexture(string name, Texture? value = null) { Defaults.SetTexture(PropertyToID(name), value); return this; }

    // ---- global values of the current runtime -------------------------------------------------

    private static ShaderGlobals Globals => RenderWorld.Current.Globals;

    public static void SetGlobalFloat(string name, float value) => Globals.SetFloat(PropertyToID(name), value);
    public static void SetGlobalFloat(int id, float value) => Globals.SetFloat(id, value);
    public static void SetGlobalInt(string name, int value) => Globals.SetInt(PropertyToID(name), value);
    public static void SetGlobalColor(string name, Color value) => Globals.SetColor(PropertyToID(name), value);
    public static void SetGlobalColor(int id, Color value) => Globals.SetColor(id, value);
    public static void SetGlobalVector(string name, Vector4 value) => Globals.SetVector(PropertyToID(name), value);
    public static void SetGlobalVector(int id, Vector4 value) => Globals.SetVector(id, value);
    public static void SetGlobalTexture(string name, Texture? value) => Globals.SetTexture(PropertyToID(name), value);
    public static float GetGlobalFloat(string name) => Globals.GetFloat(PropertyToID(name));
    public static int GetGlobalInt(string name) => Globals.GetInt(PropertyToID(name));
    public static Color GetGlobalColor(string name) => Globals.GetColor(PropertyToID(name));
    public static Vector4 GetGlobalVector(string name) => Globals.GetVector(PropertyToID(name));
    public static Texture? GetGlobalTexture(string name) => Globals.GetTexture(PropertyToID(name));

    public override string ToString() => $"Shader {Name}";
}

/// <summary>Shader values every material of one runtime sees (wind, world bend, fog ramp…).</summary>
public sealed class ShaderGlobals
{
    public ShaderPropertyTable Values { get; } = new();

    /// <summary>Bumped on every change.</summary>
    public int Version => Values.Version;

    public void SetFloat(int id, float value) => Values.SetFloat(id, value);
    public void SetInt(int id, int value) => Values.SetInt(id, value);
    public void SetColor(int id, Color value) => Values.SetColor(id, value);

    /// <summary>Sets a colour through a remembered position in the table, as <see cref="Material.SetColor(ref int, int, Color)"/>
    /// does: the same as <see cref="SetColor(int, Color)"/>, without the search once <paramref name="slot"/> is right.</summary>
    public void SetColor(ref int slot, int id, Color value) =>
        Values.SetVectorAt(ref slot, id, ShaderPropertyType.Color, new Vector4(value.R, value.G, value.B, value.A));

    public void SetVector(int id, Vector4 value) => Values.SetVector(id, value);
    public void SetTexture(int id, Texture? value) => Values.SetTexture(id, value);
    public float GetFloat(int id) => Values.GetFloat(id);
    public int GetInt(int id) => Values.GetInt(id);
    public Color GetColor(int id) => Values.GetColor(id);
    public Vector4 GetVector(int id) => Values.GetVector(id);
    public Texture? GetTexture(int id) => Values.GetTexture(id);
    public bool Has(string name) => Values.Has(Shader.PropertyToID(name));
}

/// <summary>
/// How a surface is drawn: a shader and its named values. A material is shared by every renderer that
/// uses it (<see cref="Renderer.SharedMaterial"/>); reading <see cref="Renderer.Material"/> gives that
/// renderer a copy of its own the first time. The backend batches renderers by material, so sharing one
/// material keeps draw calls few. Reading a property the material lacks answers zero (or none).
/// </summary>
public sealed class Material
{
    private readonly ShaderPropertyTable _properties = new();
    private Shader _shader;
    private int _renderQueue;
    private int _ownVersion;

    public Material(string shaderName) : this(Engine.Shader.Find(shaderName)) { }

    public Material(Shader shader)
    {
        _shader = shader;
        Name = shader.Name;
        _properties.CopyFrom(shader.Defaults);
        _renderQueue = shader.RenderQueue;
    }

    /// <summary>A copy of <paramref name="source"/>: same shader, values and queue.</summary>
    public Material(Material source)
    {
        _shader = source._shader;
        Name = source.Name;
        _properties.CopyFrom(source._properties);
        _renderQueue = source._renderQueue;
    }

    public string Name { get; set; }

    public Shader Shader
    {
        get => _shader;
        set
        {
            if (_shader == value) return;
            _shader = value;
            for (var i = 0; i < value.Defaults.Count; i++)
                if (!_properties.Has(value.Defaults[i].Id)) _properties.Set(value.Defaults[i]);
            _ownVersion++;
        }
    }

    /// <summary>Bumped on every change of a value, the shader or the queue.</summary>
    public int Version => _ownVersion + _properties.Version;

    /// <summary>Raised after every change of a value: for what follows a value and waits off the update walk while
    /// it stands.</summary>
    public event Action? ValuesChanged
    {
        add => _properties.Changed += value;
        remove => _properties.Changed -= value;
    }

    /// <summary>Every value, for the backend to upload.</summary>
    public ShaderPropertyTable Properties => _properties;

    /// <summary>The main colour, <c>_Color</c>.</summary>
    public Color Color
    {
        get => _properties.GetColor(Engine.Shader.ColorId);
        set => _properties.SetColor(Engine.Shader.ColorId, value);
    }

    /// <summary>The light the surface gives off in its own colours, <c>_EmissionColor</c>: the backend adds its
    /// colour (vertex colour × <see cref="Color"/>) times this to the light that falls on it. Black, the default,
    /// adds nothing.</summary>
    public Color EmissionColor
    {
        get => _properties.Has(Engine.Shader.EmissionColorId) ? _properties.GetColor(Engine.Shader.EmissionColorId) : Color.Black;
        set => _properties.SetColor(Engine.Shader.EmissionColorId, value);
    }

    /// <summary>The main texture, <c>_MainTex</c>.</summary>
    public Texture? MainTexture
    {
        get => _properties.GetTexture(Engine.Shader.MainTexId);
        set => _properties.SetTexture(Engine.Shader.MainTexId, value);
    }

    public int RenderQueue
    {
        get => _renderQueue;
        set { if (_renderQueue != value) { _renderQueue = value; _ownVersion++; } }
    }

    /// <summary>Drawn after the opaque queues, blended, back to front. Setting it moves the material to the
    /// transparent (or the geometry) queue.</summary>
    public bool IsTransparent
    {
        get => _renderQueue > 2500;
        set => RenderQueue = value ? Engine.RenderQueue.Transparent : Engine.RenderQueue.Geometry;
    }

    /// <summary>True when this material was made by a renderer for itself.</summary>
    public bool IsInstance { get; internal set; }

    public bool HasProperty(string name) => _properties.Has(Engine.Shader.PropertyToID(name));
    public bool HasProperty(int id) => _properties.Has(id);

    public void SetColor(string name, Color value) => _properties.SetColor(Engine.Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value) => _properties.SetColor(id, value);
    public Color GetColor(string name) => _properties.GetColor(Engine.Shader.PropertyToID(name));
    public Color GetColor(int id) => _properties.GetColor(id);

    public void SetFloat(string name, float value) => _properties.SetFloat(Engine.Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) => _properties.SetFloat(id, value);
    public float GetFloat(string name) => _properties.GetFloat(Engine.Shader.PropertyToID(name));
    public float GetFloat(int id) => _properties.GetFloat(id);

    /// <summary>Reads a number through a remembered position in the property table: the same as
    /// <see cref="GetFloat(int)"/>, without the search once <paramref name="slot"/> is right.</summary>
    public float GetFloat(ref int slot, int id) => _properties.GetFloatAt(ref slot, id);

    public void SetInt(string name, int value) => _properties.SetInt(Engine.Shader.PropertyToID(name), value);
    public int GetInt(string name) => _properties.GetInt(Engine.Shader.PropertyToID(name));

    public void SetVector(string name, Vector4 value) => _properties.SetVector(Engine.Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) => _properties.SetVector(id, value);

    /// <summary>Sets a colour through a remembered position in the property table (see
    /// <see cref="ShaderPropertyTable.SetVectorAt"/>): the same as <see cref="SetColor(int, Color)"/>, without the
    /// search once <paramref name="slot"/> is right.</summary>
    public void SetColor(ref int slot, int id, Color value) =>
        _properties.SetVectorAt(ref slot, id, ShaderPropertyType.Color, new Vector4(value.R, value.G, value.B, value.A));

    /// <summary>Sets a number through a remembered position in the property table: the same as
    /// <see cref="SetFloat(int, float)"/>, without the search once <paramref name="slot"/> is right.</summary>
    public void SetFloat(ref int slot, int id, float value) =>
        _properties.SetVectorAt(ref slot, id, ShaderPropertyType.Float, new Vector4(value, 0, 0, 0));

    public Vector4 GetVector(string name) => _properties.GetVector(Engine.Shader.PropertyToID(name));
    public Vector4 GetVector(int id) => _properties.GetVector(id);

    public void SetTexture(string name, Texture? value) => _properties.SetTexture(Engine.Shader.PropertyToID(name), value);
    public Texture? GetTexture(string name) => _properties.GetTexture(Engine.Shader.PropertyToID(name));

    /// <summary>Takes every value of <paramref name="other"/> (keeping values it lacks).</summary>
    public void CopyPropertiesFrom(Material other)
    {
        _properties.CopyFrom(other._properties);
        RenderQueue = other.RenderQueue;
    }

    /// <summary>Sets each colour, float and vector that both <paramref name="from"/> and <paramref name="to"/> have
    /// to their blend at <paramref name="t"/> (0 gives <paramref name="from"/>'s values).</summary>
    public void Lerp(Material from, Material to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        for (var i = 0; i < from._properties.Count; i++)
        {
            var a = from._properties[i];
            if (a.Type is ShaderPropertyType.Texture or ShaderPropertyType.Int) continue;
            if (!to._properties.TryGet(a.Id, out var b) || b.Type != a.Type) continue;
            _properties.Set(a with { Vector = Vector4.Lerp(a.Vector, b.Vector, t) });
        }
    }

    public override string ToString() => $"Material {Name} ({_shader.Name})";
}
