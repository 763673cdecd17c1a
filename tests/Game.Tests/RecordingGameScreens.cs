/*
 * Stands in for the game's screens in tests: each method call is added to one list under its
 * method name with its arguments, and nothing is drawn. Tests read the list back whole, in call
 * order, or filtered to one method. The two methods that take a continuation invoke it before they
 * return, so the caller's flow carries on within the same call.
 */
using System.Numerics;
using Splashfield.Game.Bonus;
using Splashfield.Game.Screens;
using Splashfield.Game.Skins;
using Splashfield.Game.State;
using Splashfield.Platform.Animation;
using Splashfield.Platform.Rendering;

namespace Splashfield.Game.Tests;

/// <summary>Screens that remember every call by name, with its arguments; continuations run at once, as without screens.</summary>
public sealed class RecordingGameScreens : IGameScreens
{
    public List<(string Call, object?[] Args)> Calls { get; } = [];

    /// <summary>
    /// The filter is lazy: a result held in a variable also shows calls recorded later, so copy it
    /// to a list for a snapshot.
    /// </summary>
    public IEnumerable<object?[]> Of(string call) => Calls.Where(c => c.Call == call).Select(c => c.Args);

    /// <summary>
    /// A call without arguments stores an empty array; a null sprite still stores one element,
    /// null, because its static type is not an array.
    /// </summary>
    private void Add(string call, params object?[] args) => Calls.Add((call, args));

    public void OpenStartScreen(bool isBonusLevel) => Add(nameof(OpenStartScreen), isBonusLevel);
    public void OpenGameScreen() => Add(nameof(OpenGameScreen));
    public void OpenEndScreen(bool isBonusLevel) => Add(nameof(OpenEndScreen), isBonusLevel);
    public void OpenLevelCompletedScreen(Sprite? levelSprite) => Add(nameof(OpenLevelCompletedScreen), levelSprite);
    public void SetBonusLevelActive(bool isActive) => Add(nameof(SetBonusLevelActive), isActive);
    public void SetBonusTimer(float secondsLeft) => Add(nameof(SetBonusTimer), secondsLeft);
    /// <summary>
    /// Recorded before func runs, so whatever func calls on the screens comes later in the list.
    /// </summary>
    public void ExtraTimeReward(Action func) { Add(nameof(ExtraTimeReward), func); func(); }
    public void BonusBarSetup(int count, int currentCounter, SkinData? newSkin) => Add(nameof(BonusBarSetup), count, currentCounter, newSkin);
    public void UpdateBonusBar(int openedCount, SkinData? newSkin) => Add(nameof(UpdateBonusBar), openedCount, newSkin);
    public void NewSkinUnlocked(Action func) { Add(nameof(NewSkinUnlocked), func); func(); }
    public void SetBonusBars(EndScreenBars bars) => Add(nameof(SetBonusBars), bars);
    public void SetupProgressBar(int currLevel, int nextLevel, float ratio) => Add(nameof(SetupProgressBar), currLevel, nextLevel, ratio);
    public void SetCurrentStep(float ratio) => Add(nameof(SetCurrentStep), ratio);
    public void SetNotificationPosition(Vector2 screenPosition) => Add(nameof(SetNotificationPosition), screenPosition);
    public void PlayNotification(string message) => Add(nameof(PlayNotification), message);
    public Animator? SkinButtonVisualAnimator => null;
}
