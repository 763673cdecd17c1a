/*
 * Tests the Animator by stepping a headless engine and comparing state info and node poses with
 * values worked out from the clips. Rig builds the usual node tree and controller, while the event
 * test makes its own clips and the keyframe test evaluates a bare track without an engine. A plain
 * host step advances 1/60 s, so 15 steps are a quarter of a second. Play and CrossFade act at
 * once, and further progress comes only from stepping the host.
 */
using Splashfield.Platform.Animation;

namespace Splashfield.Platform.Tests.Animation;

[Collection("Engine")]
public sealed class AnimatorTests
{
    /// <summary>
    /// Startup code is switched off, so the tests supply the nodes they animate themselves.
    /// </summary>
    private static HeadlessHost Host() => new(new HeadlessOptions { RunStartup = false });

    /// <summary>
    /// A target for the Float and Color tracks, which write through setter callbacks instead of to
    /// the transform.
    /// </summary>
    private sealed class Tint : Component
    {
        public float Alpha = 1f;
        public Color Color = Color.White;
    }

    /// <summary>A node with a child "Panel/Icon", and a controller with Idle (looping), Open (1 s, one-shot) and an empty None state.</summary>
    private static (Node Root, Node Icon, Animator Animator) Rig()
    {
        var root = new Node("screen");
        var panel = new Node("Panel");
        panel.Transform.SetParent(root.Transform, false);
        var icon = new Node("Icon");
        icon.Transform.SetParent(panel.Transform, false);
        icon.AddComponent<Tint>();

        // An empty path means the animator's own node; "Panel/Icon" is looked up from there by
        // child names. Idle turns the root only and leaves its scale alone, which the cross-fade
        // test relies on.
        var idle = new AnimationClip("Idle", 2f, loop: true)
            .LocalEulerAngles("", (0f, Vector3.Zero), (2f, new Vector3(0, 360, 0)));
        var open = new AnimationClip("Open", 1f)
            .LocalScale("", (0f, Vector3.Zero), (1f, Vector3.One))
            .LocalPosition("Panel/Icon", (0f, Vector3.Zero), (0.5f, new Vector3(0, 10, 0)), (1f, new Vector3(0, 20, 0)))
            .Float("Panel/Icon", (n, a) => n.GetComponent<Tint>()!.Alpha = a, (0f, 0f), (1f, 1f))
            .Color("Panel/Icon", (n, c) => n.GetComponent<Tint>()!.Color = c, (0f, Color.Black), (1f, Color.White));
        // The first state added, Idle, is the one that plays without a call to Play. "None" has no
        // clip at all.
        var controller = new AnimatorController("screen")
            .AddStates(idle, open)
            .AddState("None", null);
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        return (root, icon, animator);
    }

    [Fact]
    public void A_one_shot_state_reports_its_length_and_normalized_time_and_holds_its_last_pose()
    {
        var host = Host();
        var (root, icon, animator) = Rig();
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Idle")); // the default state

        animator.Play("Open");
        var info = animator.GetCurrentStateInfo(0);
        Assert.True(info.IsName("Open"));
        Assert.True(info.IsName("Base Layer.Open"));
        Assert.Equal(Animator.StringToHash("Open"), info.ShortNameHash);
        Assert.Equal(1f, info.Length);
        Assert.Equal(0f, info.NormalizedTime);
        Assert.Equal(Vector3.Zero, root.Transform.LocalScale); // the first pose is applied at once

        host.Step(15);
        // After 0.25 s of a 1 s clip the icon is halfway through its first segment, 0 to 10 over
        // 0.5 s, hence Y = 5, while alpha and colour have gone a quarter of their way.
        Assert.Equal(0.25f, animator.GetCurrentStateInfo(0).NormalizedTime, 3);
        Assert.Equal(5f, icon.Transform.LocalPosition.Y, 2);
        Assert.Equal(0.25f, icon.GetComponent<Tint>()!.Alpha, 3);
        Assert.Equal(0.25f, icon.GetComponent<Tint>()!.Color.R, 3);

        // 15 + 75 = 90 frames make 1.5 s. Time runs on to 1.5 while the pose stays at the last
        // keys.
        host.Step(75);
        Assert.Equal(1.5f, animator.GetCurrentStateInfo(0).NormalizedTime, 3); // keeps counting past the end
        Assert.Equal(Vector3.One, root.Transform.LocalScale);
        Assert.Equal(20f, icon.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void A_looping_state_wraps_its_pose_and_speed_changes_its_length()
    {
        var host = Host();
        var (root, _, animator) = Rig();
        // Starts layer 0 at a quarter of the clip: 0.25 * 360 = 90 degrees, applied before any
        // frame runs.
        animator.Play("Idle", 0, 0.25f);
        Assert.Equal(90f, MathUtil.ToEuler(root.Transform.LocalRotation).Y, 1);
        host.StepSeconds(2f);
        // Two seconds are one full loop, so normalized time grows from 0.25 to 1.25 while the pose
        // is back at 90 degrees.
        Assert.Equal(1.25f, animator.GetCurrentStateInfo(0).NormalizedTime, 2);
        Assert.Equal(90f, MathUtil.ToEuler(root.Transform.LocalRotation).Y, 0);
        Assert.True(animator.GetCurrentStateInfo(0).Loop);

        animator.Speed = 2f;
        // The reported length is the clip length divided by speed: 2 / 2 = 1, and infinity at
        // speed 0.
        Assert.Equal(1f, animator.GetCurrentStateInfo(0).Length);
        animator.Speed = 0f;
        Assert.Equal(float.PositiveInfinity, animator.GetCurrentStateInfo(0).Length);
        // Speed is still 0 here, yet a state without a clip reports length 0 and not infinity.
        animator.Play("None");
        Assert.Equal(0f, animator.GetCurrentStateInfo(0).Length);
    }

    [Fact]
    public void Playing_an_unknown_state_warns_and_keeps_the_current_one()
    {
        var host = Host();
        var (_, _, animator) = Rig();
        var warnings = new List<string>();
        void OnLog(string m, string s, LogType t) { if (t == LogType.Warning) warnings.Add(m); }
        Application.LogMessageReceivedThreaded += OnLog;
        try
        {
            animator.Play("Open");
            animator.Play("Missing");
            Assert.True(animator.GetCurrentStateInfo(0).IsName("Open"));
            Assert.Single(warnings);
            Assert.Contains("Missing", warnings[0]);
            // An unknown state name only warns, but a layer index that does not exist throws.
            Assert.Throws<ArgumentOutOfRangeException>(() => animator.GetCurrentStateInfo(3));
        }
        finally { Application.LogMessageReceivedThreaded -= OnLog; }
    }

    [Fact]
    public void Events_fire_once_per_pass_of_their_time_and_stop_when_a_callback_switches_state()
    {
        var host = Host();
        var root = new Node("fx");
        var log = new List<string>();
        var shot = new AnimationClip("Shot", 1f)
            .Event(0f, _ => log.Add("start"))
            .Event(0.5f, _ => log.Add("half"));
        // The event sits exactly on the loop's end, the spot where a wrap could skip it or fire it
        // twice.
        var spin = new AnimationClip("Spin", 0.5f, loop: true).Event(0.5f, _ => log.Add("spin"));
        // The first callback leaves Jump while events of the same frame are still due, so the one
        // at 0.3 must be dropped.
        var jump = new AnimationClip("Jump", 1f)
            .Event(0.2f, a => { log.Add("jump"); a.Play("Spin"); })
            .Event(0.3f, _ => log.Add("never"));
        var animator = root.AddComponent<Animator>();
        animator.Controller = new AnimatorController().AddStates(shot, spin, jump);

        // Shot is the default state and starts by itself. Two seconds run well past its 1 s, and
        // its events must not repeat.
        host.StepSeconds(2f);
        Assert.Equal(new[] { "start", "half" }, log);

        log.Clear();
        animator.Play("Spin");
        // Passes 0.5 s and 1.0 s, the ends of two loops; the extra 0.01 s makes sure the second is
        // reached.
        host.StepSeconds(1.01f);
        Assert.Equal(new[] { "spin", "spin" }, log);

        log.Clear();
        animator.Play("Jump");
        host.Step(); // a single long frame crossing both event times
        host.Clock.Advance(0.5);
        host.Step(1, 0f);
        Assert.Equal(new[] { "jump" }, log);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Spin"));
    }

    [Fact]
    public void Unscaled_animators_run_while_the_game_is_frozen()
    {
        var host = Host();
        // Two equal rigs differ only in IgnoreTimeScale, so the clock they follow explains the
        // difference: 30 frames give 0 for one and 0.5 for the other.
        var (_, _, scaled) = Rig();
        var (_, _, unscaled) = Rig();
        unscaled.IgnoreTimeScale = true;
        scaled.Play("Open");
        unscaled.Play("Open");
        Time.TimeScale = 0f;
        host.Step(30);
        Assert.Equal(0f, scaled.GetCurrentStateInfo(0).NormalizedTime);
        Assert.Equal(0.5f, unscaled.GetCurrentStateInfo(0).NormalizedTime, 3);
    }

    [Fact]
    public void Reactivating_the_node_starts_the_default_state_again_and_copies_play_on_their_own()
    {
        var host = Host();
        var (root, _, animator) = Rig();
        animator.Play("Open");
        host.Step(10);
        var copy = Node.Instantiate(root);
        var copyAnimator = copy.GetComponent<Animator>()!;
        host.Step(10);
        // The copy carries on in Open instead of starting from the default Idle, and switching it
        // to None leaves the source alone.
        Assert.True(copyAnimator.GetCurrentStateInfo(0).IsName("Open"));
        copyAnimator.Play("None");
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Open"));

        // Unlike copying, switching the node off and on forgets Open and begins Idle at time 0.
        root.SetActive(false);
        host.Step();
        root.SetActive(true);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Idle"));
        Assert.Equal(0f, animator.GetCurrentStateInfo(0).NormalizedTime);
    }

    [Fact]
    public void A_cross_fade_blends_from_the_current_pose()
    {
        var host = Host();
        var (root, _, animator) = Rig();
        // Idle has no scale track, so this 3 stays in place and becomes the pose the blend starts
        // from.
        root.Transform.LocalScale = new Vector3(3f);
        animator.CrossFade("Open", 0.5f);
        Assert.True(animator.IsInTransition(0));
        Assert.Equal(3f, root.Transform.LocalScale.X, 3);
        host.StepSeconds(0.25f);
        // Half-way through the blend: halfway between 3 and the clip's 0.25.
        Assert.Equal(1.625f, root.Transform.LocalScale.X, 0.05f);
        // 0.75 s after the call the 0.5 s blend is over and the scale is the clip's own value at
        // that time.
        host.StepSeconds(0.5f);
        Assert.False(animator.IsInTransition(0));
        Assert.Equal(0.75f, root.Transform.LocalScale.X, 0.01f);
    }

    [Fact]
    public void Keyframes_hold_outside_their_range_and_ease_their_segment()
    {
        var track = new AnimationTrack("", AnimationProperty.Float, new[]
        {
            Keyframe.Of(1f, 0f),
            Keyframe.Of(2f, 10f, Splashfield.Platform.Tweening.Ease.InQuad),
        }, floatSetter: (_, _) => { });
        Assert.Equal(0f, track.Evaluate(0f).X);
        // The ease on the later key shapes the segment leading to it: halfway, InQuad gives 0.5 *
        // 0.5 = 0.25, and 0.25 * 10 = 2.5.
        Assert.Equal(2.5f, track.Evaluate(1.5f).X, 4);
        Assert.Equal(10f, track.Evaluate(5f).X);
        // Assert.Throws wants the exact type, so an empty key list must give a plain
        // ArgumentException, while a Float track without a setter gives the null variant.
        Assert.Throws<ArgumentException>(() => new AnimationTrack("", AnimationProperty.LocalScale, Array.Empty<Keyframe>()));
        Assert.Throws<ArgumentNullException>(() => new AnimationTrack("", AnimationProperty.Float, new[] { Keyframe.Of(0f, 1f) }));
    }
}
