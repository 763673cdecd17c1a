using System.Reflection;

namespace Splashfield.Game.Tests.Structure;

/// <summary>
/// The game's folders form layers: a folder may use the folders below it, never one above, so no
/// chain of uses leads back to where it started. A type's folder is its namespace's last part
/// (the namespaces the game's catalogue fixes, <c>Managers</c> and <c>Utilities</c>, live in
/// Feedback), and a use is any type reference in the compiled code.
/// </summary>
public sealed class FolderGraphTests
{
    private static readonly Assembly Game = typeof(Splashfield.Game.Scene.GameScene).Assembly;

    internal static string? FolderOf(Type type)
    {
        if (type.Assembly != Game || type.Namespace is not { } ns) return null; // compiler-made helpers have no namespace
        if (ns is "Managers" or "Utilities") return "Feedback";
        if (ns == "com.brenlo.sdk") return "State"; // the game's answers to the publisher layer
        return ns.StartsWith("Splashfield.Game.", StringComparison.Ordinal) ? ns["Splashfield.Game.".Length..].Split('.')[0] : ns;
    }

    /// <summary>Folder → folder it uses → one example of a type using a type there.</summary>
    internal static SortedDictionary<string, SortedDictionary<string, string>> Graph()
    {
        var graph = new SortedDictionary<string, SortedDictionary<string, string>>(StringComparer.Ordinal);
        foreach (var type in Game.GetTypes())
        {
            if (FolderOf(type) is not { } from) continue;
            if (!graph.TryGetValue(from, out var edges)) graph[from] = edges = new(StringComparer.Ordinal);
            foreach (var used in TypeReferences.Of(type))
            {
                var to = FolderOf(used);
                if (to is null || to == from) continue;
                edges.TryAdd(to, $"{Outer(type).Name} uses {Outer(used).Name}");
            }
        }
        return graph;
    }

    private static Type Outer(Type t)
    {
        while (t.DeclaringType is { } d) t = d;
        return t;
    }

    /// <summary>The strongly connected groups of more than one folder (Tarjan's algorithm).</summary>
    internal static List<List<string>> Cycles(SortedDictionary<string, SortedDictionary<string, string>> graph)
    {
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var onStack = new HashSet<string>();
        var result = new List<List<string>>();
        var counter = 0;
        void Visit(string v)
        {
            index[v] = low[v] = counter++;
            stack.Push(v);
            onStack.Add(v);
            foreach (var w in graph.TryGetValue(v, out var e) ? e.Keys : Enumerable.Empty<string>())
            {
                if (!index.ContainsKey(w)) { Visit(w); low[v] = Math.Min(low[v], low[w]); }
                else if (onStack.Contains(w)) low[v] = Math.Min(low[v], index[w]);
            }
            if (low[v] != index[v]) return;
            var group = new List<string>();
            string x;
            do { x = stack.Pop(); onStack.Remove(x); group.Add(x); } while (x != v);
            if (group.Count > 1) result.Add(group.Order(StringComparer.Ordinal).ToList());
        }
        foreach (var v in graph.Keys) if (!index.ContainsKey(v)) Visit(v);
        return result;
    }

    [Fact]
    public void The_folders_use_each_other_without_a_cycle()
    {
        var graph = Graph();
        var cycles = Cycles(graph);
        var report = string.Join("\n", cycles.Select(c => "cycle: " + string.Join(", ", c) + "\n" + string.Join("\n",
            c.SelectMany(f => graph[f].Where(e => c.Contains(e.Key)).Select(e => $"  {f} -> {e.Key}: {e.Value}")))));
        Assert.True(cycles.Count == 0, report);
    }

    [Fact]
    public void The_cycle_finder_finds_a_cycle_and_only_that()
    {
        static SortedDictionary<string, string> To(params string[] names) => new(names.ToDictionary(n => n, n => "x"), StringComparer.Ordinal);
        var graph = new SortedDictionary<string, SortedDictionary<string, string>>(StringComparer.Ordinal)
        {
            ["a"] = To("b"), ["b"] = To("c"), ["c"] = To("a", "d"), ["d"] = To(), ["e"] = To("d"),
        };
        Assert.Equal([["a", "b", "c"]], Cycles(graph));
        graph["c"].Remove("a");
        Assert.Empty(Cycles(graph));
    }
}
