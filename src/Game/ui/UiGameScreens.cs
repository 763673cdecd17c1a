/*
 * Passes the play logic's screen requests on to the object that owns the affected part of the UI.
 * Calls that open the start, game or end screen go to the controller, while bars, timers and
 * messages go straight to the screen that shows them. The level-completed screen is reached
 * through the static UIManager instead. The adapter holds nothing but the controller reference, so
 * all display state lives in the screens.
 */
using System.Numerics;
using Splashfield.Game.Bonus;
using Splashfield.Game.Screens;
using Splashfield.Game.Skins;
using Splashfield.Game.State;
using Splashfield.Platform.Animation;
using Splashfield.Platform.Rendering;

namespace Splashfield.Game.UI;

/// <summary>The play logic's way to the screens: every call goes to the live controller's screens.</summary>
public sealed class UiGameScreens(UIScreenController controller) : IGameScreens
{
    /// <summary>
    /// Its screen fields must be filled before calls arrive; UiScene.Build assigns them before it
    /// returns the controller.
    /// </summary>
    public UIScreenController Controller { get; } = controller;

    public void OpenStartScreen(bool isBonusLevel) => Controller.OpenStartScreen(isBonusLevel);
    public void OpenGameScreen() => Controller.OpenGameScreen();
    public void OpenEndScreen(bool isBonusLevel) => Controller.OpenEndScreen(isBonusLevel);
    /// <summary>
    /// Without a live UIManager the request is dropped silently, so the caller cannot tell that
    /// nothing opened.
    /// </summary>
    public void OpenLevelCompletedScreen(Sprite? levelSprite) => UIManager.Instance?.OpenLevelCompletedScreen(levelSprite);
    public void SetBonusLevelActive(bool isActive) => Controller.gameScreen.SetBonusLevelActive(isActive);
    public void SetBonusTimer(float secondsLeft) => Controller.gameScreen.BonusLevelScreen.SetTimer(secondsLeft);
    public void ExtraTimeReward(Action func) => Controller.gameScreen.BonusLevelScreen.ExtraTimeReward(func);
    public void BonusBarSetup(int count, int currentCounter, SkinData? newSkin) => Controller.gameScreen.BonusLevelScreen.BonusBarSetup(count, currentCounter, newSkin);
    public void UpdateBonusBar(int openedCount, SkinData? newSkin) => Controller.gameScreen.BonusLevelScreen.UpdateBonusBar(openedCount, newSkin);
    public void NewSkinUnlocked(Action func) => Controller.gameScreen.BonusLevelScreen.NewSkinUnlocked(func);

    /// <summary>
    /// Unpacks the bars by position: count before step, the current quest before the next one, then
    /// the two skins.
    /// </summary>
    public void SetBonusBars(EndScreenBars bars) =>
        Controller.endScreen.SetBonusBars(bars.CurrentQuestBarCount, bars.CurrentQuestStep, bars.NextQuestBarCount, bars.NextQuestStep,
            bars.CurrentSkin, bars.NextSkin);

    public void SetupProgressBar(int currLevel, int nextLevel, float ratio) => Controller.gameScreen.LevelBar.SetupProgressBar(currLevel, nextLevel, ratio);
    public void SetCurrentStep(float ratio) => Controller.gameScreen.LevelBar.SetCurrentStep(ratio);
    public void SetNotificationPosition(Vector2 screenPosition) => Controller.notificationScreen.SetPosition(screenPosition);
    public void PlayNotification(string message) => Controller.notificationScreen.Play(message);
    public Animator? SkinButtonVisualAnimator => Controller.gameScreen.SkinButtonVisualAnimator;
}
