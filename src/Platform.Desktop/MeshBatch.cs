using Microsoft.Xna.Framework.Graphics;
using Splashfield.Platform.Rendering;
using NMatrix = System.Numerics.Matrix4x4;
using NVector3 = System.Numerics.Vector3;
using PColor = Splashfield.Platform.Color;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Splashfield.Desktop;

/// <summary>
/// Every visible opaque renderer of one mesh and one material, pre-transformed into one vertex
/// buffer. Each renderer keeps its place (its slot) from frame to frame, so only the vertices of
/// renderers that moved, changed tint, came or went are written and sent to the GPU again: a
/// field of resting balls costs nothing to keep, whatever moves beside it. Indices are 16-bit and
/// cover one run of slots (as many as 65,536 vertices hold); each run is drawn with its own base vertex.
/// </summary>
internal sealed class MeshBatch(Mesh mesh, Material material) : IDisposable
{
    // Slots are sent to the GPU in runs of whole chunks: few calls, little sent beyond what changed.
    private const int ChunkSlots = 16;

    public readonly Mesh Mesh = mesh;
    public readonly Material Material = material;
    /// <summary>This frame's renderers, filled by the scene renderer before <see cref="Update"/>.</summary>
    public readonly List<MeshRenderer> Instances = new();
    public int IdleFrames;

    private readonly Dictionary<MeshRenderer, int> _slotOf = new(ReferenceEqualityComparer.Instance);
    private MeshRenderer?[] _slots = [];
    private int[] _slotVersion = [];
    private PColor[] _slotColor = [];
    private int[] _slotSeen = [];
    private bool[] _dirtyChunks = [];
    private int _count;
    private int _frame;
    private bool _allDirty = true;
    private SceneVertex[] _vertices = [];
    private int _builtMeshVersion = -1;
    private int _indexMeshVersion = -1;
    private int _indexSlots;
    // Indices are written through this, a few slots at a time, instead of through one array as large as the buffer.
    private static readonly ushort[] IndexScratch = new ushort[16384];

    public DynamicVertexBuffer? Vertices { get; private set; }
    /// <summary>The indices of one run of <see cref="SlotsPerRun"/> slots, from vertex 0.</summary>
    public IndexBuffer? Indices { get; private set; }
    public int IndexCount { get; private set; }

    /// <summary>Slots drawn by one call: as many as 16-bit indices reach.</summary>
    public int SlotsPerRun => Math.Max(1, (ushort.MaxValue + 1) / Math.Max(1, Mesh.VertexCount));

    /// <summary>Bytes of the batch's GPU buffers.</summary>
    public long GpuBytes => (long)(Vertices?.VertexCount ?? 0) * SceneVertex.Declaration.VertexStride +
                            (long)(Indices?.IndexCount ?? 0) * (Indices?.IndexElementSize == IndexElementSize.ThirtyTwoBits ? 4 : 2);

    /// <summary>Bytes of the batch's copy in main memory: the written vertices, kept so a moved slot or chunk can be sent again.</summary>
    public long CpuBytes => (long)_vertices.Length * SceneVertex.Declaration.VertexStride;

    /// <summary>Draws the batch's slots, one call per run; returns the calls made.</summary>
    public int Draw(GraphicsDevice device)
    {
        if (_count == 0 || Vertices is null || Indices is null) return 0;
        device.SetVertexBuffer(Vertices);
        device.Indices = Indices;
        var perRun = SlotsPerRun;
        var triangles = Mesh.TriangleSpan.Length / 3;
        var calls = 0;
        for (var first = 0; first < _count; first += perRun)
        {
            var slots = Math.Min(perRun, _count - first);
            device.DrawIndexedPrimitives(Microsoft.Xna.Framework.Graphics.PrimitiveType.TriangleList, first * Mesh.VertexCount, 0, slots * triangles);
            calls++;
        }
        return calls;
    }

    /// <summary>Vertices transformed in the last <see cref="Update"/>.</summary>
    public int VerticesWritten { get; private set; }

    /// <summary>Vertices sent to the GPU in the last <see cref="Update"/>.</summary>
    public int VerticesUploaded { get; private set; }

    public void Update(GraphicsDevice device)
    {
        Refresh();
        Upload(device, Mesh.VertexCount);
        IndexCount = _count * Mesh.TriangleSpan.Length;
    }

    /// <summary>Renderers in the batch, each in one slot.</summary>
    internal int SlotCount => _count;

    /// <summary>The written vertices of every slot, slot after slot.</summary>
    internal ReadOnlySpan<SceneVertex> SlotVertices => _vertices.AsSpan(0, _count * Mesh.VertexCount);

    internal MeshRenderer? SlotRenderer(int slot) => _slots[slot];

    /// <summary>Brings the slots in line with <see cref="Instances"/>, writing the vertices of whatever changed.</summary>
    internal void Refresh()
    {
        _frame++;
        VerticesWritten = 0;
        VerticesUploaded = 0;
        var vertexCount = Mesh.VertexCount;
        if (Mesh.Version != _builtMeshVersion)
        {
            // The mesh itself changed: every slot is written anew.
            _slotOf.Clear();
            _slots = [];
            _slotVersion = [];
            _slotColor = [];
            _slotSeen = [];
            _dirtyChunks = [];
            _vertices = [];
            _count = 0;
            _builtMeshVersion = Mesh.Version;
            _allDirty = true;
        }

        foreach (var r in Instances)
        {
            if (_slotOf.TryGetValue(r, out var slot))
            {
                if (_slotSeen[slot] == _frame) continue;
                _slotSeen[slot] = _frame;
                if (_slotVersion[slot] == r.Transform.Version && _slotColor[slot] == r.Color) continue;
            }
            else
            {
                slot = _count++;
                EnsureCapacity(_count, vertexCount);
                _slots[slot] = r;
                _slotOf[r] = slot;
                _slotSeen[slot] = _frame;
            }
            Write(slot, r, vertexCount);
        }
        // From the end: the last slot moved into a gap has always been seen already.
        for (var slot = _count - 1; slot >= 0; slot--)
            if (_slotSeen[slot] != _frame) Remove(slot, vertexCount);
    }

    private void Write(int slot, MeshRenderer r, int vertexCount)
    {
        WriteInstance(Mesh, r.Transform.LocalToWorldMatrix, r.Color, _vertices.AsSpan(slot * vertexCount, vertexCount));
        _slotVersion[slot] = r.Transform.Version;
        _slotColor[slot] = r.Color;
        _dirtyChunks[slot / ChunkSlots] = true;
        VerticesWritten += vertexCount;
    }

    // The last slot takes the place of the one that went, so the drawn slots stay one run.
    private void Remove(int slot, int vertexCount)
    {
        var last = _count - 1;
        _slotOf.Remove(_slots[slot]!);
        if (slot != last)
        {
            var moved = _slots[last]!;
            Array.Copy(_vertices, last * vertexCount, _vertices, slot * vertexCount, vertexCount);
            _slots[slot] = moved;
            _slotVersion[slot] = _slotVersion[last];
            _slotColor[slot] = _slotColor[last];
            _slotSeen[slot] = _slotSeen[last];
            _slotOf[moved] = slot;
            _dirtyChunks[slot / ChunkSlots] = true;
        }
        _slots[last] = null;
        _count--;
    }

    private void EnsureCapacity(int slots, int vertexCount)
    {
        if (_slots.Length >= slots) return;
        var capacity = Grow(slots);
        Array.Resize(ref _slots, capacity);
        Array.Resize(ref _slotVersion, capacity);
        Array.Resize(ref _slotColor, capacity);
        Array.Resize(ref _slotSeen, capacity);
        Array.Resize(ref _dirtyChunks, (capacity + ChunkSlots - 1) / ChunkSlots);
        Array.Resize(ref _vertices, capacity * vertexCount);
    }

    private void Upload(GraphicsDevice device, int vertexCount)
    {
        var used = _count * vertexCount;
        if (Vertices is null || Vertices.VertexCount < used)
        {
            Vertices?.Dispose();
            Vertices = new DynamicVertexBuffer(device, SceneVertex.Declaration, Math.Max(1, _slots.Length * vertexCount), BufferUsage.WriteOnly);
            _allDirty = true;
        }
        var chunks = (_count + ChunkSlots - 1) / ChunkSlots;
        if (_allDirty)
        {
            if (used > 0) Vertices.SetData(_vertices, 0, used, SetDataOptions.Discard);
            VerticesUploaded = used;
        }
        else
        {
            var stride = SceneVertex.Declaration.VertexStride;
            for (var c = 0; c < chunks; c++)
            {
                if (!_dirtyChunks[c]) continue;
                var first = c;
                while (c + 1 < chunks && _dirtyChunks[c + 1]) c++;
                var start = first * ChunkSlots * vertexCount;
                var end = Math.Min((c + 1) * ChunkSlots * vertexCount, used);
                if (end <= start) continue;
                Vertices.SetData(start * stride, _vertices, start, end - start, stride, SetDataOptions.None);
                VerticesUploaded += end - start;
            }
        }
        Array.Clear(_dirtyChunks);
        _allDirty = false;

        // One run's indices, made once per mesh: every run reuses them from its own base vertex. They cover only
        // the slots the batch can hold (up to a run): a batch of a few renderers keeps a few renderers' indices.
        var perRun = SlotsPerRun;
        var covered = Math.Min(perRun, Math.Max(1, _slots.Length));
        if (_indexMeshVersion == Mesh.Version && Indices is not null && _indexSlots >= Math.Min(perRun, _count)) return;
        var triangles = Mesh.TriangleSpan;
        Indices?.Dispose();
        if (vertexCount > ushort.MaxValue + 1)
        {
            // A mesh too big for 16-bit indices: one slot a run, with its own indices.
            Indices = new IndexBuffer(device, IndexElementSize.ThirtyTwoBits, Math.Max(1, triangles.Length), BufferUsage.WriteOnly);
            if (triangles.Length > 0) Indices.SetData(triangles.ToArray());
        }
        else
        {
            Indices = new IndexBuffer(device, IndexElementSize.SixteenBits, Math.Max(1, triangles.Length * covered), BufferUsage.WriteOnly);
            WriteRunIndices(Indices, triangles, vertexCount, covered);
        }
        _indexSlots = covered;
        _indexMeshVersion = Mesh.Version;
    }

    private static void WriteRunIndices(IndexBuffer buffer, ReadOnlySpan<int> triangles, int vertexCount, int slots)
    {
        if (triangles.Length == 0) return;
        var slotsPerWrite = Math.Max(1, IndexScratch.Length / triangles.Length);
        var scratch = triangles.Length > IndexScratch.Length ? new ushort[triangles.Length] : IndexScratch;
        for (var first = 0; first < slots; first += slotsPerWrite)
        {
            var n = Math.Min(slotsPerWrite, slots - first);
            for (var i = 0; i < n; i++)
            {
                var offset = (first + i) * vertexCount;
                var target = scratch.AsSpan(i * triangles.Length, triangles.Length);
                for (var k = 0; k < triangles.Length; k++) target[k] = (ushort)(triangles[k] + offset);
            }
            buffer.SetData(first * triangles.Length * sizeof(ushort), scratch, 0, n * triangles.Length);
        }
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
