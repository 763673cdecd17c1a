using System.IO.MemoryMappedFiles;

namespace Splashfield.Platform.Replay;

/// <summary>
/// Appends to a file through a memory map: each write is a copy into pages the system owns, so it
/// survives the process crashing without a system call per write. The file grows in steps, each
/// step written out as zeros first, so a full disk shows as an <see cref="IOException"/> there and
/// never as a fault on a mapped page; closing cuts the file back to what was written. A file left
/// by a crash ends in zeros after its last write.
/// </summary>
internal sealed unsafe class MappedAppender : IDisposable
{
    private const long MinimumGrowth = 1 << 20;
    private static readonly byte[] Zeros = new byte[64 << 10];

    private readonly FileStream _file;
    private MemoryMappedFile? _map;
    private MemoryMappedViewAccessor? _view;
    private byte* _base;
    private long _capacity;

    public MappedAppender(FileStream file)
    {
        _file = file;
        Length = file.Length;
        Grow(Length + MinimumGrowth);
    }

    /// <summary>Bytes written so far, the file's own start included.</summary>
    public long Length { get; private set; }

    public void Write(ReadOnlySpan<byte> bytes)
    {
        if (Length + bytes.Length > _capacity) Grow(Math.Max(_capacity * 2, Length + bytes.Length + MinimumGrowth));
        bytes.CopyTo(new Span<byte>(_base + Length, bytes.Length));
        Length += bytes.Length;
    }

    private void Grow(long capacity)
    {
        Unmap();
        _file.Position = _file.Length;
        for (var left = capacity - _file.Length; left > 0; left -= Zeros.Length) _file.Write(Zeros, 0, (int)Math.Min(left, Zeros.Length));
        _file.Flush();
        _map = MemoryMappedFile.CreateFromFile(_file, null, capacity, MemoryMappedFileAccess.ReadWrite, HandleInheritability.None, leaveOpen: true);
        _view = _map.CreateViewAccessor(0, capacity);
        byte* pointer = null;
        _view.SafeMemoryMappedViewHandle.AcquirePointer(ref pointer);
        _base = pointer + _view.PointerOffset;
        _capacity = capacity;
    }

    private void Unmap()
    {
        if (_view is null) return;
        _view.SafeMemoryMappedViewHandle.ReleasePointer();
        _view.Dispose();
        _map!.Dispose();
        _view = null;
        _map = null;
        _base = null;
    }

    private bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Unmap();
        try { _file.SetLength(Length); }
        finally { _file.Dispose(); }
    }
}
