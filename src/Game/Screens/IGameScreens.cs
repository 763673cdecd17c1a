using System.Numerics;
using Splashfield.Game.Bonus;
using Splashfield.Game.Skins;
using Splashfield.Platform.Animation;
using Splashfield.Platform.Rendering;

namespace Splashfield.Game.Screens;

/// <summary>
/// What the play logic asks of the screens: open a screen, drive the level bar, the bonus overlay
/// and its countdown, the end screen's quest bars, the notification and the skin button. The
/// screens' controller implements it and installs itself in <see cref="GameScreens.Current"/>. The skin
/// button and the notification (<see cref="ISkinScreens"/>) are what the skins ask of the screens too.
/// </summary>
public interface IGameScreens : ISkinScreens
{
    void OpenStartScreen(bool isBonusLevel);
    void OpenGameScreen();
    void OpenEndScreen(bool isBonusLevel);

    /// <summary>The completed-picture screen after a normal level, with the level's picture.</summary>
    void OpenLevelCompletedScreen(Sprite? levelSprite);

    void SetBonusLevelActive(bool isActive);
    void SetBonusTimer(float secondsLeft);
    void ExtraTimeReward(Action func);
    void BonusBarSetup(int count, int currentCounter, SkinData? newSkin);
    void UpdateBonusBar(int openedCount, SkinData? newSkin);
    void NewSkinUnlocked(Action func);
    void SetBonusBars(EndScreenBars bars);

    void SetupProgressBar(int currLevel, int nextLevel, float ratio);
    void SetCurrentStep(float ratio);
}
