/*
 * Checks the vertices MeshBatch.WriteInstance produces for a single instance, calling it directly
 * on a plain array without a host. The first test uses a hand-made triangle whose results can be
 * worked out on paper, the second a primitive that has no vertex colours.
 */
using System.Numerics;
using Splashfield.Platform;
using Splashfield.Platform.Rendering;

namespace Splashfield.Desktop.Tests;

public sealed class MeshBatchTests
{
    [Fact]
    public void Instances_are_written_in_world_space_with_correct_normals_tint_and_gpu_uvs()
    {
        var mesh = new Mesh();
        mesh.SetVertices([new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0)]);
        // A slanted normal shows whether non-uniform scale is handled with the inverse transpose.
        var slanted = Vector3.Normalize(new Vector3(1, 1, 0));
        mesh.SetNormals([slanted, slanted, slanted]);
        mesh.SetColors([new Color32(255, 128, 0, 255), new Color32(255, 255, 255, 128), new Color32(0, 0, 0, 0)]);
        mesh.SetUv([new Vector2(0, 0), new Vector2(1, 0.25f), new Vector2(0, 1)]);
        mesh.SetTriangles([0, 2, 1]);

        var world = Matrix4x4.CreateScale(2, 1, 1) * Matrix4x4.CreateTranslation(10, 20, 30);
        var target = new SceneVertex[3];
        MeshBatch.WriteInstance(mesh, world, new Color(1, 0.5f, 1, 1), target);

        // Vertex 1 is (1, 0, 0): scaled to x = 2, then moved by (10, 20, 30).
        Assert.Equal(new Microsoft.Xna.Framework.Vector3(12, 20, 30), target[1].Position);
        // Stretching x by 2 tilts the surface normal towards y: (1/2, 1, 0) normalised.
        var expected = Vector3.Normalize(new Vector3(0.5f, 1, 0));
        Assert.True(Vector3.Distance(expected, target[0].Normal.ToNumerics()) < 1e-5f, $"normal {target[0].Normal}");
        // Vertex colour times tint, channel by channel: green is 128 · 0.5 = 64, the others are
        // multiplied by 1.
        Assert.Equal(new Microsoft.Xna.Framework.Color(255, 64, 0, 255), target[0].Color);
        Assert.Equal(128, target[1].Color.A);
        // GPU texture rows run top-down.
        Assert.Equal(new Microsoft.Xna.Framework.Vector2(1, 0.75f), target[1].TextureCoordinate);
    }

    [Fact]
    public void A_mesh_without_colours_takes_the_tint()
    {
        var mesh = Primitives.Create(PrimitiveType.Quad);
        var target = new SceneVertex[mesh.VertexCount];
        MeshBatch.WriteInstance(mesh, Matrix4x4.Identity, new Color(0, 1, 0, 0.5f), target);
        // An alpha of 0.5 is 127.5 out of 255 and is expected rounded up to 128.
        Assert.All(target, v => Assert.Equal(new Microsoft.Xna.Framework.Color(0, 255, 0, 128), v.Color));
        Assert.All(target, v => Assert.Equal(-1f, v.Normal.Z, 5));
    }
}
