using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Splashfield.Platform.UI;
using PColor = Splashfield.Platform.Color;
using PScreen = Splashfield.Platform.Screen;
using PVector2 = System.Numerics.Vector2;
using RectangleF = System.Drawing.RectangleF;
using URect = Splashfield.Platform.Rect;

namespace Splashfield.Desktop;

/// <summary>
/// Draws every active canvas in layer order with one SpriteBatch and FontStashSharp: images
/// (flat colour, sprite, 9-slice, linear and radial fills), rich-text runs, input carets, and scissor
/// clipping under masks. Layers with the highest order (opened drop-down lists) come last. Call
/// <see cref="Install"/> once so layout measures text with the real fonts.
/// </summary>
public sealed class UiRenderer : IOverlayRenderer, IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    /// <summary>
    /// A single white pixel that takes on the tint, used for images without a texture and for the
    /// caret.
    /// </summary>
    private readonly Texture2D _white;
    private readonly UiFontSystems _fonts = new();
    private readonly UiTextureCache _textures;
    private readonly List<UiDrawItem> _items = new();
    /// <summary>
    /// Reused between radial images, so its contents hold only until the next DrawRadial.
    /// </summary>
    private readonly List<PVector2> _polygon = new();
    private readonly RasterizerState _scissor = new() { ScissorTestEnable = true, CullMode = CullMode.None };
    private readonly BasicEffect _effect;
    private URect? _currentClip;
    /// <summary>
    /// True exactly while _batch is between its Begin and End; Begin and End rely on it to be
    /// harmless when called twice.
    /// </summary>
    private bool _begun;
    private Matrix _toWindow;

    public UiRenderer(GraphicsDevice device)
    {
        _device = device;
        _batch = new SpriteBatch(device);
        _white = new Texture2D(device, 1, 1);
        _white.SetData(new[] { Microsoft.Xna.Framework.Color.White });
        _textures = new UiTextureCache(device);
        // Vertex colours are enabled because the radial path passes its tint in the vertices.
        _effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true };
        AboveGui = new AboveGuiLayers(this);
    }

    /// <summary>The overlay that draws the layers above the immediate-mode GUI (the developer console), after everything else.</summary>
    public IOverlayRenderer AboveGui { get; }

    public ITextMeasurer Measurer => _fonts;

    /// <summary>Above the scene, below the immediate-mode GUI.</summary>
    public int Order => 100;

    /// <summary>
    /// Draws with this renderer's own device and batch, so the shared batch passed in is left
    /// untouched.
    /// </summary>
    void IOverlayRenderer.Draw(GraphicsDevice device, SpriteBatch spriteBatch) => Draw(aboveGui: false);

    /// <summary>Makes UI layout use this renderer's font metrics.</summary>
    public void Install() => TextMeasurement.Current = _fonts;

    internal (int Textures, long TextureBytes, int Atlases, long AtlasBytes, long FontFileBytes) MemoryUse()
    {
        var (textures, textureBytes) = _textures.MemoryUse();
        var (atlases, atlasBytes, files) = _fonts.MemoryUse();
        return (textures, textureBytes, atlases, atlasBytes, files);
    }

    /// <summary>Draws the canvases below the immediate-mode GUI, above it, or (null) all, over what is on the current render target.</summary>
    public void Draw(bool? aboveGui = null)
    {
        // Nothing of this frame's text is queued yet: a font system grown past its bound starts afresh here.
        if (aboveGui != true)
        {
            _fonts.TrimAtlases();
            _textures.NextFrame();
        }
        UiDrawList.Build(_items, aboveGui);
        if (_items.Count == 0) return;
        var vp = _device.Viewport;
        _toWindow = Matrix.CreateScale(vp.Width / (float)PScreen.Width, vp.Height / (float)PScreen.Height, 1);
        _currentClip = null;
        foreach (var item in _items)
        {
            if (item.Clip is { } clip && (clip.Width <= 0 || clip.Height <= 0)) continue;
            if (item.ScreenRect.Width <= 0 && item.Graphic is Image) continue;
            SetClip(item.Clip);
            switch (item.Graphic)
            {
                case Image image: DrawImage(image, item); break;
                case Text text: DrawText(text, item); break;
            }
        }
        End();
        _items.Clear();
    }

    private void Begin()
    {
        if (_begun) return;
        if (_currentClip is { } clip)
        {
            // The batch matrix does not affect the scissor rectangle, which is in device pixels,
            // so the clip is flipped and scaled by hand. At a scale of 1.5, an x of 10.4 becomes
            // 15.6 and is floored to 15, while sizes are rounded up.
            var r = ToWindow(clip);
            var vp = _device.Viewport.Bounds;
            var sx = vp.Width / (float)PScreen.Width;
            var sy = vp.Height / (float)PScreen.Height;
            var rect = new Rectangle((int)MathF.Floor(r.X * sx), (int)MathF.Floor(r.Y * sy), (int)MathF.Ceiling(r.Width * sx), (int)MathF.Ceiling(r.Height * sy));
            // Keeps the scissor inside the viewport when a mask hangs over the screen edge.
            _device.ScissorRectangle = Rectangle.Intersect(rect, vp);
            _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, _scissor, null, _toWindow);
        }
        else _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone, null, _toWindow);
        _begun = true;
    }

    private void End()
    {
        if (!_begun) return;
        _batch.End();
        _begun = false;
    }

    private void SetClip(URect? clip)
    {
        // Neighbouring items under the same clip share one batch. The _begun test makes the first
        // item open a batch even though its clip may equal the initial null.
        if (_begun && clip == _currentClip) return;
        // Ends before the clip changes, because queued sprites are drawn at End and would
        // otherwise be cut by the next scissor rectangle.
        End();
        _currentClip = clip;
        Begin();
    }

    // Screen space is y-up from the bottom-left; the window is y-down from the top-left.
    private static RectangleF ToWindow(URect r) => new(r.X, PScreen.Height - r.YMax, r.Width, r.Height);

    private static Microsoft.Xna.Framework.Color Premultiplied(PColor c)
    {
        // AlphaBlend expects colours already multiplied by alpha: (1, 0.5, 0) at alpha 0.5 becomes
        // (0.5, 0.25, 0, 0.5).
        var a = Math.Clamp(c.A, 0, 1);
        return new Microsoft.Xna.Framework.Color(Math.Clamp(c.R, 0, 1) * a, Math.Clamp(c.G, 0, 1) * a, Math.Clamp(c.B, 0, 1) * a, a);
    }

    private void DrawImage(Image image, in UiDrawItem item)
    {
        if (item.Color.A <= 0) return;
        var color = Premultiplied(item.Color);
        // With no sprite, or no texture for it, this stays null and the image is drawn as a flat
        // tinted rectangle from _white.
        var texture = image.Sprite is { } sprite ? _textures.Get(sprite) : null;
        var source = image.Sprite is { } sp && texture is not null
            ? sp.SourceRect is { } sr ? new RectangleF(sr.X, sr.Y, sr.Width, sr.Height) : new RectangleF(0, 0, texture.Width, texture.Height)
            : new RectangleF(0, 0, 1, 1);
        var tex = texture ?? _white;
        var dest = item.ScreenRect;

        // Shrinks the target to the source's shape and centres it. A 200 x 100 source in a 300 x
        // 100 target has aspect 2 against 3, so the width becomes 200 and x moves by 50.
        if (image.PreserveAspect && texture is not null && image.Type != ImageType.Sliced && source.Height > 0 && dest.Height > 0)
        {
            var aspect = source.Width / source.Height;
            if (dest.Width / dest.Height > aspect)
            {
                var w = dest.Height * aspect;
                dest = new URect(dest.X + (dest.Width - w) / 2, dest.Y, w, dest.Height);
            }
            else
            {
                var h = dest.Width / aspect;
                dest = new URect(dest.X, dest.Y + (dest.Height - h) / 2, dest.Width, h);
            }
        }

        switch (image.Type)
        {
            // A sliced image without a border or texture fails this guard and falls to the default
            // case, a plain stretch.
            case ImageType.Sliced when image.Sprite is { } s && texture is not null && s.Border != System.Numerics.Vector4.Zero:
                DrawSliced(tex, source, s.Border, dest, item.Scale, color);
                break;
            case ImageType.Filled when image.FillMethod == FillMethod.Radial360:
                DrawRadial(image, tex, source, dest, color);
                break;
            case ImageType.Filled:
                var f = image.FilledFraction();
                if (f.Width <= 0 || f.Height <= 0) return;
                // Target and source are cut by the same fractions, so a partial fill crops the
                // picture and does not squeeze it. For the bottom quarter, f.Y is 0 and f.Height
                // 0.25, and the source starts three quarters of the way down.
                var part = new URect(dest.X + dest.Width * f.X, dest.Y + dest.Height * f.Y, dest.Width * f.Width, dest.Height * f.Height);
                // Source rows run top-down, fractions bottom-up.
                var src = new RectangleF(source.X + source.Width * f.X, source.Y + source.Height * (1 - f.YMax), source.Width * f.Width, source.Height * f.Height);
                Blit(tex, src, part, color);
                break;
            default:
                Blit(tex, source, dest, color);
                break;
        }
    }

    private void Blit(Texture2D texture, RectangleF source, URect dest, Microsoft.Xna.Framework.Color color)
    {
        if (dest.Width <= 0 || dest.Height <= 0) return;
        var w = ToWindow(dest);
        // The source must be whole pixels and at least one wide and high, so the division below
        // cannot be by zero. The scale is taken from these rounded sizes, so the target is still
        // filled exactly.
        var src = new Rectangle((int)source.X, (int)source.Y, Math.Max(1, (int)MathF.Round(source.Width)), Math.Max(1, (int)MathF.Round(source.Height)));
        var scale = new Vector2(w.Width / src.Width, w.Height / src.Height);
        _batch.Draw(texture, new Vector2(w.X, w.Y), src, color, 0f, Vector2.Zero, scale, SpriteEffects.None, 0f);
    }

    private void DrawSliced(Texture2D texture, RectangleF source, System.Numerics.Vector4 border, URect dest, PVector2 scale, Microsoft.Xna.Framework.Color color)
    {
        // Border: left, bottom, right, top in texture pixels; drawn at one canvas unit per pixel.
        float l = border.X, b = border.Y, r = border.Z, t = border.W;
        // Each border is capped at half the target, so opposite borders meet but do not cross: two
        // 20-unit borders in a width of 30 become 15 each.
        var dl = Math.Min(l * scale.X, dest.Width / 2);
        var dr = Math.Min(r * scale.X, dest.Width / 2);
        var db = Math.Min(b * scale.Y, dest.Height / 2);
        var dt = Math.Min(t * scale.Y, dest.Height / 2);
        float[] sx = { source.X, source.X + l, source.X + source.Width - r, source.X + source.Width };
        float[] sy = { source.Y, source.Y + t, source.Y + source.Height - b, source.Y + source.Height }; // top-down
        float[] dx = { dest.X, dest.X + dl, dest.XMax - dr, dest.XMax };
        float[] dy = { dest.YMax, dest.YMax - dt, dest.Y + db, dest.Y }; // top-down in screen y-up
        for (var row = 0; row < 3; row++)
            for (var col = 0; col < 3; col++)
            {
                var src = new RectangleF(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
                // dy falls from top to bottom, so a row's lower edge is dy[row + 1] and its upper
                // edge dy[row].
                var d = URect.FromMinMax(new PVector2(dx[col], dy[row + 1]), new PVector2(dx[col + 1], dy[row]));
                // A zero border, or borders that use up the whole source, leave cells with no
                // pixels. Blit would widen those to one pixel, so they are skipped here.
                if (src.Width <= 0 || src.Height <= 0) continue;
                Blit(texture, src, d, color);
            }
    }

    private void DrawRadial(Image image, Texture2D texture, RectangleF source, URect dest, Microsoft.Xna.Framework.Color color)
    {
        image.RadialPolygon(_polygon);
        if (_polygon.Count < 3) return;
        // Sends the queued sprites to the device first; the triangles below are drawn at once and
        // would otherwise land beneath images that belong under them.
        End();
        // A fan around point 0 turns n points into n - 2 triangles: 6 points give 4 triangles and
        // 12 vertices.
        var vertices = new VertexPositionColorTexture[(_polygon.Count - 2) * 3];
        var n = 0;
        for (var i = 1; i < _polygon.Count - 1; i++)
        {
            vertices[n++] = Vertex(_polygon[0]);
            vertices[n++] = Vertex(_polygon[i]);
            vertices[n++] = Vertex(_polygon[i + 1]);
        }
        var vp = _device.Viewport;
        _effect.Texture = texture;
        // Vertices are in screen units like the sprites, so the same matrix scales them; the
        // projection then maps viewport pixels with y down.
        _effect.World = _toWindow;
        _effect.View = Matrix.Identity;
        _effect.Projection = Matrix.CreateOrthographicOffCenter(0, vp.Width, vp.Height, 0, 0, 1);
        _device.BlendState = BlendState.AlphaBlend;
        // The scissor rectangle is still the one Begin set for this clip, so masks cut radial
        // fills too.
        _device.RasterizerState = _currentClip is null ? RasterizerState.CullNone : _scissor;
        _device.SamplerStates[0] = SamplerState.LinearClamp;
        foreach (var pass in _effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            _device.DrawUserPrimitives(PrimitiveType.TriangleList, vertices, 0, vertices.Length / 3);
        }
        // Reopens the batch under the same clip, so the caller finds it as it was.
        Begin();

        VertexPositionColorTexture Vertex(PVector2 f)
        {
            // f is a fraction of the rectangle with y up. The position flips it against the screen
            // height and v flips it within the source, so the image stays upright.
            var x = dest.X + dest.Width * f.X;
            var y = PScreen.Height - (dest.Y + dest.Height * f.Y);
            var u = (source.X + source.Width * f.X) / texture.Width;
            var v = (source.Y + source.Height * (1 - f.Y)) / texture.Height;
            return new VertexPositionColorTexture(new Vector3(x, y, 0), color, new Vector2(u, v));
        }
    }

    private void DrawText(Text text, in UiDrawItem item)
    {
        if (item.GroupAlpha <= 0) return;
        var layout = text.GetLayout();
        var rect = item.ScreenRect;
        var scale = item.Scale;
        var top = PScreen.Height - rect.YMax;
        var tint = text.StateTint;
        var font = text.EffectiveFont;
        foreach (var run in layout.Runs)
        {
            if (run.Text.Length == 0 || string.IsNullOrWhiteSpace(run.Text)) continue;
            var c = run.Style.Color * tint;
            c = c with { A = c.A * item.GroupAlpha };
            if (c.A <= 0) continue;
            var (sprite, offset, spacing, glyphScale) = PlaceRun(_fonts, font, run, scale);
            _batch.DrawString(sprite, run.Text, new Vector2(rect.X + offset.X, top + offset.Y), Premultiplied(c), scale: new Vector2(glyphScale), characterSpacing: spacing);
        }
        if (text.Transform.Parent?.Node.GetComponent<InputField>() is { } field && field.TextComponent == text && field.CaretVisible)
            DrawCaret(field, text, layout, item);
    }

    /// <summary>
    /// Where a laid-out run is drawn in window pixels, relative to its text's top-left: the font at
    /// the drawn size, the offset, and the character spacing that makes it span its laid-out width.
    /// Layout measures at canvas size, but glyph advances snap to whole pixels at every size, so the
    /// same run drawn at another size comes out a few pixels wider or narrower; unfitted, a run runs
    /// into the next one and eats the space between them. The font comes from the size ladder, with the
    /// scale that takes it to the drawn size; the spacing is in the font's own pixels, before that scale.
    /// </summary>
    internal static (DynamicSpriteFont Sprite, Vector2 Offset, float Spacing, float GlyphScale) PlaceRun(UiFontSystems fonts, UiFont font, in PlacedRun run, PVector2 scale)
    {
        var sprite = fonts.GetDrawFont(font, run.Style.FontStyle, run.Style.Size * scale.Y, out var glyphScale);
        // Runs of one line share their bottom, so mixed sizes sit on one baseline.
        var own = fonts.LineHeight(font, run.Style.Size);
        var offset = new Vector2(run.X * scale.X, (run.Top + Math.Max(0, run.LineHeight - own)) * scale.Y);
        return (sprite, offset, SpacingToFit(sprite, run.Text, run.Width * scale.X / glyphScale), glyphScale);
    }

    private static float SpacingToFit(DynamicSpriteFont sprite, string text, float width)
    {
        var glyphs = 0;
        // Counts runes, not chars, so a surrogate pair is one glyph.
        foreach (var _ in text.EnumerateRunes()) glyphs++;
        if (glyphs < 2 || width <= 0) return 0;
        // Spreads the difference over the gaps: 7 glyphs measuring 94 in a width of 100 get 1
        // extra in each of 6 gaps. The result is negative when the text measures too wide.
        return (width - sprite.MeasureString(text).X) / (glyphs - 1);
    }

    private void DrawCaret(InputField field, Text text, TextLayout layout, in UiDrawItem item)
    {
        var rect = item.ScreenRect;
        var scale = item.Scale;
        var lineHeight = _fonts.LineHeight(text.EffectiveFont, layout.FontSize);
        // An empty field has no run to start from, so the alignment decides where the caret
        // stands. Dividing by scale gives layout units, which are scaled back when the rectangle
        // is built.
        var startX = layout.Runs.Count > 0 ? layout.Runs[0].X : text.Alignment switch
        {
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => rect.Width / scale.X / 2,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => rect.Width / scale.X,
            _ => 0,
        };
        var topOffset = layout.Runs.Count > 0 ? layout.Runs[0].Top : (rect.Height / scale.Y - lineHeight) / 2;
        // The caret position is capped at the text's length, so a shortened value cannot push the
        // slice out of range.
        var prefix = field.Value[..Math.Min(field.CaretPosition, field.Value.Length)];
        var x = startX + _fonts.MeasureWidth(prefix, text.EffectiveFont, text.FontStyle, layout.FontSize);
        // The offset runs down from the top while y runs up. With YMax 100, offset 5, line height
        // 20 and scale 1, the caret spans 75 to 95. It is at least 2 units wide.
        var caret = new URect(rect.X + x * scale.X, rect.YMax - (topOffset + lineHeight) * scale.Y, Math.Max(2, 2 * scale.X), lineHeight * scale.Y);
        Blit(_white, new RectangleF(0, 0, 1, 1), caret, Premultiplied(field.CaretColor with { A = field.CaretColor.A * item.GroupAlpha }));
    }

    public void Dispose()
    {
        _batch.Dispose();
        _white.Dispose();
        _effect.Dispose();
        _scissor.Dispose();
        _textures.Dispose();
        _fonts.Dispose();
        // Layout would otherwise go on measuring with disposed fonts. The check leaves alone a
        // measurer that someone else has installed since.
        if (ReferenceEquals(TextMeasurement.Current, _fonts)) TextMeasurement.Current = FixedTextMeasurer.Instance;
    }

    /// <summary>
    /// Shares the owner's batch, fonts and item list, which works because each Draw closes the
    /// batch and empties the list before it returns.
    /// </summary>
    private sealed class AboveGuiLayers(UiRenderer owner) : IOverlayRenderer
    {
        // After the immediate-mode GUI (2000) and every other overlay, ads included.
        public int Order => 10_000;

        public void Draw(GraphicsDevice device, SpriteBatch spriteBatch) => owner.Draw(aboveGui: true);
    }
}
