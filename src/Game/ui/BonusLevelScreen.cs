/*
 * Shows the state of a bonus run and plays its reward clips, letting the game carry on from a
 * callback timed within the clip. Bar and timer updates go straight to their widgets, while the
 * two reward methods pass through Run, which starts PlayAnim as a coroutine. Clips play only while
 * the overlay is active; otherwise the callback runs at once.
 */
using System.Collections;
using Splashfield.Game.Skins;
using Splashfield.Platform;
using Splashfield.Platform.Animation;
using Splashfield.Platform.UI;

namespace Splashfield.Game.UI;

/// <summary>The game screen's overlay during a bonus run: the countdown and the quest bar.</summary>
public sealed class BonusLevelScreen : Behaviour
{
    /// <summary>
    /// Seconds into the clip at which the callback runs. It must not exceed the clip's length,
    /// because PlayAnim skips a callback that would fall after the end.
    /// </summary>
    public const float CallbackDelay = 0.85f;

    public Animator Animator { get; set; } = null!;
    public BonusLevelBar BonusLevelBar { get; set; } = null!;
    public Text CountdownText { get; set; } = null!;

    public static readonly Color CountdownRed = new(1f, 0f, 0f, 1f);

    protected override void OnEnable() => Animator.Play("Idle", 0, 0f);

    public void BonusBarSetup(int count, int currentCounter, SkinData? newSkin) =>
        BonusLevelBar.BonusBarSetup(count, currentCounter, UiStyle.Icon(newSkin?.SkinIcon), currentCounter, false);

    public void UpdateBonusBar(int openedCount, SkinData? newSkin) =>
        BonusLevelBar.UpdateBonusBar(openedCount, UiStyle.Icon(newSkin?.SkinIcon), openedCount, false);

    /// <summary>
    /// The colour follows the exact time and the text the rounded one: 5.04 shows "5.0" in white, 5
    /// shows "5.0" in red.
    /// </summary>
    public void SetTimer(float time)
    {
        if (HudText.IsWarning(time))
        {
            if (CountdownText.Color != CountdownRed) CountdownText.Color = CountdownRed;
        }
        else if (CountdownText.Color != Color.White) CountdownText.Color = Color.White;
        CountdownText.Value = HudText.BonusTimer(time);
    }

    public void NewSkinUnlocked(Action? func) => Run(0f, "SkinUnlock", func, CallbackDelay);

    public void ExtraTimeReward(Action? func) => Run(0f, "CountdownReward", func, CallbackDelay);

    internal void Run(float delay, string anim, Action? func, float functionDelay)
    {
        // A hidden overlay cannot animate; the game still needs what the callback does.
        if (!IsActiveAndEnabled)
        {
            func?.Invoke();
            return;
        }
        StartCoroutine(PlayAnim(delay, anim, func, functionDelay));
    }

    private IEnumerator PlayAnim(float delay, string anim, Action? func, float functionDelay)
    {
        Animator.Play("Idle", 0, 0f);
        yield return WaitEndOfFrame.Instance;
        if (delay > 0) yield return new WaitSeconds(delay);
        Animator.Play(anim, 0, 0f);
        yield return WaitEndOfFrame.Instance;
        // Read only after a frame has ended since Play, so that the length is the new clip's and
        // not Idle's.
        var length = Animator.GetCurrentStateInfo(0).Length;
        // A delay of 999 or more stands for the clip's end: with a 1.2 s clip, 999 becomes 1.2
        // while 0.85 stays 0.85.
        var callAt = functionDelay >= 999f ? length : functionDelay;
        var timer = 0f;
        var called = false;
        while (true)
        {
            yield return null;
            timer += Time.DeltaTime;
            if (!called && callAt <= length && timer >= callAt)
            {
                called = true;
                func?.Invoke();
            }
            if (timer >= length) break;
        }
    }
}
