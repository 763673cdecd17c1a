using Splashfield.Platform.Rendering;

namespace Splashfield.Game.UI;

/// <summary>The picture shown by the level-completed screen; the game's painting effect can take this role.</summary>
public interface ILevelCompletePainting
{
    void SetPainting(Sprite? levelSprite);
}
