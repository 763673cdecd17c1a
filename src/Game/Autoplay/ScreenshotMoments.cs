using Splashfield.Game.Progression;
using Splashfield.Game.State;
using Splashfield.Game.UI;
using Splashfield.Platform;

namespace Splashfield.Game.Autoplay;

/// <summary>
/// Tells a host when the game shows something worth a picture: the start screen once the loading
/// screen has gone and it has settled, play well under way, and the finished picture. Each moment
/// comes once; poll after every frame.
/// </summary>
public sealed class ScreenshotMoments
{
    public const string StartScreen = "start";
    public const string Play = "play";
    public const string Completed = "complete";

    /// <summary>
    /// Seconds each view must have been up (animations settle) before its moment comes. Counted in
    /// time, not frames: on a slow machine the auto-player leaves the start screen after
    /// <see cref="AutoplayBot.StartScreenPause"/> seconds, however few frames that was.
    /// </summary>
    public const float StartSeconds = 0.75f, PlaySeconds = 2.5f, CompletedSeconds = 0.7f;

    private float _start, _play, _completed;
    private bool _startDone, _playDone, _completedDone;

    public bool AllDone => _startDone && _playDone && _completedDone;

    /// <summary>The moment that has come with this frame, or null.</summary>
    public string? Poll()
    {
        var gm = GameManager.Instance;
        var lm = LevelManager.Instance;
        var ui = UIScreenController.Instance;

        var completedUp = UIManager.Instance?.LevelCompletedScreen is { } done && done.Node.ActiveInHierarchy;
        // The next level's start screen opens under the finished picture: it only counts once that has gone.
        var covered = completedUp
            || Node.FindObjectOfType<LoadingScreenController>() is { Finished: false }
            || AutoplaySettings.OverlayAnswerPoint?.Invoke() is not null
            || AutoplaySettings.OverlayUp?.Invoke() == true;
        var startUp = !covered && ui is { currentScreenType: UIScreenType.Start } && ui.startScreen.Node.ActiveInHierarchy
            && gm is { GameState: GameState.Pause };
        if (Count(ref _start, startUp, StartSeconds, ref _startDone)) return StartScreen;

        var playing = gm is { GameState: GameState.Game } && lm is { State: LevelManagerState.None } && lm.CollectedCount > 0;
        if (Count(ref _play, playing, PlaySeconds, ref _playDone)) return Play;

        if (Count(ref _completed, completedUp, CompletedSeconds, ref _completedDone)) return Completed;
        return null;
    }

    private static bool Count(ref float seconds, bool showing, float needed, ref bool done)
    {
        if (done) return false;
        seconds = showing ? seconds + Time.UnscaledDeltaTime : 0f;
        if (seconds < needed) return false;
        done = true;
        return true;
    }
}
