using System.Numerics;

namespace Splashfield.Platform.Rendering;

/// <summary>
/// Triangle mesh data: positions, normals, 32-bit vertex colours, texture coordinates and indices
/// (three per triangle, clockwise when seen from the front). Arrays handed in are copied;
/// <see cref="Version"/> grows on each change so the host re-uploads only changed meshes.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Color32[] _colors = [];
    private Vector2[] _uv = [];
    private int[] _triangles = [];

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>
    /// A version of this shape with fewer triangles, drawn instead where a renderer of this mesh
    /// covers fewer than <see cref="CoarseBelowPixels"/> pixels across, so small far objects cost
    /// less without looking different; null draws this mesh at every size.
    /// </summary>
    public Mesh? Coarse { get; set; }

    /// <summary>The on-screen diameter in pixels under which <see cref="Coarse"/> is drawn.</summary>
    public float CoarseBelowPixels { get; set; }
    public int Version { get; private set; }
    public Bounds Bounds { get; private set; }

    public int VertexCount => _vertices.Length;

    /// <summary>Positions. Setting a different count drops normals, colours and uvs that no longer match.</summary>
    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set => SetVertices(value);
    }

    public Vector3[] Normals
    {
        get => (Vector3[])_normals.Clone();
        set => SetNormals(value);
    }

    /// <summary>Vertex colours; empty means white.</summary>
    public Color32[] Colors32
    {
        get => (Color32[])_colors.Clone();
        set => SetColors(value);
    }

    public Vector2[] Uv
    {
        get => (Vector2[])_uv.Clone();
        set => SetUv(value);
    }

    public int[] Triangles
    {
        get => (int[])_triangles.Clone();
        set => SetTriangles(value);
    }

    // Direct views for the host and for tests; callers must not write through them.
    public ReadOnlySpan<Vector3> VertexSpan => _vertices;
    public ReadOnlySpan<Vector3> NormalSpan => _normals;
    public ReadOnlySpan<Color32> ColorSpan => _colors;
    public ReadOnlySpan<Vector2> UvSpan => _uv;
    public ReadOnlySpan<int> TriangleSpan => _triangles;

    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        _vertices = vertices.ToArray();
        if (_normals.Length != _vertices.Length) _normals = [];
        if (_colors.Length != _vertices.Length) _colors = [];
        if (_uv.Length != _vertices.Length) _uv = [];
        if (_triangles.Length > 0 && Max(_triangles) >= _vertices.Length) _triangles = [];
        RecalculateBounds();
        Version++;
    }


    public void SetNormals(ReadOnlySpan<Vector3> normals)
    {
        RequireVertexCount(normals.Length, nameof(normals));
        _normals = normals.ToArray();
        Version++;
    }

    public void SetColors(ReadOnlySpan<Color32> colors)
    {
        RequireVertexCount(colors.Length, nameof(colors));
        _colors = colors.ToArray();
        Version++;
    }


    public void SetUv(ReadOnlySpan<Vector2> uv)
    {
        RequireVertexCount(uv.Length, nameof(uv));
        _uv = uv.ToArray();
        Version++;
    }

    /// <summary>Sets the index list: a multiple of three, each index naming an existing vertex.</summary>
    public void SetTriangles(ReadOnlySpan<int> triangles)
    {
        if (triangles.Length % 3 != 0) throw new ArgumentException($"{triangles.Length} indices do not make whole triangles.", nameof(triangles));
        foreach (var i in triangles)
            if ((uint)i >= (uint)_vertices.Length)
                throw new ArgumentOutOfRangeException(nameof(triangles), i, $"Index {i} is outside the {_vertices.Length} vertices.");
        _triangles = triangles.ToArray();
        Version++;
    }


    public void Clear()
    {
        _vertices = [];
        _normals = [];
        _colors = [];
        _uv = [];
        _triangles = [];
        Bounds = default;
        Version++;
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted average of its triangles' faces.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        for (var t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            normals[a] += face;
            normals[b] += face;
            normals[c] += face;
        }
        for (var i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 1e-20f ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        _normals = normals;
        Version++;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    private void RequireVertexCount(int length, string what)
    {
        if (length != 0 && length != _vertices.Length)
            throw new ArgumentException($"{length} {what} for {_vertices.Length} vertices.", what);
    }

    private static int Max(int[] values)
    {
        var max = -1;
        foreach (var v in values) if (v > max) max = v;
        return max;
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {_triangles.Length / 3} triangles)";
}
