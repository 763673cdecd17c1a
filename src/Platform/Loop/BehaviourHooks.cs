/*
 * Uses reflection to find which per-frame and application hooks a behaviour type overrides, and
 * keeps the answer per type in a static cache. For builds an entry on the first request by asking
 * Overrides about each hook name.
 */
using System.Reflection;

namespace Splashfield.Platform;

/// <summary>Which lifecycle hooks a behaviour type overrides, so the loop calls only those.</summary>
internal sealed class BehaviourHooks
{
    private static readonly Dictionary<Type, BehaviourHooks> Cache = new();

    public bool Update, FixedUpdate, LateUpdate, OnGui, Pause, Focus, Quit;

    public static BehaviourHooks For(Type type)
    {
        // Lookup and insert share one lock, since a Dictionary can't be written to while another
        // thread uses it.
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var hooks)) return hooks;
            hooks = new BehaviourHooks
            {
                Update = Overrides(type, nameof(Behaviour.Update)),
                FixedUpdate = Overrides(type, nameof(Behaviour.FixedUpdate)),
                LateUpdate = Overrides(type, nameof(Behaviour.LateUpdate)),
                OnGui = Overrides(type, nameof(Behaviour.OnGUI)),
                Pause = Overrides(type, nameof(Behaviour.OnApplicationPause)),
                Focus = Overrides(type, nameof(Behaviour.OnApplicationFocus)),
                Quit = Overrides(type, nameof(Behaviour.OnApplicationQuit)),
            };
            Cache[type] = hooks;
            return hooks;
        }
    }

    private static bool Overrides(Type type, string name)
    {
        // Stops before Behaviour, whose own empty hooks would otherwise match.
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            var method = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            // A method declared with new hides the hook instead of overriding it: its base
            // definition is itself, so it doesn't count.
            if (method is not null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        }
        return false;
    }
}
