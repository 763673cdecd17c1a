using System.Reflection;

namespace Splashfield.Tests.Structure;

/// <summary>
/// The folders of one assembly and how they use each other, checked against a table of layers: a
/// folder may use folders of lower layers (and, where the table says so, of its own), never one above.
/// A use is any type reference in the compiled code (<see cref="TypeReferences"/>), so what is checked
/// is what runs, not what the usings say.
/// </summary>
internal static class LayerGraph
{
    /// <summary>
    /// Folder → folder it uses → one example of a type using a type there. A use that
    /// <paramref name="exempt"/> accepts (outermost using type, outermost used type) is left out.
    /// </summary>
    public static SortedDictionary<string, SortedDictionary<string, string>> Build(Assembly assembly, Func<Type, string?> folderOf,
        Func<Type, Type, bool>? exempt = null)
    {
        var graph = new SortedDictionary<string, SortedDictionary<string, string>>(StringComparer.Ordinal);
        foreach (var type in assembly.GetTypes())
        {
            if (folderOf(type) is not { } from) continue;
            if (!graph.TryGetValue(from, out var edges)) graph[from] = edges = new(StringComparer.Ordinal);
            foreach (var used in TypeReferences.Of(type))
            {
                if (used.Assembly != assembly || folderOf(used) is not { } to || to == from) continue;
                if (exempt is not null && exempt(Outer(type), Outer(used))) continue;
                edges.TryAdd(to, $"{Outer(type).Name} uses {Outer(used).Name}");
            }
        }
        return graph;
    }

    /// <summary>
    /// Every edge that points up the table or sideways inside a layer where that is not allowed, and
    /// every folder the table does not place, as lines naming the types.
    /// </summary>
    public static List<string> Violations(SortedDictionary<string, SortedDictionary<string, string>> graph,
        IReadOnlyList<string[]> layers, bool sameLayer = false)
    {
        var layerOf = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < layers.Count; i++)
            foreach (var folder in layers[i]) layerOf[folder] = i;
        var found = new List<string>();
        foreach (var (from, edges) in graph)
        {
            if (!layerOf.TryGetValue(from, out var fromLayer)) { found.Add($"{from} is in no layer of the table"); continue; }
            foreach (var (to, example) in edges)
            {
                if (!layerOf.TryGetValue(to, out var toLayer)) continue; // reported as its own line
                if (toLayer > fromLayer || toLayer == fromLayer && !sameLayer)
                    found.Add($"{from} (layer {fromLayer}) -> {to} (layer {toLayer}): {example}");
            }
        }
        return found;
    }

    /// <summary>
    /// The layers of the table that follows the paragraph starting with <paramref name="section"/> in
    /// docs/ARCHITECTURE.md (rows "| 0 | `A`, `B` | …"), lowest first, with the number each row gives.
    /// </summary>
    public static List<(int Layer, string[] Folders)> DocumentedLayers(string section)
    {
        var page = File.ReadAllText(Path.Combine(RepositoryRoot(), "docs", "ARCHITECTURE.md"));
        var start = page.IndexOf("\n" + section, StringComparison.Ordinal);
        if (start < 0) throw new InvalidDataException($"docs/ARCHITECTURE.md has no paragraph starting with {section}");
        var table = System.Text.RegularExpressions.Regex.Match(page[start..], @"(?:^\|[^\n]*\n)+", System.Text.RegularExpressions.RegexOptions.Multiline).Value;
        return System.Text.RegularExpressions.Regex.Matches(table, @"^\| (\d+) \| ([^|]+) \|", System.Text.RegularExpressions.RegexOptions.Multiline)
            .Select(m => (int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture),
                System.Text.RegularExpressions.Regex.Matches(m.Groups[2].Value, "`([A-Za-z]+)`").Select(f => f.Groups[1].Value).ToArray()))
            .ToList();
    }

    internal static Type Outer(Type t)
    {
        while (t.DeclaringType is { } d) t = d;
        return t;
    }

    /// <summary>The repository's root folder, found above the test's output folder.</summary>
    public static string RepositoryRoot()
    {
        var directory = new DirectoryInfo(AppContext.BaseDirectory);
        while (directory is not null && !File.Exists(Path.Combine(directory.FullName, "Splashfield.slnx"))) directory = directory.Parent;
        return directory?.FullName ?? throw new DirectoryNotFoundException("No Splashfield.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Each type declared in the C# files under <paramref name="sourceFolder"/> → the first folder below
    /// it that holds the file ("" for a file at its top). A partial type takes the folder of the file that
    /// declares it first in path order; nested and compiler-made types take their outermost type's.
    /// </summary>
    public static Dictionary<string, string> SourceFolders(string sourceFolder)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        var declaration = new System.Text.RegularExpressions.Regex(
            @"^(?:\s*(?:public|internal|private|protected|static|sealed|abstract|partial|readonly|unsafe|file|ref)\s+)*\s*(?:class|struct|interface|enum|record(?:\s+struct|\s+class)?)\s+(?<name>[A-Za-z_][A-Za-z0-9_]*)",
            System.Text.RegularExpressions.RegexOptions.Multiline);
        foreach (var file in Directory.EnumerateFiles(sourceFolder, "*.cs", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(sourceFolder, file);
            if (relative.StartsWith("bin" + Path.DirectorySeparatorChar, StringComparison.Ordinal) ||
                relative.StartsWith("obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            var folder = relative.Contains(Path.DirectorySeparatorChar) ? relative[..relative.IndexOf(Path.DirectorySeparatorChar)] : "";
            var text = File.ReadAllText(file);
            // Only the types at the top of the file's namespace count: nested ones follow their outer type.
            var top = System.Text.RegularExpressions.Regex.IsMatch(text, @"^namespace [^;{]+;", System.Text.RegularExpressions.RegexOptions.Multiline) ? 0 : 4;
            foreach (System.Text.RegularExpressions.Match m in declaration.Matches(text))
            {
                var lineStart = text.LastIndexOf('\n', m.Groups["name"].Index) + 1;
                var column = 0;
                while (lineStart + column < text.Length && text[lineStart + column] == ' ') column++;
                if (column == top) map.TryAdd(m.Groups["name"].Value, folder);
            }
        }
        return map;
    }
}
