using Microsoft.Xna.Framework.Graphics;
using Splashfield.Platform.Rendering;
using NMatrix = System.Numerics.Matrix4x4;
using NVector3 = System.Numerics.Vector3;
using PrimitiveType = Microsoft.Xna.Framework.Graphics.PrimitiveType;
using Texture2D = Microsoft.Xna.Framework.Graphics.Texture2D;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;
using XVector3 = Microsoft.Xna.Framework.Vector3;

namespace Splashfield.Desktop;

/// <summary>
/// Small lit spheres (the shared sphere at the size where its coarse version would be drawn) as one
/// camera-facing square each, cut to a disc by alpha test and shaded from a small texture that
/// holds the sphere's lighting for the camera's current orientation: ambient plus the main light's
/// diffuse term at every point of the visible half. Two triangles instead of eighty a ball, for the
/// same picture at ten-odd pixels across; one draw call per material.
/// </summary>
internal sealed class SphereImpostors : IDisposable
{
    // The shading texture's side; a ball drawn with it covers at most the coarse limit (13 px).
    internal const int ShadeSize = 32;
    private const int MaxQuadsPerDraw = ushort.MaxValue / 4;

    private readonly GraphicsDevice _device;
    private readonly AlphaTestEffect _effect;
    private readonly Texture2D _shade;
    private readonly XColor[] _shadePixels = new XColor[ShadeSize * ShadeSize];
    private readonly IndexBuffer _quadIndices;
    private readonly Dictionary<Material, Group> _groups = new(ReferenceEqualityComparer.Instance);
    private readonly List<Group> _groupList = new();
    private VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[4 * 256];
    private DynamicVertexBuffer? _buffer;
    private (NVector3 Right, NVector3 Up, NVector3 Forward, NVector3 Light, NVector3 Ambient, NVector3 Diffuse) _shadeKey;
    private bool _shadeValid;

    private sealed class Group(Material material)
    {
        public readonly Material Material = material;
        public readonly List<MeshRenderer> Renderers = new();
        public int IdleFrames;
    }

    public SphereImpostors(GraphicsDevice device)
    {
        _device = device;
        _effect = new AlphaTestEffect(device) { VertexColorEnabled = true, AlphaFunction = CompareFunction.Greater, ReferenceAlpha = 127 };
        _shade = new Texture2D(device, ShadeSize, ShadeSize);
        var indices = new ushort[MaxQuadsPerDraw * 6];
        for (var q = 0; q < MaxQuadsPerDraw; q++)
        {
            var v = (ushort)(q * 4);
            indices[q * 6] = v;
            indices[q * 6 + 1] = (ushort)(v + 1);
            indices[q * 6 + 2] = (ushort)(v + 2);
            indices[q * 6 + 3] = v;
            indices[q * 6 + 4] = (ushort)(v + 2);
            indices[q * 6 + 5] = (ushort)(v + 3);
        }
        _quadIndices = new IndexBuffer(device, IndexElementSize.SixteenBits, indices.Length, BufferUsage.WriteOnly);
        _quadIndices.SetData(indices);
    }

    /// <summary>Spheres drawn this way in the last frame.</summary>
    public int Count { get; private set; }

    /// <summary>Bytes held on the GPU (the quad indices, the vertex buffer, the shading texture).</summary>
    public long GpuBytes => _quadIndices.IndexCount * 2L + (_buffer?.VertexCount ?? 0) * 24L + ShadeSize * ShadeSize * 4L;

    /// <summary>
    /// Whether <paramref name="r"/> can be drawn as an impostor: a plain lit, opaque, untextured material without glow,
    /// no vertex colours, and a uniform scale (a squashed ball keeps its mesh).
    /// </summary>
    public static bool Suits(MeshRenderer r, Mesh mesh, Material material, float time)
    {
        if (material.Unlit || material.Texture is not null || material.Transparent || mesh.ColorSpan.Length != 0) return false;
        if (material.Emissive && material.EmissionAt(time) is { R: > 0 } or { G: > 0 } or { B: > 0 }) return false;
        var m = r.Transform.LocalToWorldMatrix;
        var x = new NVector3(m.M11, m.M12, m.M13).LengthSquared();
        var y = new NVector3(m.M21, m.M22, m.M23).LengthSquared();
        var z = new NVector3(m.M31, m.M32, m.M33).LengthSquared();
        var max = MathF.Max(x, MathF.Max(y, z));
        var min = MathF.Min(x, MathF.Min(y, z));
        return max > 0 && min >= max * 0.98f;
    }

    public void BeginFrame()
    {
        foreach (var g in _groupList) g.Renderers.Clear();
    }

    public void Add(MeshRenderer r, Material material)
    {
        if (!_groups.TryGetValue(material, out var group))
        {
            group = new Group(material);
            _groups.Add(material, group);
            _groupList.Add(group);
        }
        group.Renderers.Add(r);
    }

    /// <summary>Drops the groups of materials no longer drawn.</summary>
    public void EndBuild()
    {
        Count = 0;
        for (var i = _groupList.Count - 1; i >= 0; i--)
        {
            var g = _groupList[i];
            Count += g.Renderers.Count;
            if (g.Renderers.Count > 0) g.IdleFrames = 0;
            else if (++g.IdleFrames > 120)
            {
                _groupList.RemoveAt(i);
                _groups.Remove(g.Material);
            }
        }
    }

    /// <summary>Draws every sphere of this frame with the scene's light; the device is set up for the opaque pass.</summary>
    public int Draw(NMatrix view, NMatrix projection, NVector3 right, NVector3 up, NVector3 forward, Bounds bounds, BasicEffect lighting)
    {
        if (Count == 0) return 0;
        UpdateShade(right, up, forward, lighting);
        var quads = Count;
        if (_vertices.Length < quads * 4) Array.Resize(ref _vertices, Math.Max(quads * 4, _vertices.Length * 2));
        var radius = MathF.Max(bounds.Extents.X, MathF.Max(bounds.Extents.Y, bounds.Extents.Z));
        var n = 0;
        foreach (var g in _groupList)
            foreach (var r in g.Renderers)
            {
                var m = r.Transform.LocalToWorldMatrix;
                var centre = NVector3.Transform(bounds.Center, m);
                var size = radius * new NVector3(m.M11, m.M12, m.M13).Length();
                var color = SceneRenderer.ToXna(r.Color);
                var dx = right * size;
                var dy = up * size;
                _vertices[n++] = new VertexPositionColorTexture(centre - dx - dy, color, new XVector2(0, 1));
                _vertices[n++] = new VertexPositionColorTexture(centre + dx - dy, color, new XVector2(1, 1));
                _vertices[n++] = new VertexPositionColorTexture(centre + dx + dy, color, new XVector2(1, 0));
                _vertices[n++] = new VertexPositionColorTexture(centre - dx + dy, color, new XVector2(0, 0));
            }
        if (_buffer is null || _buffer.VertexCount < n)
        {
            _buffer?.Dispose();
            _buffer = new DynamicVertexBuffer(_device, VertexPositionColorTexture.VertexDeclaration, Math.Max(n, 1024), BufferUsage.WriteOnly);
        }
        _buffer.SetData(_vertices, 0, n, SetDataOptions.Discard);

        _device.SetVertexBuffer(_buffer);
        _device.Indices = _quadIndices;
        _device.RasterizerState = RasterizerState.CullNone;
        _device.SamplerStates[0] = SamplerState.LinearClamp;
        _effect.World = Microsoft.Xna.Framework.Matrix.Identity;
        _effect.View = view;
        _effect.Projection = projection;
        _effect.Texture = _shade;
        var calls = 0;
        var first = 0;
        foreach (var g in _groupList)
        {
            if (g.Renderers.Count == 0) continue;
            var c = g.Material.Color;
            // The texture holds half the lighting, so it can reach twice white before the colour saturates.
            _effect.DiffuseColor = new XVector3(c.R * 2, c.G * 2, c.B * 2);
            _effect.Alpha = 1f;
            _effect.CurrentTechnique.Passes[0].Apply();
            for (var done = 0; done < g.Renderers.Count; done += MaxQuadsPerDraw)
            {
                var count = Math.Min(MaxQuadsPerDraw, g.Renderers.Count - done);
                _device.DrawIndexedPrimitives(PrimitiveType.TriangleList, (first + done) * 4, 0, count * 2);
                calls++;
            }
            first += g.Renderers.Count;
        }
        return calls;
    }

    // The lighting of a unit sphere seen along the camera's forward axis, from the same terms as the
    // lit meshes: ambient + light × max(0, N·−L), halved.
    private void UpdateShade(NVector3 right, NVector3 up, NVector3 forward, BasicEffect lighting)
    {
        var light = lighting.DirectionalLight0;
        var towardLight = -NVector3.Normalize(N(light.Direction));
        var key = (right, up, forward, towardLight, N(lighting.AmbientLightColor), N(light.DiffuseColor));
        if (_shadeValid && key == _shadeKey) return;
        _shadeKey = key;
        _shadeValid = true;
        var ambient = N(lighting.AmbientLightColor);
        var diffuse = light.Enabled ? N(light.DiffuseColor) : NVector3.Zero;
        for (var py = 0; py < ShadeSize; py++)
            for (var px = 0; px < ShadeSize; px++)
            {
                var u = (px + 0.5f) / ShadeSize * 2 - 1;
                var v = 1 - (py + 0.5f) / ShadeSize * 2;
                var d = u * u + v * v;
                // Outside the disc: the rim's shading with no alpha, so filtering at the edge does not darken it.
                var inside = d <= 1;
                if (!inside)
                {
                    var k = 1 / MathF.Sqrt(d);
                    (u, v, d) = (u * k, v * k, 1);
                }
                var normal = u * right + v * up - MathF.Sqrt(MathF.Max(0, 1 - d)) * forward;
                var s = (ambient + diffuse * MathF.Max(0, NVector3.Dot(normal, towardLight))) * 0.5f;
                _shadePixels[py * ShadeSize + px] = new XColor(Math.Clamp(s.X, 0, 1), Math.Clamp(s.Y, 0, 1), Math.Clamp(s.Z, 0, 1), inside ? 1f : 0f);
            }
        _shade.SetData(_shadePixels);
    }

    private static NVector3 N(XVector3 v) => new(v.X, v.Y, v.Z);

    public void Dispose()
    {
        _effect.Dispose();
        _shade.Dispose();
        _quadIndices.Dispose();
        _buffer?.Dispose();
    }
}
