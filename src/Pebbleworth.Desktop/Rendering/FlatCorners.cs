using System.Numerics;
using System.Runtime.CompilerServices;
using Pebbleworth.Engine;

namespace Pebbleworth.Desktop.Rendering;

/// <summary>
/// Which corners of a mesh can be shared once the world shaders take a flat face's normal from the face itself.
/// <para>
/// A triangle is flat when each of its three vertex normals is its face's own normal (the winding's front): its
/// lighting is the same across it whatever normal is passed along, so the shader can work it out from the
/// slope of the world position on the screen. The corners of flat triangles that sit at the same place with the
/// same colour and texture coordinates become one corner (a <em>slot</em>), whichever faces meet there; the
/// corners of other triangles keep their own vertices and normals.
/// </para>
/// Worked out once for each version of a mesh and kept beside it.
/// </summary>
public sealed class FlatCorners
{
    /// <summary>Cosine within which a vertex normal counts as its face's normal.</summary>
    public const float SameDirection = 0.9999f;

    private static readonly ConditionalWeakTable<Mesh, FlatCorners> Table = new();

    private FlatCorners(int version, int[] slotOf, int[] slotSource, int slotCount)
    {
        Version = version;
        SlotOf = slotOf;
        SlotSource = slotSource;
        SlotCount = slotCount;
    }

    /// <summary>The mesh version this was worked out for.</summary>
    public int Version { get; }

    /// <summary>For each entry of the mesh's triangle list: the slot that corner shares, or -1 when its triangle is not flat.</summary>
    public int[] SlotOf { get; }

    /// <summary>For each slot, the mesh vertex it takes its position, colour and texture coordinates from.</summary>
    public int[] SlotSource { get; }

    public int SlotCount { get; }

    /// <summary>The mesh's flat corners, worked out again when the mesh has changed.</summary>
    public static FlatCorners Of(Mesh mesh)
    {
        if (Table.TryGetValue(mesh, out var known) && known.Version == mesh.Version) return known;
        var made = Build(mesh);
        Table.AddOrUpdate(mesh, made);
        return made;
    }

    private readonly record struct Key(Vector3 Position, uint Colour, Vector2 Uv);

    private static FlatCorners Build(Mesh mesh)
    {
        var positions = mesh.Vertices;
        var normals = mesh.Normals;
        var colours = mesh.Colors;
        var uvs = mesh.UVs;
        var triangles = mesh.Triangles;
        var hasColours = colours.Length == positions.Length;
        if (uvs is not null && uvs.Length != positions.Length) uvs = null;
        var slotOf = new int[triangles.Length];
        Array.Fill(slotOf, -1);
        var sources = new List<int>();
        if (normals.Length != positions.Length) return new FlatCorners(mesh.Version, slotOf, [], 0);

        var slots = new Dictionary<Key, int>();
        for (var t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            if ((uint)a >= (uint)positions.Length || (uint)b >= (uint)positions.Length || (uint)c >= (uint)positions.Length) continue;
            var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            var length = face.Length();
            if (!(length > 1e-12f)) continue;
            face /= length;
            if (!Along(normals[a], face) || !Along(normals[b], face) || !Along(normals[c], face)) continue;
            for (var k = 0; k < 3; k++)
            {
                var v = triangles[t + k];
                var key = new Key(positions[v], hasColours ? LitVertex.Pack(colours[v]) : 0xFFFFFFFFu, uvs is null ? default : uvs[v]);
                if (!slots.TryGetValue(key, out var slot))
                {
                    slot = sources.Count;
                    slots.Add(key, slot);
                    sources.Add(v);
                }
                slotOf[t + k] = slot;
            }
        }
        return new FlatCorners(mesh.Version, slotOf, sources.ToArray(), sources.Count);
    }

    private static bool Along(Vector3 normal, Vector3 face)
    {
        var length = normal.Length();
        return length > 1e-12f && Vector3.Dot(normal, face) >= SameDirection * length;
    }
}
