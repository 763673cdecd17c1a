/*
 * Guards against static state leaking from one run into the next by reflecting over the shipped
 * assemblies. Shipped gathers them in layer order, MutableStaticFields finds the fields that can
 * change, and a type holding such fields must have a reset, an Attach method or an entry in
 * NeedsNoReset. Further tests check the order in which resets are discovered and keep the
 * exception list from going stale. When a new type fails here, give it a ResetState, or list it
 * with a reason if its state may outlive a run.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Splashfield.Platform;

namespace Splashfield.Desktop.Tests;

/// <summary>
/// Every shipped type that keeps static state between runs must say how it starts over: an
/// <c>internal static void ResetState()</c> (found by reflection and run by every test host), or,
/// for the engine's own systems, an <c>Attach(Engine)</c> (or <c>Attach(IClock)</c>) run on each new engine. A type that needs
/// neither is listed below with the reason.
/// </summary>
public sealed class StaticStateTests
{
    // Static state that needs no reset between runs, and why.
    private static readonly Dictionary<string, string> NeedsNoReset = new(StringComparer.Ordinal)
    {
        ["Splashfield.Platform.Engine"] = "the running engine (each new engine takes its place) and the run's observer (the recorder that set it clears it)",
        ["Splashfield.Platform.Debug"] = "the log sink and stack-trace switch, set by the host for the process",
        ["Splashfield.Platform.Resources"] = "the content folder and loaders, installed by the host for the process",
        ["Splashfield.Platform.UI.TextMeasurement"] = "the text metrics, installed by the host for the process",
        ["Splashfield.Platform.Gui.GuiFonts"] = "the GUI font atlas, built once per process from the host's font folder",
        ["Splashfield.Platform.Tweening.Tweens"] = "the default ease, set again by the tween engine's Attach",
        ["Splashfield.Platform.BehaviourHooks"] = "which hooks each behaviour type overrides: derived from the code",
        ["Splashfield.Platform.Node"] = "the fields to remap when cloning, per type: derived from the code",
        ["Splashfield.Platform.StaticState"] = "the resets found per assembly: derived from the code",
        ["Splashfield.Platform.UI.LayoutRebuilder"] = "per-thread scratch lists, empty between calls",
        ["Splashfield.Platform.UI.LayoutUtility"] = "a scratch list, empty between calls",
        ["Splashfield.Platform.UI.RichTextParser"] = "the table of named colours",
        ["Splashfield.Platform.UI.UiFont"] = "fonts by resource path, the same in every run",
        ["Splashfield.Platform.Rendering.Primitives"] = "the shared primitive meshes, built once",
        ["Splashfield.Platform.Sandbox.BackEndRules"] = "the back ends' reserved names",
        ["com.brenlo.sdk.BrenloAnalytics"] = "the table of optional executions",
        ["com.brenlo.sdk.BrenloGAnalytics"] = "the table of value types the back end accepts",
        ["Splashfield.Desktop.DesktopGame"] = "the window: one per process",
        ["Splashfield.Desktop.DesktopFonts"] = "the window's fonts: one set per process",
        ["Splashfield.Desktop.FrameTimeOverlay"] = "a window switch: one window per process",
        ["Splashfield.Desktop.HostOptions"] = "the command line: one per process",
        ["Splashfield.Desktop.Overlays"] = "the window's overlay renderers: one window per process",
        ["Splashfield.Desktop.SharedFontSources"] = "font faces by the bytes read, shared by every font system; each goes when nothing uses it",
        ["Splashfield.Desktop.NativeHeap"] = "the C heap's trims so far and whether the C library has the call: one per process",
    };

    /// <summary>
    /// One known type per assembly pins that assembly, so renaming a namespace breaks the build and
    /// not the scan. DevTools is looked up by name among the SDK assembly's references, so when it
    /// is not referenced the spread adds nothing and no load is attempted.
    /// </summary>
    private static IReadOnlyList<Assembly> Shipped() => StaticState.InLayerOrder(
    [
        typeof(Engine).Assembly,
        typeof(Splashfield.Platform.Sandbox.SandboxServices).Assembly,
        typeof(com.brenlo.sdk.BrenloSDK).Assembly,
        typeof(Splashfield.Game.Scene.GameScene).Assembly,
        typeof(HostOptions).Assembly,
        .. typeof(com.brenlo.sdk.BrenloSDK).Assembly.GetReferencedAssemblies().Where(a => a.Name == "Splashfield.DevTools").Select(Assembly.Load),
    ]);

    [Fact]
    public void Every_type_with_static_state_resets_it()
    {
        // Offenders are collected and reported together with their field names, so one run shows
        // the whole list.
        var missing = new List<string>();
        foreach (var assembly in Shipped())
            foreach (var type in assembly.GetTypes())
            {
                // Compiler-made closures and lambda caches hold static fields too, but nobody
                // could write a reset for them.
                if (IsCompilerGenerated(type) || type.IsEnum || type.IsInterface) continue;
                var fields = MutableStaticFields(type).ToList();
                if (fields.Count == 0) continue;
                // Any one of the three is enough. The list is keyed by full name, so a nested type
                // would need the Outer+Inner form that reflection gives.
                if (StaticState.ResetOf(type) is not null || AttachesToEngine(type) || NeedsNoReset.ContainsKey(type.FullName!)) continue;
                missing.Add($"{type.FullName}: {string.Join(", ", fields.Select(f => f.Name))}");
            }
        Assert.True(missing.Count == 0,
            "These types keep static state but have no internal static void ResetState():\n" + string.Join("\n", missing));
    }

    [Fact]
    public void Resets_run_by_assembly_from_the_engine_up()
    {
        // Distinct keeps the first appearance of each name, so the list shows the order in which
        // assemblies are first reached. Lower layers come first: the engine, then the SDK before
        // the game that builds on it.
        var order = StaticState.Discover(Shipped()).Select(m => m.DeclaringType!.Assembly.GetName().Name).Distinct().ToList();
        Assert.Equal("Splashfield.Platform", order[0]);
        Assert.True(order.IndexOf("Splashfield.Sdk") < order.IndexOf("Splashfield.Game"));
        // Shows that discovery reaches a reset in the game assembly, not just those in the engine.
        Assert.Contains(typeof(Splashfield.Game.Autoplay.AutoplayBot), StaticState.Discover(Shipped()).Select(m => m.DeclaringType));
    }

    [Fact]
    public void The_listed_exceptions_still_exist_and_still_have_no_reset()
    {
        // Full names can repeat across assemblies (the game and the publisher layer each have an
        // InGameAnalyticsProvider), so a name stands for every type that bears it.
        var types = Shipped().SelectMany(a => a.GetTypes()).Where(t => !IsCompilerGenerated(t))
            .GroupBy(t => t.FullName!, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal);
        // A renamed or deleted type, or one that has since gained a reset, fails here, so the list
        // cannot quietly excuse a type that no longer needs it.
        foreach (var name in NeedsNoReset.Keys)
        {
            Assert.True(types.TryGetValue(name, out var type), $"{name} is listed but does not exist any more.");
            Assert.True(StaticState.ResetOf(type) is null, $"{name} has a ResetState now: take it off the list.");
        }
    }

    /// <summary>
    /// The recursion through DeclaringType catches a type with an ordinary name and no attribute of
    /// its own that is nested inside a generated one.
    /// </summary>
    private static bool IsCompilerGenerated(Type type) =>
        type.IsDefined(typeof(CompilerGeneratedAttribute)) || type.Name.Contains('<') || (type.DeclaringType is { } d && IsCompilerGenerated(d));

    // Systems below the loop cannot name the engine: time attaches to its clock instead.
    private static bool AttachesToEngine(Type type) =>
        type.GetMethod("Attach", BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly, [typeof(Engine)]) is not null ||
        type.GetMethod("Attach", BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly, [typeof(IClock)]) is not null;

    // Writable static fields (auto-property and event backing fields included), and read-only ones
    // holding a collection that is filled at run time.
    private static IEnumerable<FieldInfo> MutableStaticFields(Type type)
    {
        // DeclaredOnly charges a field to the type that declares it, so a derived type is not
        // asked to reset its base's state.
        foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
        {
            // Constants show up as static fields but cannot change.
            if (f.IsLiteral) continue;
            // An auto-property's field is named like <Count>k__BackingField and is real state, so
            // it stays in; other names starting with an angle bracket are compiler caches.
            if (f.Name.StartsWith('<') && !f.Name.EndsWith("k__BackingField", StringComparison.Ordinal)) continue;
            // A field that can be reassigned counts whatever its type, even a plain int or bool.
            // Read-only fields go on to the collection test, since their contents may still
            // change.
            if (!f.IsInitOnly) { yield return f; continue; }
            if (IsGrowingCollection(f.FieldType)) yield return f;
        }
    }

    private static bool IsGrowingCollection(Type t)
    {
        // Arrays implement ICollection and would pass the last test, yet their length is fixed, so
        // they must leave here.
        if (t.IsArray || t == typeof(string)) return false;
        var ns = t.Namespace ?? "";
        // Immutable and frozen collections also implement the collection interfaces, so they have
        // to be ruled out before those are tested.
        if (ns.StartsWith("System.Collections.Immutable", StringComparison.Ordinal) || ns.StartsWith("System.Collections.Frozen", StringComparison.Ordinal)) return false;
        // Matches by name prefix, which covers wrappers such as ReadOnlyCollection and
        // ReadOnlyDictionary.
        if (t.Name.StartsWith("ReadOnly", StringComparison.Ordinal)) return false;
        // StringBuilder grows like a collection but implements neither interface.
        if (t == typeof(System.Text.StringBuilder)) return true;
        // Both interfaces are needed: HashSet implements only the generic one, and Queue only the
        // non-generic one.
        return typeof(ICollection).IsAssignableFrom(t) || t.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>));
    }
}
