using Splashfield.Platform;
using Splashfield.Platform.Rendering;

namespace Splashfield.Game.UI;

/// <summary>Holds the level-completed screen, which the level loop opens after every normal level.</summary>
public sealed class UIManager : Behaviour
{
    public static UIManager? Instance { get; private set; }

    public LevelCompletedScreen LevelCompletedScreen { get; set; } = null!;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Shows the finished picture of the level just completed.</summary>
    public void OpenLevelCompletedScreen(Sprite? _completedLevelSprite)
    {
        LevelCompletedScreen.Painting?.SetPainting(_completedLevelSprite);
        LevelCompletedScreen.Show();
    }

    internal static void ResetState() => Instance = null;
}
