using Microsoft.Xna.Framework.Graphics;
using Splashfield.Platform.Rendering;
using NMatrix = System.Numerics.Matrix4x4;
using NVector3 = System.Numerics.Vector3;
using PColor = Splashfield.Platform.Color;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Splashfield.Desktop;

/// <summary>Every visible opaque renderer of one mesh and one material, pre-transformed into one vertex buffer.</summary>
internal sealed class MeshBatch(Mesh mesh, Material material) : IDisposable
{
    public readonly Mesh Mesh = mesh;
    public readonly Material Material = material;
    public readonly List<MeshRenderer> Instances = new();
    public int IdleFrames;

    private SceneVertex[] _vertices = [];
    private int[] _indices = [];
    private int _builtSignature;
    private int _builtIndexInstances = -1;
    private int _builtIndexMeshVersion = -1;

    public DynamicVertexBuffer? Vertices { get; private set; }
    public DynamicIndexBuffer? Indices { get; private set; }
    public int IndexCount { get; private set; }

    public void Update(GraphicsDevice device)
    {
        var count = Instances.Count;
        var vertexCount = Mesh.VertexCount;
        var triangles = Mesh.TriangleSpan;
        var signature = Signature();
        var totalVertices = vertexCount * count;
        if (Vertices is not null && signature == _builtSignature && Vertices.VertexCount >= totalVertices) return;

        if (_vertices.Length < totalVertices) _vertices = new SceneVertex[Grow(totalVertices)];
        for (var i = 0; i < count; i++)
        {
            var r = Instances[i];
            WriteInstance(Mesh, r.Transform.LocalToWorldMatrix, r.Color, _vertices.AsSpan(i * vertexCount, vertexCount));
        }
        if (Vertices is null || Vertices.VertexCount < totalVertices)
        {
            Vertices?.Dispose();
            Vertices = new DynamicVertexBuffer(device, SceneVertex.Declaration, _vertices.Length, BufferUsage.WriteOnly);
        }
        Vertices.SetData(_vertices, 0, totalVertices, SetDataOptions.Discard);

        var totalIndices = triangles.Length * count;
        if (_builtIndexInstances != count || _builtIndexMeshVersion != Mesh.Version || Indices is null)
        {
            if (_indices.Length < totalIndices) _indices = new int[Grow(totalIndices)];
            for (var i = 0; i < count; i++)
            {
                var offset = i * vertexCount;
                var target = _indices.AsSpan(i * triangles.Length, triangles.Length);
                for (var k = 0; k < triangles.Length; k++) target[k] = triangles[k] + offset;
            }
            if (Indices is null || Indices.IndexCount < totalIndices)
            {
                Indices?.Dispose();
                Indices = new DynamicIndexBuffer(device, IndexElementSize.ThirtyTwoBits, _indices.Length, BufferUsage.WriteOnly);
            }
            Indices.SetData(_indices, 0, totalIndices, SetDataOptions.Discard);
            _builtIndexInstances = count;
            _builtIndexMeshVersion = Mesh.Version;
        }
        IndexCount = totalIndices;
        _builtSignature = signature;
    }

    // Which renderers, where, how tinted, and which mesh revision: equal signatures draw the same picture.
    private int Signature()
    {
        var hash = new HashCode();
        hash.Add(Mesh.Version);
        hash.Add(Instances.Count);
        foreach (var r in Instances)
        {
            hash.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(r.Transform));
            hash.Add(r.Transform.Version);
            hash.Add(r.Color);
        }
        return hash.ToHashCode();
    }

    /// <summary>Writes the mesh's vertices in world space: positions, normals (inverse transpose), tinted colours, GPU texture coordinates.</summary>
    public static void WriteInstance(Mesh mesh, NMatrix world, PColor tint, Span<SceneVertex> target)
    {
        var positions = mesh.VertexSpan;
        var normals = mesh.NormalSpan;
        var colors = mesh.ColorSpan;
        var uv = mesh.UvSpan;
        var normalMatrix = NMatrix.Invert(world, out var inverse) ? NMatrix.Transpose(inverse) : world;
        var hasNormals = normals.Length == positions.Length;
        var hasColors = colors.Length == positions.Length;
        var hasUv = uv.Length == positions.Length;
        var plain = SceneRenderer.ToXna(tint);
        for (var i = 0; i < positions.Length; i++)
        {
            ref var v = ref target[i];
            v.Position = NVector3.Transform(positions[i], world);
            var n = hasNormals ? NVector3.TransformNormal(normals[i], normalMatrix) : NVector3.UnitY;
            var lengthSquared = n.LengthSquared();
            v.Normal = lengthSquared > 1e-20f ? n / MathF.Sqrt(lengthSquared) : NVector3.UnitY;
            if (hasColors)
            {
                var c = colors[i];
                v.Color = new XColor(c.R * plain.R / 255, c.G * plain.G / 255, c.B * plain.B / 255, c.A * plain.A / 255);
            }
            else v.Color = plain;
            v.TextureCoordinate = hasUv ? new XVector2(uv[i].X, 1f - uv[i].Y) : XVector2.Zero;
        }
    }

    private static int Grow(int n) => Math.Max(64, (int)Math.Min(int.MaxValue, (long)n * 3 / 2));

    public void Dispose()
    {
        Vertices?.Dispose();
        Indices?.Dispose();
        Vertices = null;
        Indices = null;
    }
}
