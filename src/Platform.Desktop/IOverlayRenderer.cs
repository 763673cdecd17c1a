using Microsoft.Xna.Framework.Graphics;

namespace Splashfield.Desktop;

/// <summary>Draws on top of the 3D scene each frame (retained UI, the immediate-mode GUI, developer text).</summary>
public interface IOverlayRenderer
{
    /// <summary>Lower orders draw first (further back).</summary>
    int Order { get; }

    /// <summary>Draws into the current render target, which is <see cref="Splashfield.Platform.Screen"/>-sized.</summary>
    void Draw(GraphicsDevice device, SpriteBatch spriteBatch);

    /// <summary>
    /// Called before every engine frame, after the window's input was read: an overlay that takes
    /// input (the immediate-mode GUI) reads it here, before the engine turns the pointer into fingers.
    /// </summary>
    void BeforeFrame(DesktopGame game) { }
}
