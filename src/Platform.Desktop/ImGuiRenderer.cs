/*
 * Draws the finished immediate-mode GUI frame over the scene with the graphics device. Draw leaves
 * early when there is nothing to show; otherwise it first brings the font texture up to date, then
 * copies all command lists into one vertex and one index buffer and issues the draws from there.
 * Commands name their texture by an id, which is looked up in a table that BindTexture fills and
 * the font atlas shares. Buffers, staging arrays and the font texture live on between frames and
 * are replaced only when outgrown or out of date.
 */
using System.Runtime.InteropServices;
using ImGuiNET;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Splashfield.Platform.Gui;

namespace Splashfield.Desktop;

/// <summary>
/// Draws the immediate-mode GUI pass (Dear ImGui draw data) on top of the scene: the font atlas
/// as a texture, the vertex and index lists in growable dynamic buffers, one scissored indexed
/// draw per command, through a BasicEffect with an orthographic pixel projection.
/// </summary>
public sealed class ImGuiRenderer : IOverlayRenderer, IDisposable
{
    /// <summary>
    /// The GUI's vertices are copied in as raw bytes, so this must match their layout exactly:
    /// position in bytes 0 to 7, texture coordinate in 8 to 15, colour in 16 to 19, 20 in all.
    /// </summary>
    private static readonly VertexDeclaration DrawVertDeclaration = new(
        20,
        new VertexElement(0, VertexElementFormat.Vector2, VertexElementUsage.Position, 0),
        new VertexElement(8, VertexElementFormat.Vector2, VertexElementUsage.TextureCoordinate, 0),
        new VertexElement(16, VertexElementFormat.Color, VertexElementUsage.Color, 0));

    private readonly GraphicsDevice _device;
    private readonly BasicEffect _effect;
    private readonly RasterizerState _rasterizer;
    /// <summary>
    /// A command whose id has no entry here is skipped when drawing.
    /// </summary>
    private readonly Dictionary<IntPtr, Texture2D> _textures = new();
    private Texture2D? _fontTexture;
    private DynamicVertexBuffer? _vertexBuffer;
    private DynamicIndexBuffer? _indexBuffer;
    private byte[] _vertexData = Array.Empty<byte>();
    private byte[] _indexData = Array.Empty<byte>();
    /// <summary>
    /// Counted in vertices and indices, not bytes.
    /// </summary>
    private int _vertexCapacity, _indexCapacity;
    /// <summary>
    /// Starts at 1, so a command whose texture id is still zero finds no texture.
    /// </summary>
    private int _nextTextureId = 1;

    public ImGuiRenderer(GraphicsDevice device)
    {
        _device = device ?? throw new ArgumentNullException(nameof(device));
        _effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        _rasterizer = new RasterizerState
        {
            CullMode = CullMode.None,
            DepthBias = 0,
            FillMode = FillMode.Solid,
            MultiSampleAntiAlias = false,
            ScissorTestEnable = true,
            SlopeScaleDepthBias = 0,
        };
    }

    /// <summary>The GUI draws above the retained UI and developer text.</summary>
    public int Order => 2000;

    /// <summary>Registers a texture for GUI images; returns the id to draw it with.</summary>
    public IntPtr BindTexture(Texture2D texture)
    {
        // The caller keeps ownership: the texture is only referenced here, and Dispose does not
        // release it.
        var id = new IntPtr(_nextTextureId++);
        _textures[id] = texture;
        return id;
    }

    /// <summary>
    /// Forgets the id without disposing the texture; an unknown id is ignored.
    /// </summary>
    public void UnbindTexture(IntPtr id) => _textures.Remove(id);

    public void Draw(GraphicsDevice device, SpriteBatch spriteBatch)
    {
        // A frame with nothing in the GUI costs no state changes or uploads.
        if (!Gui.IsAvailable || GuiPass.DrawData is not { } data || data.CmdListsCount == 0 || data.TotalVtxCount == 0) return;
        EnsureFontTexture();
        RenderDrawData(data);
    }

    /// <summary>Bytes of the GUI's font texture, once made.</summary>
    internal long FontTextureBytes => _fontTexture is { } t ? (long)t.Width * t.Height * 4 : 0;

    /// <summary>
    /// The GuiFonts.Version that the present font texture was made from; a different value makes
    /// EnsureFontTexture build it again.
    /// </summary>
    private int _fontVersion = -1;

    private void EnsureFontTexture()
    {
        if (_fontTexture is not null && _fontVersion == GuiFonts.Version) return;
        if (_fontTexture is not null)
        {
            // The atlas was built again with more sizes.
            foreach (var (bound, texture) in _textures)
                if (texture == _fontTexture) { _textures.Remove(bound); break; }
            // Disposed only after its id has left the table, so no command can look up a dead
            // texture. The loop above has to stop right after its removal, as it is walking the
            // same dictionary.
            _fontTexture.Dispose();
            _fontTexture = null;
        }
        _fontVersion = GuiFonts.Version;
        var atlas = GuiFonts.Atlas;
        // From the atlas's coverage values, white glyphs a band of rows at a time: neither the
        // atlas's own colour copy nor a whole-texture array is ever made.
        atlas.GetTexDataAsAlpha8(out IntPtr pixels, out int width, out int height, out _);
        _fontTexture = new Texture2D(_device, width, height, false, SurfaceFormat.Color);
        const int bandRows = 64;
        // Sized for the largest band, so a short atlas takes less. An atlas 150 rows high goes up
        // in bands of 64, 64 and 22 rows, all through these two arrays.
        var band = new uint[width * Math.Min(bandRows, height)];
        var alpha = new byte[band.Length];
        for (var y = 0; y < height; y += bandRows)
        {
            var rows = Math.Min(bandRows, height - y);
            var count = rows * width;
            // The atlas holds one byte a pixel here, so row y starts y * width bytes in.
            Marshal.Copy(pixels + y * width, alpha, 0, count);
            // Colour bytes in memory order R, G, B, A.
            for (var i = 0; i < count; i++) band[i] = 0x00FFFFFFu | (uint)alpha[i] << 24;
            _fontTexture.SetData(0, new Microsoft.Xna.Framework.Rectangle(0, y, width, rows), band, 0, count);
        }
        var id = BindTexture(_fontTexture);
        // Text commands find the font by this id. The pixel pointer refers to the atlas's own
        // memory, so that data may be cleared only after the last band is copied.
        atlas.SetTexID(id);
        // The atlas is shared by every GUI context, so later contexts see the same id.
        atlas.ClearTexData();
    }

    private void RenderDrawData(ImDrawDataPtr data)
    {
        var lastViewport = _device.Viewport;
        var lastScissor = _device.ScissorRectangle;
        var lastRasterizer = _device.RasterizerState;
        var lastBlend = _device.BlendState;
        var lastDepth = _device.DepthStencilState;
        var lastSampler = _device.SamplerStates[0];
        try
        {
            _device.BlendFactor = Microsoft.Xna.Framework.Color.White;
            // Vertex colours and the white font texels carry straight alpha, not colour already
            // multiplied by it.
            _device.BlendState = BlendState.NonPremultiplied;
            _device.RasterizerState = _rasterizer;
            _device.DepthStencilState = DepthStencilState.None;
            _device.SamplerStates[0] = SamplerState.LinearClamp;
            // Changes the clip rectangles in place, so it runs once, before the loop reads them.
            data.ScaleClipRects(ImGui.GetIO().DisplayFramebufferScale);
            var width = _device.Viewport.Width;
            var height = _device.Viewport.Height;
            UploadBuffers(data);
            _effect.World = Matrix.Identity;
            _effect.View = Matrix.Identity;
            // Top is 0 and bottom is the height, so y grows downwards as in the GUI's coordinates.
            _effect.Projection = Matrix.CreateOrthographicOffCenter(0f, width, height, 0f, -1f, 1f);
            // Bound only after UploadBuffers, which may have replaced either buffer with a larger
            // one.
            _device.SetVertexBuffer(_vertexBuffer);
            _device.Indices = _indexBuffer;
            // The lists lie back to back in the shared buffers while each list's indices count
            // from its own start. After a first list of 100 vertices and 150 indices, the second
            // draws from vertex 100 and index 150.
            var vertexOffset = 0;
            var indexOffset = 0;
            for (var n = 0; n < data.CmdListsCount; n++)
            {
                var list = data.CmdListsRange[n];
                for (var c = 0; c < list.CmdBuffer.Size; c++)
                {
                    var cmd = list.CmdBuffer[c];
                    if (cmd.UserCallback != IntPtr.Zero || cmd.ElemCount == 0) continue;
                    if (!_textures.TryGetValue(cmd.TextureId, out var texture)) continue;
                    var clip = cmd.ClipRect;
                    // ClipRect holds left, top, right and bottom edges, cut here to the viewport.
                    // In a 540x960 view, (-10, 20, 300, 2000) becomes x 0, y 20, width 300, height
                    // 940.
                    var x = (int)Math.Max(0f, clip.X);
                    var y = (int)Math.Max(0f, clip.Y);
                    var w = (int)Math.Min(width, clip.Z) - x;
                    var h = (int)Math.Min(height, clip.W) - y;
                    if (w <= 0 || h <= 0) continue;
                    _device.ScissorRectangle = new Rectangle(x, y, w, h);
                    _effect.Texture = texture;
                    foreach (var pass in _effect.CurrentTechnique.Passes)
                    {
                        pass.Apply();
                        // ElemCount counts indices, so 6 of them make 2 triangles.
                        _device.DrawIndexedPrimitives(PrimitiveType.TriangleList,
                            (int)cmd.VtxOffset + vertexOffset, (int)cmd.IdxOffset + indexOffset, (int)cmd.ElemCount / 3);
                    }
                }
                vertexOffset += list.VtxBuffer.Size;
                indexOffset += list.IdxBuffer.Size;
            }
        }
        finally
        {
            // Put back even when a draw throws, so what is drawn next does not inherit the GUI's
            // scissor or blending.
            _device.Viewport = lastViewport;
            _device.ScissorRectangle = lastScissor;
            _device.RasterizerState = lastRasterizer;
            _device.BlendState = lastBlend;
            _device.DepthStencilState = lastDepth;
            _device.SamplerStates[0] = lastSampler;
        }
    }

    private void UploadBuffers(ImDrawDataPtr data)
    {
        if (data.TotalVtxCount > _vertexCapacity)
        {
            _vertexBuffer?.Dispose();
            // Half as much again, so a slowly growing GUI does not reallocate each frame: 1000
            // vertices make room for 1500. The old contents need no copying, since every upload
            // rewrites all lists.
            _vertexCapacity = (int)(data.TotalVtxCount * 1.5f);
            _vertexBuffer = new DynamicVertexBuffer(_device, DrawVertDeclaration, _vertexCapacity, BufferUsage.None);
            _vertexData = new byte[_vertexCapacity * DrawVertDeclaration.VertexStride];
        }
        if (data.TotalIdxCount > _indexCapacity)
        {
            _indexBuffer?.Dispose();
            _indexCapacity = (int)(data.TotalIdxCount * 1.5f);
            // The element size must agree with the two bytes per index used for the staging array
            // and the copies.
            _indexBuffer = new DynamicIndexBuffer(_device, IndexElementSize.SixteenBits, _indexCapacity, BufferUsage.None);
            _indexData = new byte[_indexCapacity * sizeof(ushort)];
        }
        var vtxBytes = 0;
        var idxBytes = 0;
        for (var n = 0; n < data.CmdListsCount; n++)
        {
            var list = data.CmdListsRange[n];
            var v = list.VtxBuffer.Size * DrawVertDeclaration.VertexStride;
            var i = list.IdxBuffer.Size * sizeof(ushort);
            // Offsets are in bytes: a list of 100 vertices moves the next one on by 2000.
            Marshal.Copy(list.VtxBuffer.Data, _vertexData, vtxBytes, v);
            Marshal.Copy(list.IdxBuffer.Data, _indexData, idxBytes, i);
            vtxBytes += v;
            idxBytes += i;
        }
        // Discard gives up the old contents, so the upload need not wait for the GPU to finish
        // reading the last frame's.
        _vertexBuffer!.SetData(_vertexData, 0, vtxBytes, SetDataOptions.Discard);
        _indexBuffer!.SetData(_indexData, 0, idxBytes, SetDataOptions.Discard);
    }

    /// <summary>
    /// Releases only what this class created; textures registered by callers stay theirs.
    /// </summary>
    public void Dispose()
    {
        _vertexBuffer?.Dispose();
        _indexBuffer?.Dispose();
        _fontTexture?.Dispose();
        _effect.Dispose();
        _rasterizer.Dispose();
    }
}
