using Splashfield.Game.Collectibles;
using Splashfield.Game.Painting;
using Splashfield.Platform;
using Splashfield.Platform.Rendering;

namespace Splashfield.Game.Painting;

/// <summary>
/// Puts a level's pictures on the painting: its line art on the board, and its finished picture into every splash,
/// which then uncovers that picture where it lies, so the last splash completes it.
/// </summary>
public sealed class PaintingPictures
{
    /// <summary>Draw orders on the board: the board itself, line art beneath the splashes, the splashes, line art on top.</summary>
    public const int BoardOrder = 0, LineArtBeneath = 1, SplashOrder = 2, LineArtOnTop = 3;

    private readonly SpriteRenderer _lineArt;
    private readonly IReadOnlyList<Splash> _splashes;

    public PaintingPictures(SpriteRenderer lineArt, IReadOnlyList<Splash> splashes)
    {
        _lineArt = lineArt;
        _splashes = splashes;
    }

    /// <summary>
    /// Shows <paramref name="lineArt"/> and lets the splashes uncover <paramref name="painted"/>. Without a finished
    /// picture the splashes are tinted blobs instead, and the line art goes on top of them so it stays readable.
    /// </summary>
    public void Show(Sprite? lineArt, Sprite? painted)
    {
        _lineArt.Sprite = lineArt;
        // A finished picture carries its own line art: beneath the splashes the board's shows only where nothing is painted.
        _lineArt.SortingOrder = painted is null ? LineArtOnTop : LineArtBeneath;
        foreach (var splash in _splashes)
        {
            if (splash.Renderer is not { } renderer) continue;
            renderer.Reveal = painted;
            if (painted is not null) renderer.Color = Color.White;
        }
    }
}
