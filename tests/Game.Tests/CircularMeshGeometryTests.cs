/*
 * Checks the ring mesh that CircularMeshGeometry computes: how many steps get colour, which steps
 * dashing leaves out, the order of vertices and indices, and the conversion of colours to bytes.
 * Each test takes its settings from Ring, varies one or two of them and inspects the vertices,
 * triangles and colours that Build returns together. The expected sizes rest on four vertices and
 * six indices per step, so a change to that layout touches nearly all the numbers here.
 */
using System.Numerics;
using Splashfield.Game.Propeller;
using Splashfield.Platform;

namespace Splashfield.Game.Tests;

public sealed class CircularMeshGeometryTests
{
    /// <summary>
    /// Red inside and blue outside share no channel, so a swapped edge shows up at once in the
    /// compared colours.
    /// </summary>
    private static readonly Color Inner = new(1f, 0f, 0f);
    private static readonly Color Outer = new(0f, 0f, 1f);

    private static RingSettings Ring(float angle = 360f, bool dash = false, bool gradient = true, int steps = 64) =>
        new(Radius: 10f, Thickness: 0.25f, Steps: steps, Dash: dash, Angle: angle, AngleOffset: 0f, Color: Inner, GradientColor: Outer, Gradient: gradient);

    [Theory]
    [InlineData(5.6f, 0)]    // below one step (360 / 64 = 5.625)
    [InlineData(5.625f, 2)]  // exactly one step colours that step and the next
    [InlineData(90f, 17)]
    [InlineData(359f, 64)]
    [InlineData(360f, 64)]
    [InlineData(720f, 64)]
    [InlineData(0f, 0)]
    public void The_coloured_angle_counts_one_more_step_than_it_spans(float angle, int coloured)
    {
        // At 64 steps, 90 / 5.625 is 16 and one more gives 17. A full 360 would give 65 and is
        // held at 64, while an angle below one step gives 0 and not 1.
        Assert.Equal(coloured, CircularMeshGeometry.ColouredSteps(angle, 64));
        var (_, _, colors) = CircularMeshGeometry.Build(Ring(angle));
        // Uncoloured steps keep their vertices as transparent black, so the array holds 64 * 4
        // entries at every angle.
        Assert.Equal(256, colors.Length);
        var empty = new Color32(0, 0, 0, 0);
        var colouredVertices = colors.Count(c => c != empty);
        Assert.Equal(coloured * 4, colouredVertices);
        // The coloured steps are the first ones.
        Assert.All(colors.Take(coloured * 4), c => Assert.NotEqual(empty, c));
    }

    [Fact]
    public void Dashing_draws_three_steps_then_alternates_four_skipped_and_four_drawn()
    {
        var drawn = Enumerable.Range(0, 64).Where(i => CircularMeshGeometry.IsStepDrawn(i, dash: true)).ToArray();
        // k = 0 gives steps 7 to 10, and k = 7 gives 63 to 66, of which the filter keeps only 63.
        // That makes 3 + 7 * 4 + 1 = 32 drawn steps.
        int[] expected = [0, 1, 2, .. Enumerable.Range(0, 8).SelectMany(k => Enumerable.Range(7 + 8 * k, 4)).Where(i => i < 64)];
        Assert.Equal(expected, drawn);
        Assert.Equal(63, drawn[^1]);

        var (_, triangles, _) = CircularMeshGeometry.Build(Ring(dash: true));
        // A skipped step loses its six indices: 192 remain here, against 384 without dashing.
        Assert.Equal(drawn.Length * 6, triangles.Length);
        Assert.Equal(64 * 6, CircularMeshGeometry.Build(Ring()).Triangles.Length);
    }

    [Fact]
    public void Each_step_has_four_vertices_end_angle_first_and_two_triangles_over_them()
    {
        var (vertices, triangles, colors) = CircularMeshGeometry.Build(Ring() with { Steps = 4, AngleOffset = 10f });
        Assert.Equal(16, vertices.Length);
        // Thickness is a fraction of the radius, so the inner edge lies at 10 * (1 - 0.25) = 7.5.
        static Vector3 At(float r, float deg) => new(r * MathF.Cos(deg * MathF.PI / 180f), r * MathF.Sin(deg * MathF.PI / 180f), 0f);
        // Step 1 spans 100..190 degrees: outer end, inner end, outer start, inner start.
        Vector3[] step1 = [At(10f, 190f), At(7.5f, 190f), At(10f, 100f), At(7.5f, 100f)];
        for (var i = 0; i < 4; i++) Assert.True(Vector3.Distance(step1[i], vertices[4 + i]) < 1e-4f, $"vertex {4 + i}");
        // Step 1 owns vertices 4 to 7 and indices 6 to 11; less the offset of 4, the pattern is 1,
        // 0, 3, 3, 0, 2.
        Assert.Equal([5, 4, 7, 7, 4, 6], triangles[6..12]);
        Assert.All(vertices, v => Assert.Equal(0f, v.Z));
        // Outer vertices carry the outer colour, inner ones the inner colour.
        Assert.Equal([new Color32(0, 0, 255), new Color32(255, 0, 0), new Color32(0, 0, 255), new Color32(255, 0, 0)], colors[4..8]);
    }

    [Fact]
    public void Without_gradient_both_edges_take_the_inner_colour()
    {
        var flat = CircularMeshGeometry.Build(Ring(gradient: false)).Colors;
        Assert.All(flat, c => Assert.Equal(new Color32(255, 0, 0), c));
        var again = CircularMeshGeometry.Build(Ring(gradient: true)).Colors;
        Assert.Equal(new Color32(0, 0, 255), again[0]);
    }

    [Theory]
    [InlineData(0.5f, 128)]   // 127.5: the even neighbour
    [InlineData(0.25f, 64)]   // 63.75
    [InlineData(-0.3f, 0)]
    [InlineData(1.7f, 255)]
    [InlineData(1f, 255)]
    public void Colours_become_bytes_by_clamping_and_rounding_halves_to_even(float value, byte expected) =>
        Assert.Equal(expected, CircularMeshGeometry.ToColor32(new Color(value, value, value, value)).R);

    [Fact]
    public void The_default_subdivision_gives_64_steps() => Assert.Equal(64, CircularMeshGeometry.StepsFor(3));
}
