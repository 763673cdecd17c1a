/*
 * Checks the built-in primitive shapes and the rules that Mesh enforces on its data. The tests
 * work on mesh data alone and create no engine host. Front faces are clockwise here, and the shape
 * test, the normal test and RecalculateNormals all depend on that one convention.
 */
using Splashfield.Platform.Rendering;

namespace Splashfield.Platform.Tests.Rendering;

public sealed class PrimitiveMeshTests
{
    /// <summary>
    /// Each shape is paired with the full size of its bounds. Plane and Quad are flat, so one
    /// component is 0.
    /// </summary>
    public static TheoryData<PrimitiveType, Vector3> Shapes => new()
    {
        { PrimitiveType.Cube, new(1, 1, 1) },
        { PrimitiveType.Sphere, new(1, 1, 1) },
        { PrimitiveType.Capsule, new(1, 2, 1) },
        { PrimitiveType.Cylinder, new(1, 2, 1) },
        { PrimitiveType.Plane, new(10, 0, 10) },
        { PrimitiveType.Quad, new(1, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Primitives_have_unit_normals_valid_indices_outward_front_faces_and_their_size(PrimitiveType type, Vector3 size)
    {
        var mesh = Primitives.Create(type);
        var vertices = mesh.VertexSpan;
        var normals = mesh.NormalSpan;
        var triangles = mesh.TriangleSpan;

        Assert.Equal(vertices.Length, normals.Length);
        Assert.Equal(vertices.Length, mesh.UvSpan.Length);
        Assert.True(triangles.Length > 0 && triangles.Length % 3 == 0);
        // An index outside the vertex list would make the loop below read past the span, so this
        // check has to come first.
        foreach (var i in triangles) Assert.InRange(i, 0, vertices.Length - 1);
        foreach (var n in normals) Assert.Equal(1f, n.Length(), 4);

        for (var t = 0; t < triangles.Length; t += 3)
        {
            var (a, b, c) = (triangles[t], triangles[t + 1], triangles[t + 2]);
            // The cross product points out of the front side, and its length is twice the area, so
            // zero reveals repeated or collinear corners such as those at a badly built pole. It
            // is left unnormalised because only its sign against the vertex normals matters.
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            Assert.True(face.LengthSquared() > 0, $"triangle {t / 3} is degenerate");
            // Clockwise front faces: the face normal agrees with the vertex normals.
            Assert.True(Vector3.Dot(face, normals[a] + normals[b] + normals[c]) > 0, $"triangle {t / 3} of {type} faces inward");
        }

        Assert.True(Vector3.Distance(size, mesh.Bounds.Size) < 1e-4f, $"{type} is {mesh.Bounds.Size}");
        Assert.True(mesh.Bounds.Center.Length() < 1e-4f);
    }

    [Fact]
    public void Shared_primitives_are_one_mesh_per_shape_and_created_ones_are_fresh()
    {
        Assert.Same(Primitives.Shared(PrimitiveType.Sphere), Primitives.Shared(PrimitiveType.Sphere));
        // A created mesh must be a separate object, so that editing it does not change the shared
        // one.
        Assert.NotSame(Primitives.Shared(PrimitiveType.Sphere), Primitives.Create(PrimitiveType.Sphere));
    }

    [Fact]
    public void Recalculated_normals_follow_the_winding()
    {
        var mesh = new Mesh();
        // Going from the origin to +y and then +x gives the cross product (0, 1, 0) × (1, 0, 0) =
        // (0, 0, -1), hence the expected -z.
        mesh.SetVertices([new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 0, 0)]);
        mesh.SetTriangles([0, 1, 2]);
        mesh.RecalculateNormals();
        // Clockwise as seen from −z, so it faces −z.
        foreach (var n in mesh.NormalSpan) Assert.Equal(-Vector3.UnitZ, n);
        // Swapping two indices reverses the winding. The second recalculation must replace the old
        // normals, not add to them.
        mesh.SetTriangles([0, 2, 1]);
        mesh.RecalculateNormals();
        foreach (var n in mesh.NormalSpan) Assert.Equal(Vector3.UnitZ, n);
    }

    [Fact]
    public void Edits_bump_the_version_and_bad_data_is_refused()
    {
        var mesh = new Mesh();
        var v0 = mesh.Version;
        mesh.SetVertices([Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.One]);
        mesh.SetColors([new Color32(255, 0, 0), new Color32(0, 255, 0), new Color32(0, 0, 255), new Color32(1, 2, 3, 0)]);
        mesh.SetTriangles([0, 2, 1, 1, 2, 3]);
        // Three edits must raise the version by at least three; the exact amount is left open.
        Assert.True(mesh.Version >= v0 + 3);

        // The three refusals are an index of 4 with four vertices, an index count that is not a
        // multiple of three, and one colour for four vertices.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetTriangles([0, 1, 4]));
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1]));
        Assert.Throws<ArgumentException>(() => mesh.SetColors([new Color32(1, 1, 1)]));
        // The refused calls must leave the earlier six indices untouched.
        Assert.Equal(6, mesh.TriangleSpan.Length);

        // Fewer vertices drop the colours and the indices that no longer fit, never leaving them dangling.
        mesh.SetVertices([Vector3.Zero, Vector3.UnitX, Vector3.UnitY]);
        Assert.Equal(0, mesh.ColorSpan.Length);
        // Only index 3 lost its vertex, yet the whole list is dropped, including the first
        // triangle, which would still fit.
        Assert.Equal(0, mesh.TriangleSpan.Length);

        // Arrays handed in are copied.
        var vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        mesh.Vertices = vertices;
        // Changes the caller's array after the assignment; the mesh must still hold the old first
        // vertex.
        vertices[0] = new Vector3(9, 9, 9);
        Assert.Equal(Vector3.Zero, mesh.VertexSpan[0]);
    }
}
