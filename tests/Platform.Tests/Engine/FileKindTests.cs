/*
 * Checks that FileKind.NotRegular gives null for a regular file or a missing path and a
 * description for other kinds, using real entries in a temporary folder that Dispose deletes.
 */
using Splashfield.Tests.Shared;

namespace Splashfield.Platform.Tests.Engine;

public sealed class FileKindTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "splashfield-filekind-" + Guid.NewGuid().ToString("N"));

    public FileKindTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Only_things_other_than_regular_files_are_named()
    {
        var file = Path.Combine(_dir, "file.json");
        File.WriteAllText(file, "{}");
        Assert.Null(FileKind.NotRegular(file));
        // Null therefore does not prove that the file exists; a caller still has to handle a
        // missing one.
        Assert.Null(FileKind.NotRegular(Path.Combine(_dir, "missing.json")));
        Assert.Equal("a folder", FileKind.NotRegular(_dir));

        var fifo = Path.Combine(_dir, "fifo.json");
        SpecialFiles.MakeFifo(fifo);
        Assert.Contains("FIFO", FileKind.NotRegular(fifo));
        // Followed like an open would follow it.
        var link = Path.Combine(_dir, "link.json");
        File.CreateSymbolicLink(link, fifo);
        Assert.Contains("FIFO", FileKind.NotRegular(link));
        // Skipped on systems without this device file, such as Windows.
        if (File.Exists("/dev/null")) Assert.Equal("a character device", FileKind.NotRegular("/dev/null"));
    }
}
