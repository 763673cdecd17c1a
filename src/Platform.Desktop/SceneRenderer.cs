/*
 * Each Draw call sorts the cameras by depth, groups the opaque renderers into batches once, and
 * then, for each camera, clears, stores the view, sets the lights, draws the batches and draws the
 * sorted items. The sorted pass queues sprites and particles as quads in one CPU array and
 * uncovering sprites as triangles in another; a queue is flushed before anything that does not
 * belong to it is drawn, which keeps the far-to-near order. The passes share one BasicEffect, so
 * each draw path sets the properties it relies on before applying it. Upload turns engine textures
 * into cached GPU textures, and Draw periodically frees those left idle.
 */
using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework.Graphics;
using Splashfield.Platform.Rendering;
using Engine = Splashfield.Platform;
using NMatrix = System.Numerics.Matrix4x4;
using NVector3 = System.Numerics.Vector3;
using PColor = Splashfield.Platform.Color;
using PTexture = Splashfield.Platform.Rendering.Texture2D;
using XColor = Microsoft.Xna.Framework.Color;
using XTexture = Microsoft.Xna.Framework.Graphics.Texture2D;
using XVector2 = Microsoft.Xna.Framework.Vector2;
using XVector3 = Microsoft.Xna.Framework.Vector3;

namespace Splashfield.Desktop;

/// <summary>
/// Draws the render world with BasicEffect. Opaque renderers that share a mesh and a material are
/// pre-transformed into one vertex buffer and drawn with one call; a batch whose renderers did
/// not move is not rebuilt. Transparent meshes, sprites and particles follow, sorted by their
/// order and then far to near, blended without premultiplied alpha.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    /// <summary>
    /// One shared instance, so renderers without a material get the same batch key and can be drawn
    /// together.
    /// </summary>
    private static readonly Material DefaultMaterial = new(PColor.White, "Default");
    /// <summary>
    /// An empty batch outlives this many frames and is released on the 121st in a row, so renderers
    /// that come back soon find their batch still there.
    /// </summary>
    private const int IdleFramesBeforeRelease = 120;

    private readonly GraphicsDevice _device;
    private readonly BasicEffect _effect;
    // Texture 1 is the picture that shows through, texture 2 the shape: colour = picture × shape × 2 × diffuse.
    private readonly DualTextureEffect _revealEffect;
    /// <summary>
    /// Plain triangle list without indices: three entries per triangle, so 384 hold 128 triangles
    /// before AddRevealSprite has to grow the array.
    /// </summary>
    private RevealVertex[] _reveal = new RevealVertex[384];
    private int _revealCount;
    /// <summary>
    /// The texture pair the queued uncovering vertices were made for. It may change only after
    /// FlushReveal, which draws with whatever stands here.
    /// </summary>
    private XTexture? _revealPicture, _revealShape;
    /// <summary>
    /// Keyed by the mesh chosen for drawing, so the full and the coarse version of a mesh are
    /// separate batches. _batchList holds the same batches for iteration; add to and remove from
    /// both together.
    /// </summary>
    private readonly Dictionary<(Mesh, Material), MeshBatch> _batches = new();
    private readonly List<MeshBatch> _batchList = new();
    private readonly List<MeshBatch> _released = new();
    /// <summary>
    /// A copy of the world's camera list, so that sorting by depth leaves the world's own order
    /// alone.
    /// </summary>
    private readonly List<Camera> _cameras = new();
    private readonly List<SortedItem> _sorted = new();
    // Levels load their textures afresh, so an entry not drawn for a while is dropped (and its GPU copy freed):
    // without that every level ever played would stay uploaded.
    private readonly Dictionary<PTexture, (XTexture Texture, int Version, int LastUsed)> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<PTexture> _unusedTextures = new();
    /// <summary>
    /// Counts Draw calls; it stamps the last use of textures and paces their release.
    /// </summary>
    private int _frame;
    /// <summary>
    /// The check runs only on frames divisible by 60, so a texture goes 601 to 660 frames after its
    /// last use.
    /// </summary>
    internal const int TextureIdleFrames = 600;
    /// <summary>
    /// Paths or names whose load failure has been logged, so a broken texture gives one error and
    /// not one per attempt.
    /// </summary>
    private readonly HashSet<string> _reportedTextures = new(StringComparer.Ordinal);
    /// <summary>
    /// Stands in for textures that could not be loaded, so several cache entries may hold it. Code
    /// that disposes or overwrites cached textures must leave it out.
    /// </summary>
    private readonly XTexture _white;
    private readonly XTexture _dot;
    /// <summary>
    /// Holds the queued quads, four vertices each, but DrawTransparentMesh writes its mesh here as
    /// well, from index 0. The queue therefore has to be flushed before a mesh is drawn. The
    /// starting sizes match: 256 quads need 1024 vertices and 1536 indices.
    /// </summary>
    private SceneVertex[] _scratch = new SceneVertex[1024];
    private int[] _scratchIndices = new int[1536];
    private int _scratchCount;
    /// <summary>
    /// Texture and sampler of the quads now queued; BeginQuads changes them only after flushing.
    /// </summary>
    private XTexture? _scratchTexture;
    private SamplerState _scratchSampler = SamplerState.LinearClamp;
    /// <summary>
    /// State of the camera being drawn, set in Draw before the passes run. Sorting, billboards and
    /// flushes read it, so nothing may stay queued from one camera to the next.
    /// </summary>
    private NMatrix _view, _projection;
    private NVector3 _cameraPosition, _cameraRight, _cameraUp, _cameraForward;

    private static readonly RasterizerState CullNone = new() { CullMode = CullMode.None };
    private readonly SphereImpostors _impostors;
    /// <summary>
    /// BuildBatches compares meshes with this one by reference, so only renderers using this shared
    /// sphere can become impostors.
    /// </summary>
    private readonly Mesh _sphere = Primitives.Shared(Splashfield.Platform.Rendering.PrimitiveType.Sphere);

    public SceneRenderer(GraphicsDevice device)
    {
        _device = device;
        // Vertex colours carry the tint of sprites, particles and transparent meshes; the effect
        // multiplies them with its diffuse colour.
        _effect = new BasicEffect(device) { VertexColorEnabled = true, PreferPerPixelLighting = false };
        // Diffuse ½ undoes the effect's built-in doubling, so the picture shows at its own colours.
        _revealEffect = new DualTextureEffect(device) { VertexColorEnabled = true, DiffuseColor = new XVector3(0.5f) };
        _white = new XTexture(device, 1, 1);
        _white.SetData(new[] { XColor.White });
        _dot = MakeDot(device, 32);
        _impostors = new SphereImpostors(device);
    }

    /// <summary>Small spheres drawn as shaded squares in the last frame.</summary>
    public int Impostors => _impostors.Count;

    /// <summary>Draw calls of the last frame (scene only).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>
    /// Includes batches that are empty but not yet released, so it can exceed the number drawn.
    /// </summary>
    public int OpaqueBatches => _batchList.Count;

    public void Draw()
    {
        DrawCalls = 0;
        // Runs before anything is drawn, so a texture freed here is uploaded afresh if this frame
        // still asks for it.
        if (++_frame % 60 == 0) ReleaseIdleTextures();
        _cameras.Clear();
        var cameras = RenderWorld.Cameras;
        for (var i = 0; i < cameras.Count; i++) _cameras.Add(cameras[i]);
        // Lower depth is drawn first and later cameras draw over it. List.Sort is not stable, so
        // cameras of equal depth have no guaranteed order.
        _cameras.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        // Done once per frame and not per camera: the first camera decides the level of detail,
        // and the others draw the same batches. It also runs without a camera, so idle batches
        // still age and the counters are refreshed.
        BuildBatches(_cameras.Count > 0 ? _cameras[0] : null);

        if (_cameras.Count == 0)
        {
            _device.Clear(new XColor(24, 24, 30));
            return;
        }
        for (var c = 0; c < _cameras.Count; c++)
        {
            var camera = _cameras[c];
            // Only the first camera clears the colour. Later ones clear just the depth, so their
            // scene lands on top of the finished picture without being hidden by its depth values.
            if (c == 0) _device.Clear(ClearOptions.Target | ClearOptions.DepthBuffer, ToXna(camera.BackgroundColor).ToVector4(), 1f, 0);
            else _device.Clear(ClearOptions.DepthBuffer, Microsoft.Xna.Framework.Vector4.Zero, 1f, 0);
            _view = camera.ViewMatrix;
            _projection = camera.ProjectionMatrix;
            _cameraPosition = camera.Transform.Position;
            var rotation = camera.Transform.Rotation;
            // The camera's axes in world space: right and up span billboards and particles, and +Z
            // counts as forward.
            _cameraRight = NVector3.Transform(NVector3.UnitX, rotation);
            _cameraUp = NVector3.Transform(NVector3.UnitY, rotation);
            _cameraForward = NVector3.Transform(NVector3.UnitZ, rotation);
            SetupLights();
            DrawOpaque();
            DrawSorted();
        }
    }

    // ---- opaque batches -----------------------------------------------------------------------

    /// <summary>What the renderer holds: uploaded textures, and the opaque batches' GPU buffers and main-memory copies.</summary>
    internal (int Textures, long TextureBytes, long BatchGpuBytes, long BatchCpuBytes) MemoryUse()
    {
        long textureBytes = 0, gpu = 0, cpu = 0;
        foreach (var (texture, _, _) in _textures.Values) if (texture != _white) textureBytes += (long)texture.Width * texture.Height * 4;
        foreach (var batch in _batchList)
        {
            gpu += batch.GpuBytes;
            cpu += batch.CpuBytes;
        }
        return (_textures.Count, textureBytes, gpu, cpu);
    }

    /// <summary>Vertices transformed for the opaque batches last frame (only what moved, changed or came into view).</summary>
    public int VerticesWritten { get; private set; }

    /// <summary>Vertices sent to the GPU for the opaque batches last frame.</summary>
    public int VerticesUploaded { get; private set; }

    /// <summary>Triangles drawn in the opaque batches last frame.</summary>
    public int OpaqueTriangles { get; private set; }

    private void BuildBatches(Camera? camera)
    {
        // Only the instance lists are emptied. The batches themselves survive, which lets Update
        // compare with last frame and skip a rebuild.
        foreach (var batch in _batchList) batch.Instances.Clear();
        _impostors.BeginFrame();
        var time = Engine.Time.GameTime;
        var renderers = RenderWorld.MeshRenderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            if (mesh is null || mesh.VertexCount == 0 || mesh.TriangleSpan.Length == 0) continue;
            var material = r.Material ?? DefaultMaterial;
            // Transparent meshes are picked up by DrawSorted instead, since they must be drawn in
            // distance order.
            if (material.Transparent) continue;
            // Keeps the original mesh, because the next step may swap in the coarse one and the
            // sphere test needs the original.
            var full = mesh;
            // Also sets r.DrawsCoarse, which the impostor test below reads, so it has to come
            // first.
            mesh = ChooseDetail(r, mesh, camera);
            // A ball too small for its outline to show its facets: a shaded square does the work of eighty triangles.
            if (r.DrawsCoarse && ReferenceEquals(full, _sphere) && SphereImpostors.Suits(r, full, material, time))
            {
                _impostors.Add(r, material);
                continue;
            }
            // A renderer that crosses its detail limit leaves one batch and joins another, which
            // changes the instances of both.
            if (!_batches.TryGetValue((mesh, material), out var batch))
            {
                batch = new MeshBatch(mesh, material);
                _batches.Add((mesh, material), batch);
                _batchList.Add(batch);
            }
            batch.Instances.Add(r);
        }

        _impostors.EndBuild();
        _released.Clear();
        // These totals cover one frame; the loop below adds up the batches that have instances.
        VerticesWritten = VerticesUploaded = OpaqueTriangles = 0;
        foreach (var batch in _batchList)
        {
            if (batch.Instances.Count == 0)
            {
                // An empty batch is not updated, only aged; the count restarts as soon as it has
                // an instance again.
                if (++batch.IdleFrames > IdleFramesBeforeRelease) _released.Add(batch);
                continue;
            }
            batch.IdleFrames = 0;
            batch.Update(_device);
            VerticesWritten += batch.VerticesWritten;
            VerticesUploaded += batch.VerticesUploaded;
            OpaqueTriangles += batch.IndexCount / 3;
        }
        // Released in a second loop because removing from _batchList while it is being enumerated
        // would throw.
        foreach (var batch in _released)
        {
            _batchList.Remove(batch);
            _batches.Remove((batch.Mesh, batch.Material));
            batch.Dispose();
        }
    }

    /// <summary>
    /// The mesh's coarse version where the renderer covers fewer pixels than its limit; a margin
    /// either side of the limit keeps a renderer near it from switching every frame.
    /// </summary>
    private static Mesh ChooseDetail(MeshRenderer r, Mesh mesh, Camera? camera)
    {
        // Without a usable coarse mesh, or a camera to measure by, the full mesh is drawn. The
        // flag is cleared as well, so no old state tips the next comparison or the impostor test.
        if (mesh.Coarse is not { VertexCount: > 0 } coarse || camera is null)
        {
            r.DrawsCoarse = false;
            return mesh;
        }
        var pixels = ScreenDiameter(r.Transform.LocalToWorldMatrix, mesh.Bounds, camera);
        var limit = mesh.CoarseBelowPixels;
        // With a limit of 40 pixels, a full mesh turns coarse below 36 and a coarse one turns full
        // again at 44; between the two it stays as it was.
        r.DrawsCoarse = r.DrawsCoarse ? pixels < limit * 1.1f : pixels < limit * 0.9f;
        return r.DrawsCoarse ? coarse : mesh;
    }

    /// <summary>About how many pixels across the bounds appear on the camera's screen (their largest half-size as a sphere).</summary>
    internal static float ScreenDiameter(NMatrix world, Bounds bounds, Camera camera)
    {
        var center = NVector3.Transform(bounds.Center, world);
        // The first three rows of the matrix are the transformed axes, and the longest gives the
        // scale: axis scales of 1, 3 and 2 give 3. Comparing squared lengths needs only one square
        // root.
        var scale = MathF.Sqrt(MathF.Max(new NVector3(world.M11, world.M12, world.M13).LengthSquared(),
            MathF.Max(new NVector3(world.M21, world.M22, world.M23).LengthSquared(), new NVector3(world.M31, world.M32, world.M33).LengthSquared())));
        var extents = bounds.Extents;
        var radius = MathF.Max(extents.X, MathF.Max(extents.Y, extents.Z)) * scale;
        var height = camera.PixelHeight;
        // Twice the radius over twice the orthographic size, times the screen height: radius 0.5,
        // size 5 and 1000 pixels give 100. The lower bound prevents a division by zero.
        if (camera.Orthographic) return radius * height / MathF.Max(camera.OrthographicSize, 1e-6f);
        var depth = NVector3.Dot(center - camera.Transform.Position, camera.Transform.Forward);
        // An object whose centre is at the near plane, before it or behind the camera counts as
        // infinitely large, so it keeps its full mesh. This also keeps zero and negative depths
        // out of the division below.
        if (depth <= camera.NearClipPlane) return float.PositiveInfinity;
        // Degrees times pi over 360 is half the angle in radians. The clamp keeps the tangent
        // above zero and finite. At 60 degrees, a radius of 0.5 at depth 10 on a screen 1080
        // pixels high covers about 94 pixels.
        var halfFov = Math.Clamp(camera.FieldOfView, 0.01f, 179f) * MathF.PI / 360f;
        return radius * height / (depth * MathF.Tan(halfFov));
    }

    private void DrawOpaque()
    {
        _device.BlendState = BlendState.Opaque;
        _device.DepthStencilState = DepthStencilState.Default;
        foreach (var batch in _batchList)
        {
            // Batches awaiting release have no instances but may still hold buffers, so the
            // instance count is checked as well as the buffers.
            if (batch.Instances.Count == 0 || batch.Vertices is null || batch.Indices is null) continue;
            var material = batch.Material;
            _device.RasterizerState = material.DoubleSided ? CullNone : RasterizerState.CullCounterClockwise;
            ApplyMaterial(material, lit: !material.Unlit);
            // Apply sends the effect's properties to the device, so it must follow ApplyMaterial
            // and come before the draw.
            _effect.CurrentTechnique.Passes[0].Apply();
            DrawCalls += batch.Draw(_device);
        }
        // The small spheres collected by BuildBatches follow under the same opaque blending and
        // depth writing. They need the camera's axes to face it.
        DrawCalls += _impostors.Draw(_view, _projection, _cameraRight, _cameraUp, _cameraForward, _sphere.Bounds, _effect);
    }

    /// <summary>
    /// Prepares the shared effect for a mesh but does not apply it; the caller does. World is the
    /// identity because mesh vertices are already in world space. Alpha stays 1 because a
    /// transparent mesh carries its opacity in the vertex colours.
    /// </summary>
    private void ApplyMaterial(Material material, bool lit)
    {
        _effect.World = Microsoft.Xna.Framework.Matrix.Identity;
        _effect.View = _view;
        _effect.Projection = _projection;
        _effect.LightingEnabled = lit;
        _effect.DiffuseColor = new XVector3(material.Color.R, material.Color.G, material.Color.B);
        _effect.Alpha = 1f;
        var emission = material.EmissionAt(Engine.Time.GameTime);
        _effect.EmissiveColor = new XVector3(emission.R, emission.G, emission.B);
        var texture = material.Texture is { } t ? Upload(t) : null;
        _effect.TextureEnabled = texture is not null;
        _effect.Texture = texture;
        // Mesh coordinates may run past 0 to 1 and repeat, hence the wrapping samplers; the quads
        // use clamping ones.
        if (texture is not null) _device.SamplerStates[0] = material.Texture!.Filtered ? SamplerState.LinearWrap : SamplerState.PointWrap;
    }

    private void SetupLights()
    {
        var light = RenderWorld.MainLight;
        if (light is null)
        {
            // Without a main light the scene gets a grey ambient and one light shining mostly
            // downwards, with no highlights.
            _effect.AmbientLightColor = new XVector3(0.6f);
            _effect.DirectionalLight0.Enabled = true;
            _effect.DirectionalLight0.Direction = XVector3.Normalize(new XVector3(-0.3f, -1f, 0.4f));
            _effect.DirectionalLight0.DiffuseColor = new XVector3(0.5f);
            _effect.DirectionalLight0.SpecularColor = XVector3.Zero;
        }
        else
        {
            var k = light.Intensity;
            _effect.AmbientLightColor = new XVector3(light.AmbientColor.R, light.AmbientColor.G, light.AmbientColor.B);
            _effect.DirectionalLight0.Enabled = true;
            _effect.DirectionalLight0.Direction = light.Direction;
            _effect.DirectionalLight0.DiffuseColor = new XVector3(light.Color.R * k, light.Color.G * k, light.Color.B * k);
            // The effect multiplies this with its own specular colour set below, so at intensity 1
            // the highlight strength is 0.15 × 0.25 = 0.0375.
            _effect.DirectionalLight0.SpecularColor = new XVector3(0.15f * k);
        }
        _effect.DirectionalLight1.Enabled = false;
        _effect.DirectionalLight2.Enabled = false;
        _effect.SpecularColor = new XVector3(0.25f);
        _effect.SpecularPower = 24f;
    }

    // ---- sorted pass: transparent meshes, sprites, particles ---------------------------------

    private enum ItemKind : byte { Mesh, Sprite, Particles }

    /// <summary>
    /// Distance is squared, which is enough for ordering. Index points into the world list that
    /// matches Kind, so those lists must not change between collecting and drawing.
    /// </summary>
    private readonly record struct SortedItem(int Order, float Distance, ItemKind Kind, int Index);

    private void DrawSorted()
    {
        _sorted.Clear();
        var renderers = RenderWorld.MeshRenderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            // A renderer without a material is left out here, because BuildBatches draws it with
            // the opaque default.
            if (r.Mesh is null || r.Material is not { Transparent: true }) continue;
            _sorted.Add(new SortedItem(r.SortingOrder, Distance(r.Transform.Position), ItemKind.Mesh, i));
        }
        var sprites = RenderWorld.SpriteRenderers;
        for (var i = 0; i < sprites.Count; i++)
            if (sprites[i].Sprite is not null)
                _sorted.Add(new SortedItem(sprites[i].SortingOrder, Distance(sprites[i].Transform.Position), ItemKind.Sprite, i));
        var emitters = RenderWorld.ParticleEmitters;
        for (var i = 0; i < emitters.Count; i++)
            if (emitters[i].ParticleCount > 0)
                _sorted.Add(new SortedItem(emitters[i].DrawOrder, Distance(emitters[i].Transform.Position), ItemKind.Particles, i));
        if (_sorted.Count == 0) return;
        // Order decides first, then the larger distance. Squared distances 4 and 9 at order 0 and
        // 100 at order 1 are drawn as 9, 4, 100. Exact ties may come out in any order.
        _sorted.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : b.Distance.CompareTo(a.Distance));

        // Needs the sorted list, since it looks only at neighbouring items.
        GroupRevealRuns(sprites);
        _device.BlendState = BlendState.NonPremultiplied;
        // Items are tested against the opaque depth but write none, so one blended surface does
        // not cut out another.
        _device.DepthStencilState = DepthStencilState.DepthRead;
        foreach (var item in _sorted)
        {
            switch (item.Kind)
            {
                case ItemKind.Mesh:
                    // The mesh is drawn at once and overwrites the scratch arrays, so whatever is
                    // queued, and lies farther back, has to be drawn first.
                    Flush();
                    FlushReveal();
                    DrawTransparentMesh(renderers[item.Index]);
                    break;
                case ItemKind.Sprite:
                    // AddSprite flushes the other queue itself, as only it knows which of the two
                    // the sprite joins.
                    AddSprite(sprites[item.Index]);
                    break;
                case ItemKind.Particles:
                    // Particles join the quad queue, so uncovering sprites queued before them must
                    // be drawn first. At most one of the two queues holds anything between items.
                    FlushReveal();
                    AddParticles(emitters[item.Index]);
                    break;
            }
        }
        // Draws what the last items left queued, while this camera's view and the blend state
        // still apply.
        Flush();
        FlushReveal();
        _device.DepthStencilState = DepthStencilState.Default;
        _device.BlendState = BlendState.Opaque;
    }

    private readonly List<SortedItem> _run = new();
    private readonly List<XTexture> _runShapes = new();
    /// <summary>
    /// Remembers, per texture, the version examined and the answer, so the pixels are read back
    /// once per version. The keys are weak, so this table does not keep a texture alive.
    /// </summary>
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<PTexture, Tuple<int, bool>> _whiteMasks = new();

    /// <summary>
    /// Puts the sprites of a run of uncovering sprites together by shape texture, so the run takes one call per
    /// shape instead of one per change of shape. Only where the order cannot show: the same picture in the same
    /// plane, the same tint, shapes that are white masks (so every sprite blends the same colour over a pixel,
    /// and blending one colour over itself comes out the same in any order), no depth written.
    /// </summary>
    private void GroupRevealRuns(IReadOnlyList<SpriteRenderer> sprites)
    {
        for (var start = 0; start < _sorted.Count;)
        {
            // The item at start sets the picture, parent, tint and order that the rest of the run
            // must match.
            if (!Groupable(_sorted[start], sprites, out var first)) { start++; continue; }
            var end = start + 1;
            while (end < _sorted.Count && Groupable(_sorted[end], sprites, out var next) && next.Reveal!.Texture == first.Reveal!.Texture
                   && next.Transform.Parent == first.Transform.Parent && next.Color == first.Color && _sorted[end].Order == _sorted[start].Order) end++;
            // Regrouping one or two items cannot save a call. With shapes A B A B, four draws
            // become two as A A B B.
            if (end - start > 2)
            {
                _run.Clear();
                _runShapes.Clear();
                for (var i = start; i < end; i++)
                {
                    var shape = Upload(sprites[_sorted[i].Index].Sprite!.Texture);
                    if (!_runShapes.Contains(shape)) _runShapes.Add(shape);
                }
                // Shapes keep the order of their first appearance and sprites their order within a
                // shape: A1 B1 A2 becomes A1 A2 B1.
                foreach (var shape in _runShapes)
                    for (var i = start; i < end; i++)
                        if (Upload(sprites[_sorted[i].Index].Sprite!.Texture) == shape) _run.Add(_sorted[i]);
                // Written back into the same slots, so items outside the run do not move.
                for (var i = 0; i < _run.Count; i++) _sorted[start + i] = _run[i];
            }
            start = end;
        }
    }

    /// <summary>
    /// The out value is usable only when the result is true; for other kinds of item it is null.
    /// Billboards are refused because AddSprite draws them as ordinary quads even if they have a
    /// Reveal.
    /// </summary>
    private bool Groupable(SortedItem item, IReadOnlyList<SpriteRenderer> sprites, out SpriteRenderer sprite)
    {
        sprite = null!;
        if (item.Kind != ItemKind.Sprite) return false;
        sprite = sprites[item.Index];
        return sprite.Reveal is not null && !sprite.Billboard && IsWhiteMask(sprite.Sprite!.Texture);
    }

    /// <summary>
    /// True if each pixel that is not fully transparent has red, green and blue of at least 250.
    /// Colour under zero alpha is ignored, since it does not show.
    /// </summary>
    private bool IsWhiteMask(PTexture shape)
    {
        if (_whiteMasks.TryGetValue(shape, out var known) && known.Item1 == shape.Version) return known.Item2;
        var texture = Upload(shape);
        // Read from the GPU copy, because a texture loaded from a file may have no pixel array.
        // The readback is slow, hence the remembered result.
        var pixels = new XColor[texture.Width * texture.Height];
        texture.GetData(pixels);
        var white = true;
        foreach (var p in pixels)
            if (p.A > 0 && (p.R < 250 || p.G < 250 || p.B < 250)) { white = false; break; }
        _whiteMasks.AddOrUpdate(shape, Tuple.Create(shape.Version, white));
        return white;
    }

    private float Distance(NVector3 p) => NVector3.DistanceSquared(p, _cameraPosition);

    /// <summary>
    /// Draws right away and so expects both queues to be flushed. It uses the full mesh at each
    /// distance; coarse versions apply to opaque batches only.
    /// </summary>
    private void DrawTransparentMesh(MeshRenderer r)
    {
        var mesh = r.Mesh!;
        var material = r.Material!;
        var vertices = mesh.VertexCount;
        var indices = mesh.TriangleSpan;
        if (vertices == 0 || indices.Length == 0) return;
        EnsureScratch(vertices, indices.Length);
        // The material's opacity is multiplied into the vertex colours, since ApplyMaterial passes
        // on only its red, green and blue. Renderer alpha 0.5 with material alpha 0.5 gives 0.25.
        MeshBatch.WriteInstance(mesh, r.Transform.LocalToWorldMatrix, r.Color * new PColor(1, 1, 1, material.Color.A), _scratch.AsSpan(0, vertices));
        indices.CopyTo(_scratchIndices);
        _device.RasterizerState = material.DoubleSided ? CullNone : RasterizerState.CullCounterClockwise;
        ApplyMaterial(material, lit: !material.Unlit);
        _effect.CurrentTechnique.Passes[0].Apply();
        _device.DrawUserIndexedPrimitives(Microsoft.Xna.Framework.Graphics.PrimitiveType.TriangleList, _scratch, 0, vertices, _scratchIndices, 0, indices.Length / 3);
        DrawCalls++;
    }

    private void AddSprite(SpriteRenderer r)
    {
        var sprite = r.Sprite!;
        // Uncovering works in the parent's plane, which a sprite turned towards the camera does
        // not lie in, so a billboard ignores its Reveal.
        if (r.Reveal is { } reveal && !r.Billboard)
        {
            AddRevealSprite(r, sprite, reveal);
            return;
        }
        // Comes before the quad is queued, so uncovering sprites that sort earlier are also drawn
        // earlier.
        FlushReveal();
        var texture = Upload(sprite.Texture);
        BeginQuads(texture, sprite.Texture.Filtered ? SamplerState.LinearClamp : SamplerState.PointClamp);
        var size = sprite.Size;
        var pivot = sprite.Pivot;
        // The pivot is a fraction of the size and lies at the local origin: width 2 with pivot
        // 0.25 runs from -0.5 to 1.5.
        float x0 = -pivot.X * size.X, x1 = (1 - pivot.X) * size.X;
        float y0 = -pivot.Y * size.Y, y1 = (1 - pivot.Y) * size.Y;
        var (uvMin, uvMax) = sprite.UvRect();
        // Flipping swaps the texture edges and leaves the corners alone, so the sprite stays in
        // place around its pivot.
        if (r.FlipX) (uvMin.X, uvMax.X) = (uvMax.X, uvMin.X);
        if (r.FlipY) (uvMin.Y, uvMax.Y) = (uvMax.Y, uvMin.Y);
        var color = ToXna(r.Color);
        NVector3 p00, p10, p11, p01;
        // A billboard takes only position and scale from its transform; its rotation is replaced
        // by the camera's axes. This case is tested before the clip rectangle, which therefore has
        // no effect on billboards.
        if (r.Billboard)
        {
            var centre = r.Transform.Position;
            var scale = r.Transform.LossyScale;
            var right = _cameraRight * scale.X;
            var up = _cameraUp * scale.Y;
            p00 = centre + right * x0 + up * y0;
            p10 = centre + right * x1 + up * y0;
            p11 = centre + right * x1 + up * y1;
            p01 = centre + right * x0 + up * y1;
        }
        else if (r.ClipToParent is { } clip)
        {
            AddClippedSprite(r, clip, x0, x1, y0, y1, uvMin, uvMax, color);
            return;
        }
        else
        {
            var m = r.Transform.LocalToWorldMatrix;
            p00 = NVector3.Transform(new NVector3(x0, y0, 0), m);
            p10 = NVector3.Transform(new NVector3(x1, y0, 0), m);
            p11 = NVector3.Transform(new NVector3(x1, y1, 0), m);
            p01 = NVector3.Transform(new NVector3(x0, y1, 0), m);
        }
        // Texture rows go top-down on the GPU, sprite coordinates bottom-up.
        AddQuad(p00, p10, p11, p01, new XVector2(uvMin.X, 1 - uvMin.Y), new XVector2(uvMax.X, 1 - uvMax.Y), color);
    }

    /// <summary>A sprite cut to a rectangle of its parent's x-y plane, drawn as a fan of triangles.</summary>
    private void AddClippedSprite(SpriteRenderer r, Splashfield.Platform.Rect clip, float x0, float x1, float y0, float y1,
        System.Numerics.Vector2 uvMin, System.Numerics.Vector2 uvMax, XColor color)
    {
        var t = r.Transform;
        Span<System.Numerics.Vector2> corners = stackalloc System.Numerics.Vector2[4];
        Span<System.Numerics.Vector2> uvs = stackalloc System.Numerics.Vector2[4];
        // The clip rectangle is given in the parent's plane, so the corners are brought there
        // first and go to world space only after the cut.
        var depth = QuadInParentPlane(t, x0, x1, y0, y1, uvMin, uvMax, corners, uvs);
        Span<System.Numerics.Vector2> cut = stackalloc System.Numerics.Vector2[SpriteClip.MaxVertices];
        Span<System.Numerics.Vector2> cutUvs = stackalloc System.Numerics.Vector2[SpriteClip.MaxVertices];
        var n = SpriteClip.Clip(corners, uvs, clip, cut, cutUvs);
        // Fewer than three corners enclose no area: the sprite lies outside the rectangle.
        if (n < 3) return;
        // Without a parent, the parent's plane is the world's own x-y plane.
        var toWorld = t.Parent?.LocalToWorldMatrix ?? NMatrix.Identity;
        var first = World(cut[0], depth, toWorld);
        // The triangles share corner 0: five corners give (0,1,2), (0,2,3) and (0,3,4). This
        // covers the shape exactly because a cut rectangle is convex.
        for (var k = 1; k + 1 < n; k++)
            AddTriangle(first, World(cut[k], depth, toWorld), World(cut[k + 1], depth, toWorld), Uv(cutUvs[0]), Uv(cutUvs[k]), Uv(cutUvs[k + 1]), color);

        static NVector3 World(System.Numerics.Vector2 p, float z, NMatrix m) => NVector3.Transform(new NVector3(p.X, p.Y, z), m);
        // Texture rows go top-down on the GPU, sprite coordinates bottom-up.
        static XVector2 Uv(System.Numerics.Vector2 uv) => new(uv.X, 1 - uv.Y);
    }

    /// <summary>
    /// A sprite that uncovers another one lying in its parent's plane: the shape's corners (cut to the clip rectangle
    /// when there is one) are worked out in that plane, where the picture's coordinates follow from the position.
    /// </summary>
    private void AddRevealSprite(SpriteRenderer r, Sprite shape, Sprite picture)
    {
        // Ordinary quads queued so far sort before this sprite, so they are drawn now.
        Flush();
        var shapeTexture = Upload(shape.Texture);
        var pictureTexture = Upload(picture.Texture);
        // Compares before the fields are overwritten, since FlushReveal has to draw the old
        // triangles with the old pair.
        if (_revealShape != shapeTexture || _revealPicture != pictureTexture) FlushReveal();
        _revealShape = shapeTexture;
        _revealPicture = pictureTexture;

        var size = shape.Size;
        float x0 = -shape.Pivot.X * size.X, x1 = (1 - shape.Pivot.X) * size.X;
        float y0 = -shape.Pivot.Y * size.Y, y1 = (1 - shape.Pivot.Y) * size.Y;
        var (uvMin, uvMax) = shape.UvRect();
        if (r.FlipX) (uvMin.X, uvMax.X) = (uvMax.X, uvMin.X);
        if (r.FlipY) (uvMin.Y, uvMax.Y) = (uvMax.Y, uvMin.Y);
        var t = r.Transform;
        Span<System.Numerics.Vector2> corners = stackalloc System.Numerics.Vector2[4];
        Span<System.Numerics.Vector2> uvs = stackalloc System.Numerics.Vector2[4];
        var depth = QuadInParentPlane(t, x0, x1, y0, y1, uvMin, uvMax, corners, uvs);
        Span<System.Numerics.Vector2> cut = stackalloc System.Numerics.Vector2[SpriteClip.MaxVertices];
        Span<System.Numerics.Vector2> cutUvs = stackalloc System.Numerics.Vector2[SpriteClip.MaxVertices];
        int n;
        if (r.ClipToParent is { } clip) n = SpriteClip.Clip(corners, uvs, clip, cut, cutUvs);
        else
        {
            // Without a clip rectangle the four corners pass through unchanged, so one triangle
            // loop serves both cases.
            corners.CopyTo(cut);
            uvs.CopyTo(cutUvs);
            n = 4;
        }
        if (n < 3) return;

        var pictureSize = picture.Size;
        // The lower left corner of the picture in the parent's plane, with the picture's pivot
        // taken to lie at the parent's origin.
        var pictureMin = -picture.Pivot * pictureSize;
        var (pMin, pMax) = picture.UvRect();
        var toWorld = t.Parent?.LocalToWorldMatrix ?? NMatrix.Identity;
        var color = ToXna(r.Color);
        var triangles = n - 2;
        // Makes room for all the triangles at once, as Corner writes without checking. Four
        // corners give two triangles, which take six vertices. Resizing keeps those already
        // queued.
        if (_reveal.Length < _revealCount + triangles * 3) Array.Resize(ref _reveal, Math.Max(_revealCount + triangles * 3, _reveal.Length * 2));
        for (var k = 1; k + 1 < n; k++)
        {
            Corner(cut[0], cutUvs[0]);
            Corner(cut[k], cutUvs[k]);
            Corner(cut[k + 1], cutUvs[k + 1]);
        }

        void Corner(System.Numerics.Vector2 p, System.Numerics.Vector2 uv)
        {
            // The corner's position as a fraction of the picture: for width 4 and a centred pivot,
            // the left edge is -2, so x = 1 gives 0.75. That fraction then picks the point between
            // pMin and pMax.
            var along = (p - pictureMin) / pictureSize;
            var pictureUv = pMin + along * (pMax - pMin);
            // Texture rows go top-down on the GPU, sprite coordinates bottom-up.
            _reveal[_revealCount++] = new RevealVertex
            {
                Position = NVector3.Transform(new NVector3(p.X, p.Y, depth), toWorld),
                Color = color,
                PictureCoordinate = new XVector2(pictureUv.X, 1 - pictureUv.Y),
                ShapeCoordinate = new XVector2(uv.X, 1 - uv.Y),
            };
        }
    }

    /// <summary>
    /// A sprite's four corners and their texture coordinates in its parent's x-y plane (where clip
    /// rectangles and uncovered pictures are given); returns the sprite's depth in that plane.
    /// </summary>
    private static float QuadInParentPlane(Splashfield.Platform.Transform t, float x0, float x1, float y0, float y1,
        System.Numerics.Vector2 uvMin, System.Numerics.Vector2 uvMax, Span<System.Numerics.Vector2> corners, Span<System.Numerics.Vector2> uvs)
    {
        // Built from the local values, not the world matrix, so the result is in the parent's
        // space. Vectors are multiplied from the left, so scale applies first, then rotation, then
        // translation.
        var local = NMatrix.CreateScale(t.LocalScale) * NMatrix.CreateFromQuaternion(t.LocalRotation) * NMatrix.CreateTranslation(t.LocalPosition);
        // The corners go round the quad in order, with the texture coordinates in step; the
        // triangle fans depend on that. Dropping z flattens a sprite tilted out of the plane onto
        // it.
        corners[0] = Flat(NVector3.Transform(new NVector3(x0, y0, 0), local));
        corners[1] = Flat(NVector3.Transform(new NVector3(x1, y0, 0), local));
        corners[2] = Flat(NVector3.Transform(new NVector3(x1, y1, 0), local));
        corners[3] = Flat(NVector3.Transform(new NVector3(x0, y1, 0), local));
        uvs[0] = uvMin;
        uvs[1] = new System.Numerics.Vector2(uvMax.X, uvMin.Y);
        uvs[2] = uvMax;
        uvs[3] = new System.Numerics.Vector2(uvMin.X, uvMax.Y);
        // The depth of the sprite's origin, which the callers use for all its corners.
        return NVector3.Transform(NVector3.Zero, local).Z;

        static System.Numerics.Vector2 Flat(NVector3 p) => new(p.X, p.Y);
    }

    private void FlushReveal()
    {
        // Called freely before other drawing, so an empty queue costs no draw call.
        if (_revealCount == 0 || _revealPicture is null || _revealShape is null) { _revealCount = 0; return; }
        // Sprites are seen from both sides; a negative scale reverses the winding and would
        // otherwise make them vanish.
        _device.RasterizerState = CullNone;
        _device.SamplerStates[0] = SamplerState.LinearClamp;
        _device.SamplerStates[1] = SamplerState.LinearClamp;
        _revealEffect.World = Microsoft.Xna.Framework.Matrix.Identity;
        _revealEffect.View = _view;
        _revealEffect.Projection = _projection;
        _revealEffect.Texture = _revealPicture;
        _revealEffect.Texture2 = _revealShape;
        _revealEffect.CurrentTechnique.Passes[0].Apply();
        _device.DrawUserPrimitives(Microsoft.Xna.Framework.Graphics.PrimitiveType.TriangleList, _reveal, 0, _revealCount / 3);
        DrawCalls++;
        _revealCount = 0;
    }

    private void AddParticles(ParticleEmitter emitter)
    {
        // Emitters share the dot texture and sampler, so neighbouring emitters in the sorted list
        // can go out in one call.
        BeginQuads(_dot, SamplerState.LinearClamp);
        foreach (ref readonly var p in emitter.Particles)
        {
            var half = emitter.SizeOf(p) * 0.5f;
            var right = _cameraRight * half;
            var up = _cameraUp * half;
            // Size is the full width, so a particle of size 0.2 reaches 0.1 to each side of its
            // position. Texture v starts at 1 because the dot's first row is its top.
            AddQuad(p.Position - right - up, p.Position + right - up, p.Position + right + up, p.Position - right + up,
                new XVector2(0, 1), new XVector2(1, 0), ToXna(emitter.ColorOf(p)));
        }
    }

    /// <summary>
    /// Has to be called before quads are added: it keeps the queue going while texture and sampler
    /// stay the same, and otherwise draws it before switching.
    /// </summary>
    private void BeginQuads(XTexture texture, SamplerState sampler)
    {
        if (_scratchTexture == texture && _scratchSampler == sampler) return;
        Flush();
        _scratchTexture = texture;
        _scratchSampler = sampler;
    }

    /// <summary>
    /// The two given texture coordinates belong to opposite corners; the other two are combined
    /// from them.
    /// </summary>
    private void AddQuad(NVector3 p00, NVector3 p10, NVector3 p11, NVector3 p01, XVector2 uv00, XVector2 uv11, XColor color) =>
        AddCorners(p00, p10, p11, p01, uv00, new XVector2(uv11.X, uv00.Y), uv11, new XVector2(uv00.X, uv11.Y), color);

    // As a quad whose last corner repeats its third: the batch draws quads only.
    private void AddTriangle(NVector3 a, NVector3 b, NVector3 c, XVector2 uvA, XVector2 uvB, XVector2 uvC, XColor color) =>
        AddCorners(a, b, c, c, uvA, uvB, uvC, uvC, color);

    private void AddCorners(NVector3 a, NVector3 b, NVector3 c, NVector3 d, XVector2 uvA, XVector2 uvB, XVector2 uvC, XVector2 uvD, XColor color)
    {
        // Caps a batch at 60,000 vertices, or 15,000 quads. After the flush the queue starts at 0
        // again with the same texture and sampler.
        if (_scratchCount + 4 > 60000) Flush();
        // Six indices per four vertices, so 8 vertices need 12. Flush fills in the indices, but
        // their room is made here.
        EnsureScratch(_scratchCount + 4, (_scratchCount + 4) / 4 * 6);
        // The vertex layout asks for a normal, but Flush turns lighting off, so its direction does
        // not affect the picture.
        var n = XVector3.Backward;
        var i = _scratchCount;
        _scratch[i] = new SceneVertex { Position = a, Normal = n, Color = color, TextureCoordinate = uvA };
        _scratch[i + 1] = new SceneVertex { Position = b, Normal = n, Color = color, TextureCoordinate = uvB };
        _scratch[i + 2] = new SceneVertex { Position = c, Normal = n, Color = color, TextureCoordinate = uvC };
        _scratch[i + 3] = new SceneVertex { Position = d, Normal = n, Color = color, TextureCoordinate = uvD };
        _scratchCount += 4;
    }

    private void Flush()
    {
        if (_scratchCount == 0 || _scratchTexture is null) { _scratchCount = 0; return; }
        var quads = _scratchCount / 4;
        // Each quad becomes two triangles along one diagonal: the second quad uses 4, 5, 6 and 4,
        // 6, 7. For a quad made by AddTriangle the second triangle has no area and draws nothing.
        for (var q = 0; q < quads; q++)
        {
            var v = q * 4;
            var k = q * 6;
            _scratchIndices[k] = v;
            _scratchIndices[k + 1] = v + 1;
            _scratchIndices[k + 2] = v + 2;
            _scratchIndices[k + 3] = v;
            _scratchIndices[k + 4] = v + 2;
            _scratchIndices[k + 5] = v + 3;
        }
        _device.RasterizerState = CullNone;
        _device.SamplerStates[0] = _scratchSampler;
        // A mesh may have left its own colour, emission or lighting in the shared effect, so these
        // are set to neutral values and the texture and vertex colours alone decide the result.
        _effect.World = Microsoft.Xna.Framework.Matrix.Identity;
        _effect.View = _view;
        _effect.Projection = _projection;
        _effect.LightingEnabled = false;
        _effect.DiffuseColor = XVector3.One;
        _effect.EmissiveColor = XVector3.Zero;
        _effect.Alpha = 1f;
        _effect.TextureEnabled = true;
        _effect.Texture = _scratchTexture;
        _effect.CurrentTechnique.Passes[0].Apply();
        _device.DrawUserIndexedPrimitives(Microsoft.Xna.Framework.Graphics.PrimitiveType.TriangleList, _scratch, 0, _scratchCount, _scratchIndices, 0, quads * 2);
        DrawCalls++;
        _scratchCount = 0;
    }

    /// <summary>
    /// Grows to at least double, so repeated adding seldom reallocates. The contents are kept,
    /// which queued quads rely on, but the arrays may be replaced, so do not hold on to a span
    /// across this call.
    /// </summary>
    private void EnsureScratch(int vertices, int indices)
    {
        if (_scratch.Length < vertices) Array.Resize(ref _scratch, Math.Max(vertices, _scratch.Length * 2));
        if (_scratchIndices.Length < indices) Array.Resize(ref _scratchIndices, Math.Max(indices, _scratchIndices.Length * 2));
    }

    // ---- textures -----------------------------------------------------------------------------

    /// <summary>Textures held for drawing (uploaded, or the stand-in of one that failed).</summary>
    internal int TextureCount => _textures.Count;

    private void ReleaseIdleTextures()
    {
        // The keys are collected first, so the cache is changed only after its enumeration has
        // ended.
        _unusedTextures.Clear();
        foreach (var (key, entry) in _textures)
            if (_frame - entry.LastUsed > TextureIdleFrames) _unusedTextures.Add(key);
        foreach (var key in _unusedTextures)
        {
            var gpu = _textures[key].Texture;
            _textures.Remove(key);
            if (gpu != _white) gpu.Dispose();
        }
    }

    private XTexture Upload(PTexture texture)
    {
        // Returns the GPU copy of an engine texture and uploads only when the texture is new or
        // its version has changed.
        if (_textures.TryGetValue(texture, out var entry) && entry.Version == texture.Version)
        {
            // The stamp is written once per frame, however often the texture is asked for.
            if (entry.LastUsed != _frame) _textures[texture] = entry with { LastUsed = _frame };
            return entry.Texture;
        }
        // Null for a texture not in the cache; after a version change it is the earlier GPU copy,
        // which can be refilled.
        XTexture? gpu = entry.Texture;
        try
        {
            if (texture.Pixels is { } pixels)
            {
                if (gpu is null || gpu == _white || gpu.Width != texture.Width || gpu.Height != texture.Height)
                {
                    if (gpu != _white) gpu?.Dispose();
                    gpu = new XTexture(_device, texture.Width, texture.Height);
                }
                var data = new XColor[pixels.Length];
                for (var y = 0; y < texture.Height; y++)
                {
                    // Engine pixels start with the bottom row and the GPU's with the top one: at
                    // height 4, target row 0 takes source row 3.
                    var from = (texture.Height - 1 - y) * texture.Width;
                    var to = y * texture.Width;
                    for (var x = 0; x < texture.Width; x++)
                    {
                        var c = pixels[from + x];
                        data[to + x] = new XColor(c.R, c.G, c.B, c.A);
                    }
                }
                gpu.SetData(data);
            }
            else if (gpu is null && texture.FilePath is { } path)
            {
                using var stream = File.OpenRead(path);
                gpu = XTexture.FromStream(_device, stream);
                // The size is known only once the file has been decoded, so it is passed back to
                // the engine texture here.
                texture.SetDecodedSize(gpu.Width, gpu.Height);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            if (_reportedTextures.Add(texture.FilePath ?? texture.Name))
                Engine.Debug.LogError($"Texture '{texture.FilePath ?? texture.Name}' could not be loaded: {e.Message}");
        }
        // A failed load is cached like a good one, so the file is not opened again on each draw.
        gpu ??= _white;
        _textures[texture] = (gpu, texture.Version, _frame);
        return gpu;
    }

    private static XTexture MakeDot(GraphicsDevice device, int size)
    {
        var data = new XColor[size * size];
        var r = size / 2f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // Distance from the centre in radii, measured at pixel centres. Towards the
                // corners it exceeds 1, and the clamp below makes those pixels fully transparent.
                var d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r)) / r;
                var a = Math.Clamp(1f - d, 0f, 1f);
                // The root keeps the middle fuller and steepens the edge: at three quarters of the
                // radius, alpha is 0.5 (127) rather than 0.25. The colour is white, so the
                // particle's tint comes through unchanged.
                data[y * size + x] = new XColor(255, 255, 255, (int)(MathF.Sqrt(a) * 255));
            }
        var texture = new XTexture(device, size, size);
        texture.SetData(data);
        return texture;
    }

    /// <summary>
    /// Adding 0.5 rounds to the nearest step, so 0.5 becomes 128. Clamping before the cast holds
    /// values outside 0 to 1 at the ends: 1.2 becomes 255.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static XColor ToXna(PColor c) =>
        new((byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.A * 255f + 0.5f, 0, 255));

    public void Dispose()
    {
        foreach (var batch in _batchList) batch.Dispose();
        foreach (var (texture, _, _) in _textures.Values) if (texture != _white) texture.Dispose();
        _white.Dispose();
        _dot.Dispose();
        _effect.Dispose();
        _revealEffect.Dispose();
        _impostors.Dispose();
    }
}
