using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using Splashfield.DevTools.Console;

namespace Splashfield.Desktop.Tests;

/// <summary>
/// The console's commands page orders its groups by the order in which marked members are declared.
/// Across the files of a partial class that order is the compiler's (the order of the files), so a
/// type keeps all of its marked members in one file. The files are read from the debug symbols.
/// The assemblies are scanned each after those it references, whatever order they were loaded in.
/// </summary>
[Collection("Engine")]
public sealed class ConsoleMarkerFileTests
{
    private static readonly Type[] MarkerTypes =
    [
        typeof(InGameConsoleBindMethodAttribute), typeof(InGameConsoleBindPropertyAttribute),
        typeof(InGameConsoleBindAutoCallPropertyAttribute),
    ];

    private static IEnumerable<Assembly> Shipped() =>
    [
        typeof(InGameConsole).Assembly,
        typeof(com.brenlo.sdk.BrenloSDK).Assembly,
        typeof(Splashfield.Game.Scene.GameScene).Assembly,
        typeof(HostOptions).Assembly,
    ];

    [Fact]
    public void The_commands_page_lists_its_groups_in_declared_order_whatever_assembly_loaded_first()
    {
        var shipped = Shipped().ToList();
        try
        {
            foreach (var loaded in new[] { shipped, Enumerable.Reverse(shipped).ToList() })
            {
                InGameConsoleCommandsPanel.Gather(InGameConsoleCommandsPanel.MarkedAssemblies(loaded));
                Assert.Equal(["In Game Console", "RESOLUTION", "SDK CONFIG", "MEDIATION DEBUGGING", "ANALYTICS DEBUGGING", "TIMING DEBUGGING",
                    "PERFORMANCE DEBUGGING", "USER DATA", "RECORDING", "App Info"], InGameConsoleCommandsPanel.Commands.Select(c => c.Group));
            }
        }
        finally { Splashfield.Platform.StaticState.ResetAll(); }
    }

    private static bool IsMarked(MemberInfo member) => MarkerTypes.Any(m => member.IsDefined(m, true));

    [Fact]
    public void Each_type_declares_its_marked_members_in_one_file()
    {
        const BindingFlags Flags = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var spread = new List<string>();
        var checkedTypes = 0;
        foreach (var assembly in Shipped())
        {
            var pdb = Path.ChangeExtension(assembly.Location, ".pdb");
            Assert.True(File.Exists(pdb), $"no debug symbols beside {assembly.Location}");
            using var provider = MetadataReaderProvider.FromPortablePdbStream(File.OpenRead(pdb));
            var reader = provider.GetMetadataReader();
            string? FileOf(MethodBase? method)
            {
                if (method is null) return null;
                var info = reader.GetMethodDebugInformation(MetadataTokens.MethodDefinitionHandle(method.MetadataToken));
                return info.Document.IsNil ? null : reader.GetString(reader.GetDocument(info.Document).Name);
            }
            foreach (var type in assembly.GetTypes())
            {
                var files = new HashSet<string>(StringComparer.Ordinal);
                foreach (var method in type.GetMethods(Flags).Where(IsMarked))
                    if (FileOf(method) is { } file) files.Add(file);
                foreach (var property in type.GetProperties(Flags).Where(IsMarked))
                    if (FileOf(property.GetMethod ?? property.SetMethod) is { } file) files.Add(file);
                if (files.Count == 0) continue;
                checkedTypes++;
                if (files.Count > 1) spread.Add(type.FullName + ": " + string.Join(", ", files.Select(Path.GetFileName).Order()));
            }
        }
        Assert.True(checkedTypes >= 2, "found no marked members to check");
        Assert.Empty(spread);
    }
}
