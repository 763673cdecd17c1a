using Splashfield.Platform;
using Splashfield.Platform.Animation;
using Splashfield.Platform.Tweening;
using Splashfield.Platform.UI;

namespace Splashfield.Game.UI;

/// <summary>
/// The screens' animation clips, built in code. Clips drive a child's group opacity, its scale and
/// whether it shows; every controller starts in a zero-length "Rest" state that puts its targets
/// back at full size and opacity, so a screen that comes back is never left faded out.
/// </summary>
public static class UiAnimations
{
    public const string Rest = "Rest";

    public static Animator Attach(Node node, AnimatorController controller)
    {
        var animator = node.GetComponent<Animator>() ?? node.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    /// <summary>A controller whose default state shows the given targets at rest.</summary>
    public static AnimatorController Controller(string name, params string[] restTargets)
    {
        var controller = new AnimatorController(name);
        var rest = new AnimationClip(Rest, 0f);
        foreach (var path in restTargets)
        {
            Alpha(rest, path, (0f, 1f));
            Scale(rest, path, (0f, 1f));
        }
        controller.AddState(Rest, rest);
        return controller;
    }

    public static AnimationClip Alpha(AnimationClip clip, string path, params (float Time, float Value)[] keys) =>
        clip.AddTrack(new AnimationTrack(path, AnimationProperty.Float, keys.Select(k => Keyframe.Of(k.Time, k.Value, Ease.OutQuad)),
            floatSetter: static (node, v) =>
            {
                if (node.GetComponent<CanvasGroup>() is { } g) g.Alpha = v;
            }));

    public static AnimationClip Scale(AnimationClip clip, string path, params (float Time, float Value)[] keys) =>
        clip.AddTrack(new AnimationTrack(path, AnimationProperty.Float, keys.Select(k => Keyframe.Of(k.Time, k.Value, Ease.OutQuad)),
            floatSetter: static (node, v) =>
            {
                if (node.GetComponent<RectTransform>() is { } rt) rt.Scale = v;
            }));

    /// <summary>Shows (1) or hides (0) a child for the length of the clip.</summary>
    public static AnimationClip Visible(AnimationClip clip, string path, bool visible) =>
        clip.AddTrack(new AnimationTrack(path, AnimationProperty.Float, [Keyframe.Of(0f, visible ? 1f : 0f)],
            floatSetter: static (node, v) => node.SetActive(v > 0.5f)));

    /// <summary>Fades and grows a target in.</summary>
    public static AnimationClip Open(string name, string path, float length = 0.3f, float fromScale = 0.85f)
    {
        var clip = new AnimationClip(name, length);
        Alpha(clip, path, (0f, 0f), (length * 0.7f, 1f));
        Scale(clip, path, (0f, fromScale), (length * 0.7f, 1.04f), (length, 1f));
        return clip;
    }

    /// <summary>Fades and shrinks a target out.</summary>
    public static AnimationClip Close(string name, string path, float length = 0.25f)
    {
        var clip = new AnimationClip(name, length);
        Alpha(clip, path, (0f, 1f), (length, 0f));
        Scale(clip, path, (0f, 1f), (length, 0.85f));
        return clip;
    }

    /// <summary>Keeps a target still at rest for a while.</summary>
    public static AnimationClip Hold(string name, string path, float length)
    {
        var clip = new AnimationClip(name, length);
        Alpha(clip, path, (0f, 1f));
        Scale(clip, path, (0f, 1f));
        return clip;
    }

    /// <summary>Pops a target with a few beats (rewards, unlocks).</summary>
    public static AnimationClip Pulse(string name, string path, float length, int beats = 3, float peak = 1.3f)
    {
        var clip = new AnimationClip(name, length);
        var keys = new List<(float, float)> { (0f, 1f) };
        for (var i = 0; i < beats; i++)
        {
            var t0 = length * i / beats;
            keys.Add((t0 + length / beats * 0.4f, peak));
            keys.Add((t0 + length / beats, 1f));
        }
        Scale(clip, path, [.. keys]);
        Alpha(clip, path, (0f, 1f));
        return clip;
    }
}
