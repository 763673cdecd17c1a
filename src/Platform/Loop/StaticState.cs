using System.Reflection;

namespace Splashfield.Platform;

/// <summary>
/// Finds the static state resets of the loaded assemblies and runs them. A type that keeps static
/// state for one run declares <c>internal static void ResetState()</c>; nothing else is needed, so
/// a new module cannot be forgotten by a test host. Resets run by assembly, lowest layer first
/// (the engine, then the assemblies built on it, in reference order), and by type name inside one.
/// Call <see cref="ResetAll"/> before creating an engine: engine systems then attach to it afresh.
/// </summary>
public static class StaticState
{
    public const string ResetMethodName = "ResetState";

    private static readonly Dictionary<Assembly, MethodInfo[]> ByAssembly = new();

    /// <summary>Every reset, in the order <see cref="ResetAll"/> runs them.</summary>
    public static IReadOnlyList<MethodInfo> Discover(IEnumerable<Assembly>? assemblies = null)
    {
        var found = new List<MethodInfo>();
        foreach (var assembly in InLayerOrder(assemblies ?? Startup.LoadedAssemblies()))
            found.AddRange(ResetsOf(assembly));
        return found;
    }

    /// <summary>Runs every reset; one that throws does not stop the others, and the failures are thrown together at the end.</summary>
    public static void ResetAll(IEnumerable<Assembly>? assemblies = null)
    {
        List<Exception>? failures = null;
        foreach (var method in Discover(assemblies))
        {
            try { method.Invoke(null, null); }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                (failures ??= new()).Add(new InvalidOperationException($"{method.DeclaringType!.FullName}.{ResetMethodName} failed: {e.InnerException.Message}", e.InnerException));
            }
        }
        if (failures is not null) throw new AggregateException("Static state could not be reset.", failures);
    }

    /// <summary>The reset a type declares itself, or null. Only <c>internal static void ResetState()</c> counts.</summary>
    public static MethodInfo? ResetOf(Type type)
    {
        var method = type.GetMethod(ResetMethodName, BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
        return method is { IsAssembly: true, ReturnType: var r, ContainsGenericParameters: false } && r == typeof(void) ? method : null;
    }

    private static MethodInfo[] ResetsOf(Assembly assembly)
    {
        lock (ByAssembly)
        {
            if (ByAssembly.TryGetValue(assembly, out var known)) return known;
            var methods = Startup.TypesOf(assembly)
                .Where(t => !t.ContainsGenericParameters)
                .Select(ResetOf)
                .Where(m => m is not null)
                .Select(m => m!)
                .OrderBy(m => m.DeclaringType!.FullName, StringComparer.Ordinal)
                .ToArray();
            ByAssembly[assembly] = methods;
            return methods;
        }
    }

    /// <summary>
    /// The engine's assembly and those built on it, each after everything it references; assemblies
    /// on the same level by name. Assemblies that do not use the engine hold no state of this system.
    /// </summary>
    public static IReadOnlyList<Assembly> InLayerOrder(IEnumerable<Assembly> assemblies)
    {
        var engine = typeof(Engine).Assembly;
        var byName = new Dictionary<string, Assembly>(StringComparer.Ordinal);
        foreach (var a in assemblies)
            if (!a.IsDynamic) byName.TryAdd(a.GetName().Name!, a);
        byName.TryAdd(engine.GetName().Name!, engine);
        var depth = new Dictionary<string, int>(StringComparer.Ordinal);
        int Depth(string name, int guard)
        {
            if (depth.TryGetValue(name, out var d)) return d;
            if (guard > byName.Count) return -1;
            if (!byName.TryGetValue(name, out var a)) return -1;
            if (a == engine) return depth[name] = 0;
            var best = -1;
            foreach (var r in a.GetReferencedAssemblies())
            {
                var rd = Depth(r.Name!, guard + 1);
                if (rd >= 0) best = Math.Max(best, rd + 1);
            }
            return depth[name] = best;
        }
        return byName.Keys
            .Select(n => (Name: n, Depth: Depth(n, 0)))
            .Where(x => x.Depth >= 0)
            .OrderBy(x => x.Depth).ThenBy(x => x.Name, StringComparer.Ordinal)
            .Select(x => byName[x.Name])
            .ToList();
    }
}
