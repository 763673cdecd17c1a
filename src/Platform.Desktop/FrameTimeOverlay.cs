using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Splashfield.Desktop;

/// <summary>Shows the smoothed frame time and rate in the top-left corner while <see cref="Visible"/>.</summary>
internal sealed class FrameTimeOverlay : IOverlayRenderer
{
    private double _smoothedMs = -1;
    private string _text = string.Empty;
    private int _framesSinceText;

    public int Order => 1000;

    /// <summary>Set by the demo scene's behaviour while it runs.</summary>
    public static bool Visible { get; set; }

    /// <summary>Feeds one frame's real duration.</summary>
    public void Record(double seconds)
    {
        var ms = seconds * 1000.0;
        _smoothedMs = _smoothedMs < 0 ? ms : _smoothedMs * 0.9 + ms * 0.1;
        // A new string only a few times a second keeps the overlay from allocating every frame.
        if (++_framesSinceText >= 15 || _text.Length == 0)
        {
            _framesSinceText = 0;
            var fps = _smoothedMs > 0.001 ? 1000.0 / _smoothedMs : 0;
            _text = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{_smoothedMs:0.0} ms  {fps:0} fps");
        }
    }

    public void Draw(GraphicsDevice device, SpriteBatch spriteBatch)
    {
        if (!Visible || _text.Length == 0) return;
        var font = DesktopFonts.Regular?.GetFont(20);
        if (font is null) return;
        spriteBatch.Begin(blendState: BlendState.AlphaBlend);
        spriteBatch.DrawString(font, _text, new Vector2(11, 11), Color.Black * 0.6f);
        spriteBatch.DrawString(font, _text, new Vector2(10, 10), Color.White);
        spriteBatch.End();
    }
}
