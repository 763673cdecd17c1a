/*
 * Stands in for real screens so that play logic can call an IGameScreens without checking for
 * null. It holds no state, so one shared instance serves all callers.
 */
using System.Numerics;
using Splashfield.Game.Bonus;
using Splashfield.Game.Screens;
using Splashfield.Game.Skins;
using Splashfield.Platform.Animation;
using Splashfield.Platform.Rendering;

namespace Splashfield.Game.Screens;

/// <summary>
/// The screens while none are installed: every call does nothing, and a continuation runs at once,
/// since nobody is there to decline it.
/// </summary>
public sealed class NoGameScreens : IGameScreens
{
    /// <summary>
    /// The private constructor makes this the sole instance; sharing it is harmless because no call
    /// changes anything.
    /// </summary>
    public static readonly NoGameScreens Instance = new();

    private NoGameScreens() { }

    public void OpenStartScreen(bool isBonusLevel) { }
    public void OpenGameScreen() { }
    public void OpenEndScreen(bool isBonusLevel) { }
    public void OpenLevelCompletedScreen(Sprite? levelSprite) { }
    public void SetBonusLevelActive(bool isActive) { }
    public void SetBonusTimer(float secondsLeft) { }
    /// <summary>
    /// Runs the continuation before returning, so code placed in it is not lost when no screen can
    /// offer the choice.
    /// </summary>
    public void ExtraTimeReward(Action func) => func();
    public void BonusBarSetup(int count, int currentCounter, SkinData? newSkin) { }
    public void UpdateBonusBar(int openedCount, SkinData? newSkin) { }
    public void NewSkinUnlocked(Action func) => func();
    public void SetBonusBars(EndScreenBars bars) { }
    public void SetupProgressBar(int currLevel, int nextLevel, float ratio) { }
    public void SetCurrentStep(float ratio) { }
    public void SetNotificationPosition(Vector2 screenPosition) { }
    public void PlayNotification(string message) { }
    /// <summary>
    /// Callers must expect null here and skip the button's animation.
    /// </summary>
    public Animator? SkinButtonVisualAnimator => null;
}
