/*
 * Keeps the list of registered animators and advances them in the engine's update phase. Animators
 * add and remove themselves as their nodes change, even from callbacks during the pass, so removal
 * then only blanks the slot and Update compacts the list afterwards.
 */
namespace Splashfield.Platform.Animation;

/// <summary>Advances every active animator once per frame.</summary>
internal static class AnimatorSystem
{
    private static readonly List<Animator?> Animators = new();
    private static bool _iterating;
    private static bool _dirty;

    internal static void Attach(Engine engine)
    {
        foreach (var a in Animators)
            if (a is not null) a.Registered = false;
        Animators.Clear();
        engine.AddSystem(FramePhase.Update, FrameOrder.Animators, Update);
    }

    public static int Count => Animators.Count(a => a is not null);

    public static void Add(Animator animator)
    {
        if (animator.Registered) return;
        animator.Registered = true;
        Animators.Add(animator);
    }

    public static void Remove(Animator animator)
    {
        if (!animator.Registered) return;
        animator.Registered = false;
        var i = Animators.IndexOf(animator);
        if (i < 0) return;
        if (_iterating)
        {
            // Removing the entry now would shift the others and make the running loop skip one.
            Animators[i] = null;
            _dirty = true;
        }
        else Animators.RemoveAt(i);
    }

    private static void Update()
    {
        _iterating = true;
        try
        {
            var scaled = Time.DeltaTime;
            var unscaled = Time.UnscaledDeltaTime;
            // Animators added during the pass land beyond this count and first advance next frame.
            var count = Animators.Count;
            for (var i = 0; i < count; i++)
            {
                var a = Animators[i];
                if (a is null) continue;
                // One failing animator must not stop the rest.
                try { a.Advance(unscaled, scaled); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        finally
        {
            _iterating = false;
        }
        if (_dirty)
        {
            _dirty = false;
            Animators.RemoveAll(a => a is null);
        }
    }
}
