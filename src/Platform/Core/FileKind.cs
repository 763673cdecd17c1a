using System.Runtime.InteropServices;

namespace Splashfield.Platform;

/// <summary>
/// What kind of thing a path names. Opening a FIFO for reading waits for a writer that may never
/// come, and reading a device may never end, so a data file is checked before it is read.
/// </summary>
public static class FileKind
{
    /// <summary>
    /// Null for a regular file or nothing at all; otherwise what is there ("a folder", "a FIFO",
    /// "a character device", ...), for a message. Where the kind cannot be asked, null.
    /// </summary>
    public static string? NotRegular(string path)
    {
        if (Directory.Exists(path)) return "a folder";
        if (!OperatingSystem.IsLinux()) return null;
        var type = TypeOf(path);
        return type switch
        {
            null or RegularFile => null,
            0x1000 => "a FIFO (named pipe)",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0xC000 => "a socket",
            _ => "not a regular file",
        };
    }

    private const int RegularFile = 0x8000;
    private const int AtCurrentDirectory = -100;
    private const uint StatxType = 0x1;

    // statx's record has the same layout on every Linux architecture (unlike stat's): the mode is a
    // 16-bit field at byte 28, and the whole record is 256 bytes.
    private static unsafe int? TypeOf(string path)
    {
        var statx = (delegate* unmanaged<int, byte*, int, uint, byte*, int>)StatxEntry.Value;
        if (statx is null) return null;
        var buffer = stackalloc byte[256];
        var name = System.Text.Encoding.UTF8.GetBytes(path + "\0");
        fixed (byte* p = name)
        {
            // Links are followed, as opening the path would follow them.
            if (statx(AtCurrentDirectory, p, 0, StatxType, buffer) != 0) return null;
        }
        var mode = *(ushort*)(buffer + 28);
        return mode & 0xF000;
    }

    // The C library by its run-time name first: "libc.so" is often only a linker script.
    private static readonly Lazy<nint> StatxEntry = new(static () =>
    {
        foreach (var name in new[] { "libc.so.6", "libc" })
        {
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "statx", out var entry)) return entry;
        }
        return 0;
    });
}
