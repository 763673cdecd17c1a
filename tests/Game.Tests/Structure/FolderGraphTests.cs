using System.Reflection;
using Splashfield.Tests.Structure;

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
        if (ns.StartsWith("Splashfield.Game.UI", StringComparison.Ordinal)) return "ui"; // the folder's name is lower case
        return ns.StartsWith("Splashfield.Game.", StringComparison.Ordinal) ? ns["Splashfield.Game.".Length..].Split('.')[0] : ns;
    }

    /// <summary>Folder → folder it uses → one example of a type using a type there.</summary>
    internal static SortedDictionary<string, SortedDictionary<string, string>> Graph() => LayerGraph.Build(Game, FolderOf);

    /// <summary>
    /// The game's layers, lowest first, as docs/ARCHITECTURE.md states them: a folder uses only the
    /// folders of the layers before its own.
    /// </summary>
    internal static readonly string[][] Layers =
    [
        ["State", "Rendering", "Ads"],
        ["Feedback", "Field"],
        ["Painting"],
        ["Collectibles"],
        ["Levels"],
        ["Skins", "Propeller"],
        ["Screens"],
        ["Bonus"],
        ["Progression"],
        ["Placement"],
        ["Player", "ui"],
        ["Scene"],
        ["Autoplay"],
    ];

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
                else if (onStack.Contains(w) && index.TryGetValue(w, out var wi)) low[v] = Math.Min(low[v], wi);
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
    public void Every_folder_uses_only_the_layers_below_it()
    {
        var violations = LayerGraph.Violations(Graph(), Layers);
        Assert.True(violations.Count == 0, string.Join("\n", violations));
    }

    [Fact]
    public void The_layer_table_is_the_one_the_architecture_page_states()
    {
        var rows = LayerGraph.DocumentedLayers("**Game**");
        Assert.Equal(Enumerable.Range(0, Layers.Length), rows.Select(r => r.Layer));
        for (var i = 0; i < Layers.Length; i++) Assert.Equal(Layers[i], rows[i].Folders);
    }

    [Fact]
    public void An_edge_up_the_table_or_sideways_in_a_layer_is_named_and_one_down_is_not()
    {
        static SortedDictionary<string, string> To(params string[] names) => new(names.ToDictionary(n => n, n => n == "Levels" ? "AdPacing uses Level" : "x"), StringComparer.Ordinal);
        var graph = new SortedDictionary<string, SortedDictionary<string, string>>(StringComparer.Ordinal)
        {
            ["Ads"] = To("Levels", "State"), ["Levels"] = To("Ads"), ["Stray"] = To(),
        };
        Assert.Equal(
            ["Ads (layer 0) -> Levels (layer 4): AdPacing uses Level", "Ads (layer 0) -> State (layer 0): x", "Stray is in no layer of the table"],
            LayerGraph.Violations(graph, Layers));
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
