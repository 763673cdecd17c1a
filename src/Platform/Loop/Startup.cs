using System.Reflection;

namespace Splashfield.Platform;

/// <summary>Finds the <see cref="StartupEntryAttribute"/> methods of the loaded assemblies and runs them phase by phase.</summary>
public static class Startup
{
    /// <summary>Every entry of the given assemblies, else of every loaded assembly (and the assemblies they reference), in a stable order.</summary>
    public static IReadOnlyList<(StartupPhase Phase, MethodInfo Method)> Discover(IEnumerable<Assembly>? assemblies = null)
    {
        var found = new List<(StartupPhase, MethodInfo)>();
        foreach (var assembly in assemblies ?? LoadedAssemblies().Where(CanHoldEntries))
        {
            foreach (var type in TypesOf(assembly))
                foreach (var method in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var attribute = method.GetCustomAttribute<StartupEntryAttribute>();
                    if (attribute is null) continue;
                    if (method.GetParameters().Length != 0 || method.ContainsGenericParameters)
                    {
                        Debug.LogError($"Start-up entry {type.FullName}.{method.Name} is skipped: it must be static and take no parameters.");
                        continue;
                    }
                    found.Add((attribute.Phase, method));
                }
        }
        found.Sort(static (a, b) => a.Item1 != b.Item1 ? a.Item1.CompareTo(b.Item1) : string.CompareOrdinal(Key(a.Item2), Key(b.Item2)));
        return found;
    }

    // Only the engine and what references it can name the attribute: the libraries' many types
    // need not be read one by one.
    private static bool CanHoldEntries(Assembly assembly)
    {
        var own = typeof(StartupEntryAttribute).Assembly;
        if (assembly == own) return true;
        var name = own.GetName().Name;
        foreach (var reference in assembly.GetReferencedAssemblies())
            if (string.Equals(reference.Name, name, StringComparison.Ordinal)) return true;
        return false;
    }

    private static string Key(MethodInfo m) => m.DeclaringType!.FullName + "." + m.Name;

    /// <summary>The entries of one phase, in the order they will run: shuffled with <paramref name="seed"/> when one is given.</summary>
    public static List<MethodInfo> Order(IReadOnlyList<(StartupPhase Phase, MethodInfo Method)> entries, StartupPhase phase, int? seed)
    {
        var list = entries.Where(e => e.Phase == phase).Select(e => e.Method).ToList();
        if (seed is { } s)
        {
            var random = new Random(s + (int)phase);
            for (var i = list.Count - 1; i > 0; i--)
            {
                var j = random.Next(i + 1);
                (list[i], list[j]) = (list[j], list[i]);
            }
        }
        return list;
    }

    /// <summary>
    /// Runs one phase. An entry that throws is logged and the others still run: one broken module
    /// must not keep the rest of the system from starting.
    /// </summary>
    public static void RunPhase(IReadOnlyList<(StartupPhase Phase, MethodInfo Method)> entries, StartupPhase phase, int? seed)
    {
        StartupTimings.Mark(phase);
        foreach (var method in Order(entries, phase, seed))
        {
            try
            {
                method.Invoke(null, null);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                Debug.LogException(e.InnerException);
            }
        }
    }

    /// <summary>The types of an assembly that can be loaded (a type whose dependency is missing is left out).</summary>
    internal static Type[] TypesOf(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t is not null).ToArray()!; }
    }

    internal static IEnumerable<Assembly> LoadedAssemblies()
    {
        // Referenced assemblies are loaded lazily; load the whole reference graph of the entry
        // assembly so entries in libraries nobody has touched yet are found too.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var queue = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies());
        var entry = Assembly.GetEntryAssembly();
        if (entry is not null) queue.Enqueue(entry);
        var result = new List<Assembly>();
        while (queue.Count > 0)
        {
            var assembly = queue.Dequeue();
            if (assembly.IsDynamic || !seen.Add(assembly.FullName ?? assembly.GetName().Name!)) continue;
            if (IsFramework(assembly.GetName().Name)) continue;
            result.Add(assembly);
            foreach (var reference in assembly.GetReferencedAssemblies())
            {
                if (IsFramework(reference.Name) || seen.Contains(reference.FullName)) continue;
                try { queue.Enqueue(Assembly.Load(reference)); }
                catch (IOException) { }
                catch (BadImageFormatException) { }
            }
        }
        return result;
    }

    private static bool IsFramework(string? name) =>
        name is null || name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal)
        || name is "mscorlib" or "netstandard" || name.StartsWith("xunit", StringComparison.Ordinal);
}
