using Splashfield.Game.Progression;
using Splashfield.Game.Screens;
using Splashfield.Game.State;
using Splashfield.Platform;

namespace Splashfield.Game.Scene;

/// <summary>
/// Starts the first level when no screens took that job: the screens' controller calls
/// <see cref="LevelManager.StartLevel()"/> itself once it has started, else this does, one frame in.
/// </summary>
public sealed class GameStarter : Behaviour
{
    private int _frames;

    protected override void Update()
    {
        if (++_frames < 2) return;
        Enabled = false;
        if (!GameScreens.Installed && LevelManager.Instance is { State: LevelManagerState.None } lm && lm.CurrentLevelData is null)
            lm.StartLevel();
    }
}
