/*
 * Plays the animation that celebrates the end of a bonus run, reached through a static instance
 * that Awake sets and OnDestroy clears.
 */
using System.Collections;
using Splashfield.Platform;
using Splashfield.Platform.Animation;

namespace Splashfield.Game.Bonus;

/// <summary>The celebration when a bonus run ends.</summary>
public sealed class BonusLevelConfettiController : Behaviour
{
    public static BonusLevelConfettiController? Instance { get; private set; }

    public Animator? Animator;

    protected override void Awake()
    {
        Instance = this;
        Animator ??= Node.GetComponent<Animator>();
    }

    protected override void OnDestroy()
    {
        // A newer controller may have taken the slot by now, and its registration must survive
        // this one's destruction.
        if (Instance == this) Instance = null;
    }

    public void PlayConfetti() => StartCoroutine(Confetti());

    private IEnumerator Confetti()
    {
        if (Animator is null) yield break;
        Animator.Play("Complete", 0, 0f);
        // Waiting a frame lets the state change before its length is read.
        yield return null;
        yield return new WaitSeconds(Animator.GetCurrentStateInfo(0).Length);
    }

    internal static void ResetState() => Instance = null;
}
