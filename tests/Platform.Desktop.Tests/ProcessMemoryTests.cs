/*
 * Checks how names are read from the header lines of Linux memory mappings, and that the resident
 * kilobytes counted by kind add up to the size the kernel reports for this process.
 */
namespace Splashfield.Desktop.Tests;

public sealed class ProcessMemoryTests
{
    /// <summary>
    /// The name is what follows the inode column, spaces included, and is empty for an unnamed
    /// mapping.
    /// </summary>
    [Theory]
    [InlineData("55d3f153f000-55d3f5a00000 rw-p 00000000 00:00 0                          [heap]", "[heap]")]
    [InlineData("7f0465c00000-7f0466000000 rw-p 00000000 00:00 0 ", "")]
    [InlineData("7f03f8047000-7f03f8848000 r-xp 00000000 08:01 1234567                    /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", "/usr/lib/x86_64-linux-gnu/libLLVM-15.so.1")]
    [InlineData("7f03f0000000-7f03f0100000 rw-s 00000000 00:01 42                         /memfd:doublemapper (deleted)", "/memfd:doublemapper (deleted)")]
    public void A_mappings_name_is_read_from_its_first_line(string header, string name) => Assert.Equal(name, ProcessMemory.NameOf(header));

    [Fact]
    public void The_kinds_add_up_to_the_resident_size()
    {
        if (!OperatingSystem.IsLinux()) return;
        // The line reads like "VmRSS:   123456 kB": [6..] drops the label, TrimEnd the unit, which
        // leaves 123456.
        static long VmRss() => long.Parse(File.ReadLines("/proc/self/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal))[6..].Trim().TrimEnd('B', 'k').Trim(),
            System.Globalization.CultureInfo.InvariantCulture);
        var before = VmRss();
        var kinds = ProcessMemory.ResidentKilobytes()!;
        var after = VmRss();
        // Other tests allocate meanwhile: within a few megabytes of the size read either side.
        Assert.InRange(kinds.Sum(), Math.Min(before, after) - 8192, Math.Max(before, after) + 8192);
        // A running .NET process always has some anonymous memory resident.
        Assert.True(kinds[(int)ProcessMemory.Kind.Anonymous] > 0);
    }
}
