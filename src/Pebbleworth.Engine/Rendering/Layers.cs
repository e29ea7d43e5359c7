namespace Pebbleworth.Engine;

/// <summary>
/// Layer names and their indices 0 to 31, one table for the whole process. Built in: "Default" 0,
/// "TransparentFX" 1, "Ignore Raycast" 2 (left out of ray casts unless a mask asks for it), "Water" 4,
/// "UI" 5. Any other name gets the next free index on first use (8 upwards, then 3, 6, 7), so the same
/// game asks in the same order and gets the same numbers every run.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;

    private static readonly string?[] Names = new string?[32];
    private static readonly Dictionary<string, int> Indices = new(StringComparer.Ordinal);
    private static readonly int[] FreeOrder = BuildFreeOrder();

    static Layers()
    {
        Define("Default", 0);
        Define("TransparentFX", 1);
        Define("Ignore Raycast", 2);
        Define("Water", 4);
        Define("UI", 5);
    }

    private static int[] BuildFreeOrder()
    {
        var order = new List<int>();
        for (var i = 8; i < 32; i++) order.Add(i);
        order.AddRange([3, 6, 7]);
        return order.ToArray();
    }

    /// <summary>Names <paramref name="index"/>; throws when the index is taken by another name.</summary>
    public static void Define(string name, int index)
    {
        if ((uint)index >= 32u) throw new ArgumentOutOfRangeException(nameof(index), "Layers run from 0 to 31");
        lock (Names)
        {
            if (Indices.TryGetValue(name, out var existing))
            {
                if (existing == index) return;
                throw new InvalidOperationException($"Layer '{name}' is already {existing}");
            }
            if (Names[index] is { } other) throw new InvalidOperationException($"Layer {index} is already '{other}'");
            Names[index] = name;
            Indices[name] = index;
        }
    }

    /// <summary>The index of a layer name, given one on first use; -1 for an empty name or when all 32 are taken.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        lock (Names)
        {
            if (Indices.TryGetValue(name, out var index)) return index;
            foreach (var i in FreeOrder)
            {
                if (Names[i] is not null) continue;
                Names[i] = name;
                Indices[name] = i;
                return i;
            }
            return -1;
        }
    }

    /// <summary>The name of a layer index, or "" when it has none.</summary>
    public static string LayerToName(int layer)
    {
        if ((uint)layer >= 32u) return "";
        lock (Names) return Names[layer] ?? "";
    }
}

/// <summary>A set of layers, one bit per layer index.</summary>
public readonly record struct LayerMask(int Value)
{
    public static implicit operator int(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(int value) => new(value);

    public bool Contains(int layer) => (uint)layer < 32u && (Value & (1 << layer)) != 0;

    /// <summary>The mask of the named layers (names are given indices on first use).</summary>
    public static int GetMask(params ReadOnlySpan<string> names)
    {
        var mask = 0;
        foreach (var name in names)
        {
            var layer = Layers.NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    public static int NameToLayer(string name) => Layers.NameToLayer(name);
    public static string LayerToName(int layer) => Layers.LayerToName(layer);
}
