using System.Reflection;
using System.Text.RegularExpressions;
using com.brenlo.sdk;
using Splashfield.Tests.Structure;

namespace Splashfield.Sdk.Tests.Structure;

/// <summary>
/// The publisher layer's folders: the bus, binder, facade, catalogues and shared records (core) and
/// the small helpers (utilities) at the bottom, configuration and saved data above them, and the
/// modules on top, which never use each other's classes: they meet on the bus and in the binder. The
/// SDK is one namespace (its public names are fixed), so a type's folder is the source folder that
/// declares it.
/// </summary>
public sealed class ModuleGraphTests
{
    private static readonly Assembly Sdk = typeof(BrenloSDK).Assembly;
    private static readonly string Source = Path.Combine(LayerGraph.RepositoryRoot(), "src", "Sdk");

    internal static readonly string[][] Layers =
    [
        ["core", "utilities"],
        ["config", "storage"],
        ["ads", "analytics", "services", "overlay"],
    ];

    private static readonly Lazy<Dictionary<string, string>> Folders = new(() => LayerGraph.SourceFolders(Source));

    private static string? FolderOf(Type type)
    {
        type = LayerGraph.Outer(type);
        if (type.Assembly != Sdk || type.Name.StartsWith('<')) return null; // compiler-made
        return Folders.Value.TryGetValue(type.Name.Split('`')[0], out var folder) ? folder : "(no source file for " + type.FullName + ")";
    }

    [Fact]
    public void Every_folder_uses_only_the_layers_below_it_and_no_module_uses_another()
    {
        var violations = LayerGraph.Violations(LayerGraph.Build(Sdk, FolderOf), Layers);
        Assert.True(violations.Count == 0, string.Join("\n", violations));
    }

    /// <summary>
    /// Constants are copied into the code that reads them, so the compiled check cannot see a module
    /// reading another's: the source is read for the names of the other modules' types.
    /// </summary>
    [Fact]
    public void No_module_names_another_modules_types_in_its_source()
    {
        var modules = Layers[^1];
        var declaredIn = Folders.Value.Where(p => modules.Contains(p.Value)).ToList();
        var found = new List<string>();
        foreach (var module in modules)
            foreach (var file in Directory.EnumerateFiles(Path.Combine(Source, module), "*.cs", SearchOption.AllDirectories))
            {
                var code = WithoutCommentsAndStrings(File.ReadAllText(file));
                foreach (var (type, folder) in declaredIn)
                    if (folder != module && Regex.IsMatch(code, $@"\b{Regex.Escape(type)}\b"))
                        found.Add($"{module}/{Path.GetFileName(file)} names {type} of {folder}");
            }
        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    [Fact]
    public void The_source_check_sees_names_in_code_and_not_in_comments_or_texts()
    {
        Assert.Equal("var x = BrenloAdjust.TOKEN; \n\"\"; ", WithoutCommentsAndStrings("var x = BrenloAdjust.TOKEN; // BrenloFirebase\n\"BrenloConsent\"; /* BrenloAnalytics */"));
        Assert.Equal("a @\"\" $\"{Name}\"", WithoutCommentsAndStrings("a @\"x \"\"y\"\"\" $\"{Name}\""));
    }

    // Interpolations keep their holes, since code inside them names types too.
    internal static string WithoutCommentsAndStrings(string code) =>
        Regex.Replace(code, """//[^\n]*|/\*.*?\*/|@"(?:[^"]|"")*"|\$"(?:[^"\\{]|\\.|\{[^}]*\})*"|"(?:[^"\\\n]|\\.)*"|'(?:[^'\\\n]|\\.)*'""",
            m => m.Value.StartsWith("//", StringComparison.Ordinal) || m.Value.StartsWith("/*", StringComparison.Ordinal) ? ""
                : m.Value.StartsWith("$\"", StringComparison.Ordinal) ? "$\"" + string.Concat(Regex.Matches(m.Value, @"\{[^}]*\}").Select(h => h.Value)) + "\""
                : m.Value.StartsWith('@') ? "@\"\"" : m.Value[0] == '\'' ? "''" : "\"\"",
            RegexOptions.Singleline);
}
