/*
 * Builds a rendering load test in two variants, still and moving, which Register makes available
 * under two scene names. Build places the camera, light and ground, then a grid of balls that
 * share one mesh and five materials, and finally a translucent ring and a billboard picture made
 * in code. The moving variant differs only by a BallWave on the balls' container, which shifts
 * each child every frame. Ball grid, ring and picture are all centred on z = 3, the point the
 * camera looks at.
 */
using System.Numerics;
using Splashfield.Platform;
using Splashfield.Platform.Rendering;
using PColor = Splashfield.Platform.Color;

namespace Splashfield.Desktop.Demos;

/// <summary>
/// A load scene: a thousand balls in five colours (five batches), a translucent ring with vertex
/// alpha, and a sprite billboard made from pixels. Shows what batching and the sorted pass cost.
/// </summary>
public static class BallsScene
{
    public const string Name = "Demo.Balls";
    /// <summary>The same scene with every ball moving.</summary>
    public const string WaveName = "Demo.Balls.Wave";
    /// <summary>
    /// The grid below is centred for this count, 25 rows of 40; another count shifts it off centre.
    /// </summary>
    public const int BallCount = 1000;

    public static void Register()
    {
        SceneManager.Register(Name, scene => Build(scene, moving: false));
        SceneManager.Register(WaveName, scene => Build(scene, moving: true));
    }

    public static void Build(Scene scene, bool moving)
    {
        var cameraNode = new Node("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraNode.AddComponent<Camera>();
        camera.BackgroundColor = new PColor(0.93f, 0.9f, 0.85f);
        cameraNode.Transform.Position = new Vector3(0, 14f, -13f);
        cameraNode.Transform.LookAt(new Vector3(0, 0, 3f));

        var light = new Node("Light").AddComponent<DirectionalLight>();
        light.Direction = new Vector3(0.3f, -1f, 0.6f);

        var ground = Primitives.CreateNode(PrimitiveType.Plane, new Material(new PColor(0.55f, 0.55f, 0.62f), "Ground"), "Ground");
        ground.Transform.LocalScale = new Vector3(2f, 1, 2.4f);

        // The balls share these five instances, 200 balls to each; a material per ball would undo
        // the batching this scene measures.
        var palette = new[]
        {
            new Material(new PColor(0.95f, 0.3f, 0.35f), "Red"), new Material(new PColor(0.25f, 0.6f, 0.95f), "Blue"),
            new Material(new PColor(0.3f, 0.85f, 0.45f), "Green"), new Material(new PColor(1f, 0.8f, 0.2f), "Yellow"),
            new Material(new PColor(0.7f, 0.4f, 0.9f), "Purple"),
        };
        var sphere = Primitives.Shared(PrimitiveType.Sphere);
        // The fixed seed gives the same ball sizes on each run, which keeps timings comparable.
        var random = new Random(3);
        var container = new Node("Balls");
        for (var i = 0; i < BallCount; i++)
        {
            var ball = new Node("Ball", container.Transform);
            var renderer = ball.AddComponent<MeshRenderer>();
            renderer.Mesh = sphere;
            renderer.Material = palette[i % palette.Length];
            // The remainder picks the column and the integer division the row. Ball 45 is column
            // 5, row 1, so x = (5 - 19.5) * 0.45 = -6.525 and z = (1 - 12) * 0.45 + 3 = -1.95.
            ball.Transform.LocalPosition = new Vector3((i % 40 - 19.5f) * 0.45f, 0.2f, (i / 40 - 12f) * 0.45f + 3f);
            ball.Transform.LocalScale = new Vector3(0.3f + (float)random.NextDouble() * 0.1f);
        }

        // BallWave records its children's positions in Start, so balls added after that would stay
        // still.
        if (moving) container.AddComponent<BallWave>();

        var ring = new Node("Ring");
        ring.Transform.Position = new Vector3(0, 0.05f, 3f);
        // The mesh is made in the x-y plane; this turn lays it flat, and the 0.05 height keeps it
        // from coinciding with the ground.
        ring.Transform.Rotation = MathUtil.FromEuler(90, 0, 0);
        var ringRenderer = ring.AddComponent<MeshRenderer>();
        ringRenderer.Mesh = MakeRing(64, 4.5f, 3.8f, 0.7f);
        ringRenderer.Material = new Material(PColor.White, "Ring") { Transparent = true, Unlit = true, DoubleSided = true };

        var picture = new Texture2D(32, 32) { Name = "Picture", Filtered = false };
        for (var y = 0; y < 32; y++)
            for (var x = 0; x < 32; x++)
            {
                // A disc of radius 14 around the image centre; pixels outside it are fully clear.
                // Inside, 4-pixel squares alternate: (16, 16) sums to 8 and takes the first
                // colour, (20, 16) sums to 9 and takes the second.
                var inside = (x - 15.5f) * (x - 15.5f) + (y - 15.5f) * (y - 15.5f) < 14 * 14;
                picture.SetPixel(x, y, inside ? ((x / 4 + y / 4) % 2 == 0 ? new Color32(240, 80, 60) : new Color32(255, 230, 120)) : new Color32(0, 0, 0, 0));
            }
        picture.Apply();
        var spriteNode = new Node("Picture");
        spriteNode.Transform.Position = new Vector3(0, 3f, 3f);
        var sprite = spriteNode.AddComponent<SpriteRenderer>();
        // 32 pixels at 12 per unit make the picture about 2.67 units wide.
        sprite.Sprite = Sprite.Create(picture, pixelsPerUnit: 12f);
        sprite.Billboard = true;

        new Node("Frame time").AddComponent<DemoFrameTime>();
    }

    // A flat ring in the x-y plane whose vertex colours fade from opaque inside to clear outside.
    private static Mesh MakeRing(int steps, float outer, float inner, float alpha)
    {
        // Each step adds an outer vertex at an even index and an inner one at the following odd
        // index, plus two triangles; 64 steps give 128 vertices and 384 indices.
        var vertices = new Vector3[steps * 2];
        var colors = new Color32[steps * 2];
        var triangles = new int[steps * 6];
        for (var i = 0; i < steps; i++)
        {
            var (s, c) = MathF.SinCos(2 * MathF.PI * i / steps);
            vertices[2 * i] = new Vector3(c * outer, s * outer, 0);
            vertices[2 * i + 1] = new Vector3(c * inner, s * inner, 0);
            // The blend stops at 63/64 for 64 steps, so the last segment runs from nearly the end
            // colour back to the start colour.
            var hue = Color32.Lerp(new Color32(255, 90, 60), new Color32(60, 120, 255), i / (float)steps);
            colors[2 * i] = hue with { A = 0 };
            // The cast truncates, so an alpha of 0.7 becomes 178.
            colors[2 * i + 1] = hue with { A = (byte)(alpha * 255) };
            // Wrapping to 0 closes the ring: step 63 yields triangles (126, 127, 0) and (0, 127,
            // 1).
            var next = (i + 1) % steps;
            var t = i * 6;
            (triangles[t], triangles[t + 1], triangles[t + 2]) = (2 * i, 2 * i + 1, 2 * next);
            (triangles[t + 3], triangles[t + 4], triangles[t + 5]) = (2 * next, 2 * i + 1, 2 * next + 1);
        }
        var mesh = new Mesh("Ring");
        mesh.SetVertices(vertices);
        mesh.SetColors(colors);
        mesh.SetTriangles(triangles);
        // Normals are derived from the positions and triangles, so both must be set first.
        mesh.RecalculateNormals();
        return mesh;
    }
}
