using System.Numerics;

namespace Splashfield.Platform.Rendering;

/// <summary>
/// Built-in shapes, centred on the origin: cube of side 1, sphere of diameter 1, capsule and
/// cylinder of height 2 and diameter 1 along y, a 10 × 10 ground plane facing up, and a 1 × 1 quad
/// facing −z. <see cref="Shared"/> hands out one mesh per shape so renderers can be batched.
/// </summary>
public static class Primitives
{
    private static readonly Dictionary<PrimitiveType, Mesh> SharedMeshes = new();
    private static readonly Lock SharedLock = new();

    /// <summary>One mesh per shape for the whole run; do not edit it (use <see cref="Create"/> for an own copy).</summary>
    public static Mesh Shared(PrimitiveType type)
    {
        lock (SharedLock)
        {
            if (!SharedMeshes.TryGetValue(type, out var mesh))
            {
                SharedMeshes[type] = mesh = Create(type);
                if (type == PrimitiveType.Sphere)
                {
                    // Below 13 pixels across, 8 slices stray less than half a pixel from the outline of 12.
                    mesh.Coarse = CreateSphere(8, 6);
                    mesh.CoarseBelowPixels = 13f;
                }
            }
            return mesh;
        }
    }

    public static Mesh Create(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => CreateCube(),
        PrimitiveType.Sphere => CreateSphere(),
        PrimitiveType.Capsule => CreateCapsule(),
        PrimitiveType.Cylinder => CreateCylinder(),
        PrimitiveType.Plane => CreatePlane(),
        PrimitiveType.Quad => CreateQuad(),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, null),
    };

    /// <summary>A node with a renderer showing a shared primitive.</summary>
    public static Node CreateNode(PrimitiveType type, Material material, string? name = null, Transform? parent = null)
    {
        var node = new Node(name ?? type.ToString(), parent);
        var renderer = node.AddComponent<MeshRenderer>();
        renderer.Mesh = Shared(type);
        renderer.Material = material;
        return node;
    }

    public static Mesh CreateCube()
    {
        var b = new Builder("Cube");
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            var i0 = b.Add(c - u * 0.5f - v * 0.5f, n, new Vector2(0, 0));
            var i1 = b.Add(c + u * 0.5f - v * 0.5f, n, new Vector2(1, 0));
            var i2 = b.Add(c + u * 0.5f + v * 0.5f, n, new Vector2(1, 1));
            var i3 = b.Add(c - u * 0.5f + v * 0.5f, n, new Vector2(0, 1));
            b.Quad(i0, i1, i2, i3, n);
        }
        return b.Build();
    }

    public static Mesh CreateSphere(int slices = 12, int stacks = 8)
    {
        if (slices < 3 || stacks < 2) throw new ArgumentOutOfRangeException(nameof(slices), "A sphere needs at least 3 slices and 2 stacks.");
        var b = new Builder("Sphere");
        var rings = new List<float>();
        for (var j = 0; j <= stacks; j++) rings.Add(MathF.PI * j / stacks);
        Lathe(b, slices, rings.Count, j =>
        {
            var phi = rings[j];
            return (MathF.Sin(phi) * 0.5f, MathF.Cos(phi) * 0.5f, 0f);
        }, j => j / (float)stacks);
        return b.Build();
    }

    public static Mesh CreateCapsule(int slices = 16, int stacksPerCap = 6)
    {
        if (slices < 3 || stacksPerCap < 1) throw new ArgumentOutOfRangeException(nameof(slices), "A capsule needs at least 3 slices and 1 stack per cap.");
        var b = new Builder("Capsule");
        // Rings from the top pole to the bottom pole; the equator appears twice (top and bottom of the straight part).
        var rings = new List<(float Phi, float Offset)>();
        for (var j = 0; j <= stacksPerCap; j++) rings.Add((MathF.PI / 2 * j / stacksPerCap, 0.5f));
        for (var j = 0; j <= stacksPerCap; j++) rings.Add((MathF.PI / 2 + MathF.PI / 2 * j / stacksPerCap, -0.5f));
        Lathe(b, slices, rings.Count, j =>
        {
            var (phi, offset) = rings[j];
            return (MathF.Sin(phi) * 0.5f, MathF.Cos(phi) * 0.5f + offset, offset);
        }, j => j / (float)(rings.Count - 1));
        return b.Build();
    }

    public static Mesh CreateCylinder(int slices = 20)
    {
        if (slices < 3) throw new ArgumentOutOfRangeException(nameof(slices), "A cylinder needs at least 3 slices.");
        var b = new Builder("Cylinder");
        // Side: two rings with radial normals; the axis point moves with the ring so normals stay horizontal.
        Lathe(b, slices, 2, j => (0.5f, j == 0 ? 1f : -1f, j == 0 ? 1f : -1f), j => j);
        foreach (var y in (ReadOnlySpan<float>)[1f, -1f])
        {
            var n = new Vector3(0, y, 0);
            var centre = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            var first = -1;
            var previous = -1;
            for (var i = 0; i <= slices; i++)
            {
                var a = 2 * MathF.PI * i / slices;
                var (s, c) = MathF.SinCos(a);
                var index = i == slices ? first : b.Add(new Vector3(c * 0.5f, y, s * 0.5f), n, new Vector2(0.5f + c * 0.5f, 0.5f + s * 0.5f));
                if (i == 0) first = index;
                else b.Triangle(centre, previous, index, n);
                previous = index;
            }
        }
        return b.Build();
    }

    public static Mesh CreatePlane(int subdivisions = 10)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(subdivisions, 1);
        var b = new Builder("Plane");
        var n = Vector3.UnitY;
        var row = subdivisions + 1;
        for (var z = 0; z <= subdivisions; z++)
            for (var x = 0; x <= subdivisions; x++)
            {
                var u = x / (float)subdivisions;
                var v = z / (float)subdivisions;
                b.Add(new Vector3(u * 10f - 5f, 0, v * 10f - 5f), n, new Vector2(u, v));
            }
        for (var z = 0; z < subdivisions; z++)
            for (var x = 0; x < subdivisions; x++)
            {
                var i = z * row + x;
                b.Quad(i, i + 1, i + row + 1, i + row, n);
            }
        return b.Build();
    }

    public static Mesh CreateQuad()
    {
        var b = new Builder("Quad");
        var n = -Vector3.UnitZ;
        var i0 = b.Add(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(0, 0));
        var i1 = b.Add(new Vector3(0.5f, -0.5f, 0), n, new Vector2(1, 0));
        var i2 = b.Add(new Vector3(0.5f, 0.5f, 0), n, new Vector2(1, 1));
        var i3 = b.Add(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(0, 1));
        b.Quad(i0, i1, i2, i3, n);
        return b.Build();
    }

    /// <summary>Surface of revolution about y. ring(j) gives (radius, y, y of the axis point the normal points away from).</summary>
    private static void Lathe(Builder b, int slices, int ringCount, Func<int, (float Radius, float Y, float AxisY)> ring, Func<int, float> v)
    {
        var start = b.Count;
        for (var j = 0; j < ringCount; j++)
        {
            var (radius, y, axisY) = ring(j);
            for (var i = 0; i <= slices; i++)
            {
                var a = 2 * MathF.PI * i / slices;
                var (s, c) = MathF.SinCos(a);
                var p = new Vector3(c * radius, y, s * radius);
                var normal = p - new Vector3(0, axisY, 0);
                normal = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : new Vector3(0, MathF.Sign(y - axisY), 0);
                b.Add(p, normal, new Vector2(i / (float)slices, 1f - v(j)));
            }
        }
        var stride = slices + 1;
        for (var j = 0; j + 1 < ringCount; j++)
            for (var i = 0; i < slices; i++)
            {
                var a = start + j * stride + i;
                var c = a + stride;
                b.Quad(a, a + 1, c + 1, c, null);
            }
    }

    /// <summary>Collects vertices and orders every triangle so its front (clockwise) face points outward.</summary>
    private sealed class Builder(string name)
    {
        private readonly List<Vector3> _positions = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _indices = new();

        public int Count => _positions.Count;

        public int Add(Vector3 position, Vector3 normal, Vector2 uv)
        {
            _positions.Add(position);
            _normals.Add(normal);
            _uv.Add(uv);
            return _positions.Count - 1;
        }

        public void Quad(int a, int b, int c, int d, Vector3? outward)
        {
            Triangle(a, b, c, outward);
            Triangle(a, c, d, outward);
        }

        /// <summary>Adds the triangle facing <paramref name="outward"/> (the vertex normals' mean when null); drops degenerate ones.</summary>
        public void Triangle(int a, int b, int c, Vector3? outward)
        {
            var face = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
            if (face.LengthSquared() < 1e-14f) return;
            var wanted = outward ?? (_normals[a] + _normals[b] + _normals[c]);
            if (Vector3.Dot(face, wanted) < 0) (b, c) = (c, b);
            _indices.Add(a);
            _indices.Add(b);
            _indices.Add(c);
        }

        public Mesh Build()
        {
            var mesh = new Mesh(name);
            mesh.SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_positions));
            mesh.SetNormals(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_normals));
            mesh.SetUv(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_uv));
            mesh.SetTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_indices));
            return mesh;
        }
    }
}
