/*
 * Checks how the screens replace one another: which screen the controller calls current and
 * previous, which nodes are active, and what state and calls reach the game flow. Requests go in
 * through the controller, through button presses or through GameScreens.Current, and all of them
 * show up in the same controller. The rig's flow records the calls it gets, so a test can assert
 * on them without playing a level. Some changes show at once and others only after a closing
 * animation, so the place of each wait is part of what is tested.
 */
using Splashfield.Game.Screens;
using Splashfield.Game.State;
using Splashfield.Game.UI;
using Splashfield.Platform.Rendering;
using Splashfield.Platform.UI;

namespace Splashfield.Game.Tests.UI;

[Collection("Engine")]
public sealed class ScreenFlowTests
{
    [Fact]
    public void The_controller_starts_the_first_level_once_and_installs_itself_as_the_games_screens()
    {
        using var rig = new UiRig();
        rig.Wait(0.5f);
        // Comparing the whole list also catches a second start or any other call made during the
        // half second.
        Assert.Equal(["StartLevel"], rig.Flow.Calls);
        Assert.Same(rig.Controller, UIScreenController.Instance);
        Assert.IsType<UiGameScreens>(GameScreens.Current);
        // Starting the level opens no screen; the first one appears only on request.
        Assert.Equal(UIScreenType.None, rig.Controller.currentScreenType);
    }

    [Fact]
    public void Start_game_level_completed_and_start_again()
    {
        using var rig = new UiRig();
        var c = rig.Controller;

        // The argument says whether a bonus run comes next. False gives the skin button and no
        // banner, true the reverse.
        c.OpenStartScreen(false);
        Assert.Equal(UIScreenType.Start, c.currentScreenType);
        Assert.True(rig.Start.Node.ActiveSelf);
        Assert.True(rig.Start.SkinButtonGroup.ActiveSelf);
        Assert.False(rig.Start.BonusBanner.ActiveSelf);
        Assert.Equal("LEVEL 1", rig.Start.LevelText!.Value);

        // The first drag: the game screen replaces the start screen and the bar is reset.
        GameScreens.Current.OpenGameScreen();
        GameScreens.Current.SetupProgressBar(1, 2, 0);
        Assert.Equal((UIScreenType.Start, UIScreenType.Game), (c.previousScreenType, c.currentScreenType));
        Assert.False(rig.Start.Node.ActiveSelf);
        Assert.True(rig.Game.Node.ActiveSelf);
        Assert.True(rig.Game.NormalContent.ActiveSelf);

        // Completion: the picture shows for three seconds over whatever is open.
        var picture = Sprite.Create(new Texture2D(8, 8));
        GameScreens.Current.OpenLevelCompletedScreen(picture);
        var completed = UIManager.Instance!.LevelCompletedScreen;
        Assert.True(completed.Node.ActiveInHierarchy);
        var painting = (LevelCompletePainting)completed.Painting!;
        Assert.Same(picture, painting.Current);
        // The text and the colour can differ from run to run, so only membership in their pools is
        // checked. All splashes must then share the one chosen colour.
        Assert.Contains(painting.CongratsText.Value, LevelCompletePainting.congratsTexts);
        Assert.Contains(painting.randomColor, UIHelper.Default.SplashColors);
        Assert.All(painting.SplashSprites, s => Assert.Equal(painting.randomColor, s.Color));
        // The two waits bracket the three-second mark: still shown at 2.9 s, gone at 3.1 s.
        rig.Wait(2.9f);
        Assert.True(completed.Node.ActiveSelf);
        rig.Wait(0.2f);
        Assert.False(completed.Node.ActiveSelf);
        Assert.False(completed.PaintingNode.ActiveSelf);

        GameScreens.Current.OpenStartScreen(false);
        // The previous screen is Game, so the completion picture laid over it never entered the
        // controller's history.
        Assert.Equal((UIScreenType.Game, UIScreenType.Start), (c.previousScreenType, c.currentScreenType));
        Assert.False(rig.Game.Node.ActiveSelf);
        Assert.True(rig.Start.Node.ActiveSelf);
    }

    [Fact]
    public void Before_a_bonus_run_the_banner_replaces_the_skin_button_and_closes_with_the_screen()
    {
        using var rig = new UiRig();
        rig.Controller.OpenStartScreen(true);
        Assert.False(rig.Start.SkinButtonGroup.ActiveSelf);
        Assert.True(rig.Start.BonusBanner.ActiveSelf);
        rig.Wait(1f);
        Assert.Equal("Open", rig.Start.ScreenAnimator.GetCurrentStateInfo(0).Name);

        // Bonus mode is switched on before the game screen opens, so the overlay takes part in the
        // hand-over from the first frame.
        rig.Game.SetBonusLevelActive(true);
        rig.Controller.OpenGameScreen();
        // The banner plays its closing first; the start screen goes once that is over. Meanwhile the two cross-fade:
        // the overlay's countdown and quest bar never stand at full strength over the banner and the level pill.
        Assert.True(rig.Start.Node.ActiveSelf);
        var overlay = rig.Game.BonusLevelScreen.Node.GetComponent<CanvasGroup>()!;
        var start = rig.Start.Node.GetComponent<CanvasGroup>()!;
        var frames = 0;
        for (; rig.Start.Node.ActiveSelf && frames < 100; frames++)
        {
            // The two alphas may add up to little more than 1: 0.5 with 0.5 passes, 0.8 with 0.8
            // fails. This has to hold on every frame until the start screen goes.
            Assert.True(overlay.Alpha + start.Alpha <= 1.1f, $"frame {frames}: overlay {overlay.Alpha:0.00} over start screen {start.Alpha:0.00}");
            rig.Host.Step();
        }
        // At 20 ms a frame the range is 0.2 to 0.8 s. The loop's limit of 100 frames only ends the
        // test if the start screen never closes.
        Assert.InRange(frames, 10, 40); // a hand-over of about half a second, not a cut
        rig.Wait(0.2f);
        Assert.False(rig.Start.BonusBanner.ActiveSelf);
        Assert.False(rig.Start.Node.ActiveSelf);
        Assert.True(rig.Game.Node.ActiveSelf);
        Assert.Equal(1f, overlay.Alpha);

        // The next start screen is whole again.
        rig.Controller.OpenStartScreen(false);
        // The cross-fade lowered this group's alpha, so opening must restore it or the screen
        // would come up faint.
        Assert.Equal(1f, start.Alpha);
    }

    [Fact]
    public void Skin_screen_round_trip_sets_the_game_state_and_comes_back_with_the_skin_button()
    {
        using var rig = new UiRig();
        rig.Controller.OpenStartScreen(false);
        rig.Wait(1f);
        rig.Start.SkinButton.Press();
        Assert.Equal(GameState.UI, rig.Flow.GameState);
        Assert.Equal(UIScreenType.Skin, rig.Controller.currentScreenType);
        rig.Wait(1f);
        Assert.True(rig.SkinScreen.Node.ActiveSelf);

        // Hidden by hand, so that the check after the back button proves the return switches it on
        // and does not just find it left on.
        rig.Start.SkinButtonGroup.SetActive(false);
        rig.SkinScreen.BackButton.Press();
        Assert.Equal(UIScreenType.Start, rig.Controller.currentScreenType);
        Assert.True(rig.Start.SkinButtonGroup.ActiveSelf);
        // The start screen is already current, but the state stays UI while the skin screen
        // closes. It turns to Pause only by the time that screen is gone.
        Assert.Equal(GameState.UI, rig.Flow.GameState);
        rig.Wait(1f);
        Assert.False(rig.SkinScreen.Node.ActiveSelf);
        Assert.Equal(GameState.Pause, rig.Flow.GameState);
    }

    /// <summary>
    /// A first run offers more time or the next level; a replayed one leaves only tap to continue,
    /// so the extra time cannot be taken twice.
    /// </summary>
    [Theory]
    [InlineData(false, EndScreen.OpenReward)]
    [InlineData(true, EndScreen.OpenNormal)]
    public void The_end_screen_offers_more_time_only_before_the_run_was_replayed(bool replayed, string state)
    {
        using var rig = new UiRig();
        // Must be set before the end screen opens, as it decides which animation state is played.
        rig.Flow.IsBonusLevelRestarted = replayed;
        GameScreens.Current.SetBonusLevelActive(true);
        GameScreens.Current.OpenGameScreen();
        // Bonus mode goes on and off again before the end screen, as in a finished run, so the
        // bonus layer below must come on without it.
        GameScreens.Current.SetBonusLevelActive(false);
        GameScreens.Current.OpenEndScreen(true);
        rig.Wait(1f);
        Assert.Equal(UIScreenType.End, rig.Controller.currentScreenType);
        Assert.False(rig.Game.Node.ActiveSelf);
        Assert.True(rig.End.BonusAnimationLayer.ActiveSelf);
        Assert.Equal(state, rig.End.BonusAnimator.GetCurrentStateInfo(0).Name);
        Assert.Equal(!replayed, rig.End.MoreTimeButton.Node.ActiveInHierarchy);
        Assert.Equal(!replayed, rig.End.NextLevelButton.Node.ActiveInHierarchy);
        Assert.Equal(replayed, rig.End.TapToContinueButton.Node.ActiveInHierarchy);

        rig.Controller.OpenStartScreen(false);
        Assert.False(rig.End.Node.ActiveSelf);
        // The bonus layer is checked apart from the screen's node, since a layer left on would
        // show up again at the next opening.
        Assert.False(rig.End.BonusAnimationLayer.ActiveSelf);
    }

    [Fact]
    public void Bonus_mode_swaps_the_level_bar_for_the_overlay()
    {
        using var rig = new UiRig();
        rig.Controller.OpenGameScreen();
        GameScreens.Current.SetBonusLevelActive(true);
        Assert.True(rig.Game.BonusLevelScreen.Node.ActiveInHierarchy);
        Assert.False(rig.Game.NormalContent.ActiveSelf);
        GameScreens.Current.SetBonusLevelActive(false);
        // Overlay and level bar take turns: leaving bonus mode has to hide the one and bring back
        // the other without reopening the screen.
        Assert.False(rig.Game.BonusLevelScreen.Node.ActiveSelf);
        Assert.True(rig.Game.LevelBar.Node.ActiveInHierarchy);
    }

    /// <summary>
    /// Both conditions are needed. The second case fails on permission alone and the last two on
    /// the state alone, so dropping either check breaks a case.
    /// </summary>
    [Theory]
    [InlineData(GameState.Game, true, true)]
    [InlineData(GameState.Game, false, false)]
    [InlineData(GameState.Pause, true, false)]
    [InlineData(GameState.UI, true, false)]
    public void Retry_restarts_only_while_playing_and_allowed(GameState state, bool canRestart, bool restarts)
    {
        using var rig = new UiRig();
        rig.Controller.OpenGameScreen();
        rig.Flow.GameState = state;
        rig.Flow.CanRestart = canRestart;
        rig.Game.RetryButton.Press();
        Assert.Equal(restarts, rig.Flow.Calls.Contains("ResetCurrentLevel"));
    }

    [Fact]
    public void Reopening_the_open_screen_closes_and_shows_it_again()
    {
        using var rig = new UiRig();
        rig.Controller.OpenGameScreen();
        rig.Wait(0.5f);
        rig.Controller.OpenGameScreen();
        // Asking for the open screen is not ignored: it becomes its own previous screen, and its
        // node is active again straight away.
        Assert.Equal((UIScreenType.Game, UIScreenType.Game), (rig.Controller.previousScreenType, rig.Controller.currentScreenType));
        Assert.True(rig.Game.Node.ActiveSelf);
        // Leaves time for the opening animation to run through, so the bar must settle in its open
        // state and not stay closed.
        rig.Wait(0.5f);
        Assert.Equal("Open", rig.Game.LevelBarAnimator.GetCurrentStateInfo(0).Name);
    }
}
