using System.Globalization;
using System.Runtime.InteropServices;

namespace Splashfield.Desktop;

/// <summary>
/// The process's resident memory by what holds it, read from the system's map of the process: what a
/// counted run prints beside its peak, so a change in memory can be put down to its part.
/// </summary>
internal static partial class ProcessMemory
{
    /// <summary>Resident megabytes by kind, or null where the system keeps no such map (not Linux).</summary>
    public static string? Breakdown(long managedCommitted)
    {
        if (ResidentKilobytes() is not { } kb) return null;
        const double mb = 1024;
        var inUse = HeapInUse();
        return string.Create(CultureInfo.InvariantCulture,
            $"resident by kind: C heap {kb[(int)Kind.Heap] / mb:0.0} MB{(inUse is { } u ? $" ({u / (1024 * 1024.0):0.0} MB handed out, thread arenas and large blocks included)" : "")}, " +
            $"anonymous {kb[(int)Kind.Anonymous] / mb:0.0} MB (the managed heap's {managedCommitted / (1024 * 1024.0):0.0} MB committed, thread heaps and stacks, large native blocks), " +
            $"runtime code and type data {kb[(int)Kind.Code] / mb:0.0} MB, GL shader compiler {kb[(int)Kind.Compiler] / mb:0.0} MB, other native libraries {kb[(int)Kind.Libraries] / mb:0.0} MB, " +
            $"assemblies {kb[(int)Kind.Assemblies] / mb:0.0} MB, other {kb[(int)Kind.Other] / mb:0.0} MB");
    }

    internal enum Kind { Other, Heap, Anonymous, Code, Compiler, Libraries, Assemblies }

    /// <summary>Resident kilobytes of each kind of mapping, or null where the map cannot be read.</summary>
    internal static long[]? ResidentKilobytes()
    {
        const string path = "/proc/self/smaps";
        if (!File.Exists(path)) return null;
        var kb = new long[Enum.GetValues<Kind>().Length];
        var kind = Kind.Other;
        try
        {
            foreach (var line in File.ReadLines(path))
            {
                var firstSpace = line.IndexOf(' ');
                if (firstSpace <= 0) continue;
                if (line[firstSpace - 1] != ':')
                {
                    // A mapping's first line: its name, if any, follows the inode.
                    kind = KindOf(NameOf(line));
                    continue;
                }
                if (line.StartsWith("Rss:", StringComparison.Ordinal))
                    kb[(int)kind] += long.Parse(line.AsSpan(4).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or OverflowException)
        {
            return null;
        }
        return kb;
    }

    internal static string NameOf(string header)
    {
        // address perms offset device inode [name]
        var rest = header.AsSpan();
        for (var field = 0; field < 5; field++)
        {
            var space = rest.IndexOf(' ');
            if (space < 0) return "";
            rest = rest[(space + 1)..].TrimStart(' ');
        }
        return rest.ToString();
    }

    private static Kind KindOf(string name)
    {
        if (name == "[heap]") return Kind.Heap;
        if (name.Length == 0) return Kind.Anonymous;
        if (name.Contains("doublemapper", StringComparison.Ordinal)) return Kind.Code;
        if (name.Contains("libLLVM", StringComparison.Ordinal)) return Kind.Compiler;
        if (name.EndsWith(".so", StringComparison.Ordinal) || name.Contains(".so.", StringComparison.Ordinal)) return Kind.Libraries;
        if (name.EndsWith(".dll", StringComparison.Ordinal)) return Kind.Assemblies;
        return Kind.Other;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena, Ordblks, Smblks, Hblks, Hblkhd, Usmblks, Fsmblks, Uordblks, Fordblks, Keepcost;
    }

    [LibraryImport("libc", EntryPoint = "mallinfo2")]
    private static partial MallInfo2 MallocInfo();

    // Bytes the C heap has handed out and not had back, where the C library says (glibc 2.33 and later).
    private static long? HeapInUse()
    {
        try
        {
            var info = MallocInfo();
            return (long)info.Uordblks + (long)info.Hblkhd;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
    }
}
