namespace Splashfield.Game.UI;

/// <summary>The picture shown by the level-completed screen; the game's painting effect can take this role.</summary>
public interface ILevelCompletePainting
{
    /// <summary>Shows a level's picture, by its resource path.</summary>
    void SetPainting(string levelSprite);
}
