using Splashfield.Platform;
using Splashfield.Platform.Rendering;
using Splashfield.Platform.UI;

namespace Splashfield.Game.UI;

/// <summary>Shows a level's picture in an image; the level-completed screen's painting unless the game supplies its own.</summary>
public sealed class LevelPicture : Component, ILevelCompletePainting
{
    public Image Image { get; set; } = null!;
    public Sprite? Current { get; private set; }

    public void SetPainting(Sprite? levelSprite)
    {
        Current = levelSprite;
        Image.Sprite = levelSprite is null ? null : UiSprite.FromSprite(levelSprite);
    }
}
