using System.Numerics;

namespace Pebbleworth.Engine;

/// <summary>A range of a mesh's triangle indices drawn with one material.</summary>
public readonly record struct SubMesh(int IndexStart, int IndexCount)
{
    public int TriangleCount => IndexCount / 3;
}

/// <summary>
/// Triangles with per-vertex positions, normals, colours and optional texture coordinates, in the object's
/// local space (+X right, +Y up, +Z forward, left-handed).
///
/// <para><b>Winding.</b> A triangle's front is the side from which its three corners run clockwise. With
/// corners a, b, c, <c>Vector3.Cross(b - a, c - a)</c> points out of the front, so it agrees with the
/// vertex normals. Every mesh the <see cref="MeshBuilder"/> makes follows this; the backend culls back faces
/// (in OpenGL: <c>glFrontFace(GL_CW)</c> when it uses <see cref="Camera.ViewMatrix"/> and
/// <see cref="Camera.ProjectionMatrix"/> as they are).</para>
///
/// <para><b>Changes.</b> Setting an array bumps <see cref="Version"/> and refreshes <see cref="Bounds"/>.
/// After writing into an array in place, call <see cref="MarkModified"/>. The backend re-uploads (and
/// re-merges) a mesh whose version differs from the one it last saw.</para>
/// </summary>
public sealed class Mesh
{
    private static readonly SubMesh[] NoSubMeshes = [];
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Color[] _colors = [];
    private Vector2[]? _uvs;
    private int[] _triangles = [];
    private SubMesh[] _subMeshes = NoSubMeshes;

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Bumped on every change.</summary>
    public int Version { get; private set; }

    /// <summary>Local-space box around the vertices.</summary>
    public Bounds Bounds { get; private set; }

    public int VertexCount => _vertices.Length;
    public int TriangleCount => _triangles.Length / 3;

    public Vector3[] Vertices
    {
        get => _vertices;
        set { _vertices = value; MarkModified(); }
    }

    /// <summary>Unit normals, one per vertex.</summary>
    public Vector3[] Normals
    {
        get => _normals;
        set { _normals = value; Version++; }
    }

    /// <summary>One colour per vertex; the material's colour multiplies it.</summary>
    public Color[] Colors
    {
        get => _colors;
        set { _colors = value; Version++; }
    }

    /// <summary>Texture coordinates, one per vertex, or none.</summary>
    public Vector2[]? UVs
    {
        get => _uvs;
        set { _uvs = value; Version++; }
    }

    /// <summary>Vertex indices, three per triangle, every sub-mesh after the other.</summary>
    public int[] Triangles
    {
        get => _triangles;
        set
        {
            _triangles = value;
            _subMeshes = [new SubMesh(0, value.Length)];
            Version++;
        }
    }

    /// <summary>How many index ranges the triangles are cut into; a renderer draws sub-mesh i with material i.</summary>
    public int SubMeshCount => _subMeshes.Length;

    public SubMesh GetSubMesh(int index) => _subMeshes[index];

    private Bounds[] _subMeshBounds = [];
    private int _subMeshBoundsVersion = -1;

    /// <summary>Local-space box around the vertices one sub-mesh uses (the whole mesh's when it has one).</summary>
    public Bounds GetSubMeshBounds(int index)
    {
        if (_subMeshes.Length == 1) return Bounds;
        if (_subMeshBoundsVersion != Version || _subMeshBounds.Length != _subMeshes.Length)
        {
            if (_subMeshBounds.Length != _subMeshes.Length) _subMeshBounds = new Bounds[_subMeshes.Length];
            for (var s = 0; s < _subMeshes.Length; s++)
            {
                var range = _subMeshes[s];
                var min = new Vector3(float.MaxValue);
                var max = new Vector3(float.MinValue);
                for (var i = range.IndexStart; i < range.IndexStart + range.IndexCount && i < _triangles.Length; i++)
                {
                    var v = (uint)_triangles[i] < (uint)_vertices.Length ? _vertices[_triangles[i]] : Vector3.Zero;
                    min = Vector3.Min(min, v);
                    max = Vector3.Max(max, v);
                }
                _subMeshBounds[s] = min.X <= max.X ? Bounds.FromMinMax(min, max) : default;
            }
            _subMeshBoundsVersion = Version;
        }
        return _subMeshBounds[index];
    }

    /// <summary>The triangles of one sub-mesh, as a new array.</summary>
    public int[] GetTriangles(int subMesh)
    {
        var s = _subMeshes[subMesh];
        return _triangles.AsSpan(s.IndexStart, s.IndexCount).ToArray();
    }

    /// <summary>Sets the triangles as consecutive sub-meshes, in order.</summary>
    public void SetSubMeshes(IReadOnlyList<int[]> subMeshTriangles)
    {
        var total = 0;
        for (var i = 0; i < subMeshTriangles.Count; i++) total += subMeshTriangles[i].Length;
        var all = new int[total];
        var ranges = new SubMesh[subMeshTriangles.Count];
        var at = 0;
        for (var i = 0; i < subMeshTriangles.Count; i++)
        {
            subMeshTriangles[i].CopyTo(all, at);
            ranges[i] = new SubMesh(at, subMeshTriangles[i].Length);
            at += subMeshTriangles[i].Length;
        }
        _triangles = all;
        _subMeshes = ranges;
        Version++;
    }

    /// <summary>Sets every array at once; <paramref name="subMeshes"/> defaults to one range over all indices.</summary>
    public void Set(Vector3[] vertices, Vector3[] normals, Color[] colors, Vector2[]? uvs, int[] triangles, SubMesh[]? subMeshes = null)
    {
        _vertices = vertices;
        _normals = normals;
        _colors = colors;
        _uvs = uvs;
        _triangles = triangles;
        _subMeshes = subMeshes ?? [new SubMesh(0, triangles.Length)];
        Validate();
        MarkModified();
    }

    /// <summary>Call after writing into the arrays in place: refreshes the bounds and bumps the version.</summary>
    public void MarkModified()
    {
        RecalculateBounds();
        Version++;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        var min = _vertices[0];
        var max = min;
        for (var i = 1; i < _vertices.Length; i++)
        {
            min = Vector3.Min(min, _vertices[i]);
            max = Vector3.Max(max, _vertices[i]);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted average of the faces that share it.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        for (var i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            var n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        for (var i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 0f ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        Normals = normals;
    }

    /// <summary>Throws when the arrays disagree in length or an index is out of range.</summary>
    public void Validate()
    {
        var n = _vertices.Length;
        if (_normals.Length != n) throw new InvalidOperationException($"Mesh {Name}: {_normals.Length} normals for {n} vertices");
        if (_colors.Length != n) throw new InvalidOperationException($"Mesh {Name}: {_colors.Length} colours for {n} vertices");
        if (_uvs is not null && _uvs.Length != n) throw new InvalidOperationException($"Mesh {Name}: {_uvs.Length} UVs for {n} vertices");
        if (_triangles.Length % 3 != 0) throw new InvalidOperationException($"Mesh {Name}: {_triangles.Length} indices is not whole triangles");
        foreach (var index in _triangles)
            if ((uint)index >= (uint)n) throw new InvalidOperationException($"Mesh {Name}: index {index} out of range");
        var end = 0;
        foreach (var s in _subMeshes)
        {
            if (s.IndexStart != end || s.IndexCount % 3 != 0)
                throw new InvalidOperationException($"Mesh {Name}: sub-meshes must cover the indices in order, whole triangles each");
            end += s.IndexCount;
        }
        if (end != _triangles.Length) throw new InvalidOperationException($"Mesh {Name}: sub-meshes cover {end} of {_triangles.Length} indices");
    }

    /// <summary>A deep copy.</summary>
    public Mesh Clone(string? name = null)
    {
        var copy = new Mesh(name ?? Name);
        copy.Set((Vector3[])_vertices.Clone(), (Vector3[])_normals.Clone(), (Color[])_colors.Clone(),
                 (Vector2[]?)_uvs?.Clone(), (int[])_triangles.Clone(), (SubMesh[])_subMeshes.Clone());
        return copy;
    }

    public override string ToString() => $"Mesh {Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}
