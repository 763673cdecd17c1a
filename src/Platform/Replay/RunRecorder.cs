using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Splashfield.Platform.Input;

namespace Splashfield.Platform.Replay;

/// <summary>
/// Writes down, as the run goes, what makes it what it is: each frame's clock time, the touches,
/// keys and focus changes the host delivered before it, and once a second the checked state. The
/// bytes go to a file, flushed after every frame, so a run that crashes leaves a recording up to
/// its last frame, and/or are kept in memory, so the run so far can be saved at any moment. Input
/// produced inside a frame (the auto-player's finger) is the game's own doing and is not recorded.
/// </summary>
public sealed class RunRecorder : IDisposable, IRunObserver
{
    /// <summary>Seconds of clock time between two checksums.</summary>
    public const double CheckSeconds = 1.0;
    /// <summary>Most bytes kept in memory; a longer run can no longer be saved from memory.</summary>
    public const long MaxMemoryBytes = 256L << 20;
    private const int ChunkBytes = 256 << 10;

    private static RunRecorder? _active;

    private readonly RecordingHeader _header;
    private readonly StateProbe? _probe;
    private readonly long[] _values;
    private readonly MappedAppender? _file;
    private readonly List<byte[]>? _chunks;
    private int _chunkUsed;
    private long _memoryBytes;
    private bool _memoryFull;
    private byte[] _pending = new byte[16 << 10];
    private int _length;
    // The CRC of the stretch written since the last check, carried over flushes.
    private readonly System.IO.Hashing.Crc32 _blockCrc = new();
    private double _lastNow;
    private double _lastStep = double.NaN;
    private double _nextCheck;
    private int _frames;
    private bool _inFrame, _control, _shift, _finished;
    private string? _writeError;
    private readonly List<(int Frame, double Now)> _seconds = new();

    /// <summary>Starts recording; <paramref name="path"/> is the file (none: memory only).</summary>
    public RunRecorder(RecordingHeader header, string? path, bool keepInMemory, StateProbe? probe, double clockStart)
    {
        _header = header;
        _probe = probe;
        _values = new long[probe?.Fields.Count ?? 0];
        _lastNow = clockStart;
        _nextCheck = CheckSeconds;
        var head = RecordingFormat.WriteHeader(header);
        if (keepInMemory) _chunks = new List<byte[]>();
        if (path is not null)
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var stream = new FileStream(full, FileMode.Create, FileAccess.ReadWrite, FileShare.Read, 1 << 16);
            try
            {
                stream.Write(head);
                stream.Flush();
                _file = new MappedAppender(stream);
            }
            catch
            {
                stream.Dispose();
                throw;
            }
            FilePath = full;
        }
    }

    /// <summary>The recorder the engine, the input and the screen report to, or none.</summary>
    public static RunRecorder? Active => _active;

    public string? FilePath { get; }

    /// <summary>Frames recorded so far.</summary>
    public int Frames => _frames;

    public RecordingHeader Header => _header;

    /// <summary>The run so far is kept in memory and can be saved with <see cref="SaveRecent"/>.</summary>
    public bool KeepsInMemory => _chunks is not null && !_memoryFull;

    /// <summary>Makes this the active recorder: from now on it is told of every input.</summary>
    public void Start()
    {
        _active = this;
        Touch.Observer = InputNotes.Instance;
        Engine.Observer = this;
    }

    internal static void ResetState()
    {
        _active?.Dispose();
        _active = null;
        if (Touch.Observer == InputNotes.Instance) Touch.Observer = null;
        if (Engine.Observer is RunRecorder) Engine.Observer = null;
    }

    // What the host delivers reaches the active recorder through the input's observer hook.
    private sealed class InputNotes : IInputObserver
    {
        public static readonly InputNotes Instance = new();
        public void Pointer(int id, bool down, Vector2 position) => NotePointer(id, down, position);
        public void Scroll(float delta) => NoteScroll(delta);
        public void Text(string text) => NoteText(text);
        public void Key(Key key) => NoteKey(key);
        public void Modifiers(bool control, bool shift) => NoteModifiers(control, shift);
    }

    // ---- what the host delivers -------------------------------------------------------------

    private static bool Outside => Engine.CurrentOrNull?.InFrame != true;

    internal static void NotePointer(int id, bool down, Vector2 position)
    {
        if (_active is not { } r || !Outside) return;
        var s = r.Reserve(11);
        s[0] = RecordingFormat.Pointer;
        s[1] = (byte)id;
        s[2] = down ? (byte)1 : (byte)0;
        BinaryPrimitives.WriteSingleLittleEndian(s[3..], position.X);
        BinaryPrimitives.WriteSingleLittleEndian(s[7..], position.Y);
    }

    internal static void NoteScroll(float delta)
    {
        if (_active is not { } r || !Outside) return;
        var s = r.Reserve(5);
        s[0] = RecordingFormat.Scroll;
        BinaryPrimitives.WriteSingleLittleEndian(s[1..], delta);
    }

    internal static void NoteText(string text)
    {
        if (_active is not { } r || !Outside || text.Length == 0) return;
        var count = Math.Min(Encoding.UTF8.GetByteCount(text), ushort.MaxValue);
        var s = r.Reserve(3 + count);
        s[0] = RecordingFormat.Text;
        BinaryPrimitives.WriteUInt16LittleEndian(s[1..], (ushort)count);
        Encoding.UTF8.GetBytes(text, s[3..]);
    }

    internal static void NoteKey(Input.Key key)
    {
        if (_active is not { } r || !Outside) return;
        var s = r.Reserve(3);
        s[0] = RecordingFormat.KeyPress;
        BinaryPrimitives.WriteUInt16LittleEndian(s[1..], (ushort)key);
    }

    internal static void NoteModifiers(bool control, bool shift)
    {
        if (_active is not { } r || !Outside || (r._control == control && r._shift == shift)) return;
        r._control = control;
        r._shift = shift;
        var s = r.Reserve(2);
        s[0] = RecordingFormat.Modifiers;
        s[1] = (byte)((control ? 1 : 0) | (shift ? 2 : 0));
    }

    internal static void NoteFocus(bool focused) => NoteFlag(RecordingFormat.Focus, focused);
    internal static void NotePause(bool paused) => NoteFlag(RecordingFormat.Pause, paused);

    private static void NoteFlag(byte tag, bool value)
    {
        if (_active is not { } r || !Outside) return;
        var s = r.Reserve(2);
        s[0] = tag;
        s[1] = value ? (byte)1 : (byte)0;
    }

    internal static void NoteScreen(int width, int height)
    {
        if (_active is not { } r || !Outside) return;
        var s = r.Reserve(5);
        s[0] = RecordingFormat.ScreenSize;
        BinaryPrimitives.WriteUInt16LittleEndian(s[1..], (ushort)width);
        BinaryPrimitives.WriteUInt16LittleEndian(s[3..], (ushort)height);
    }

    internal static void NoteStartupPhase(StartupPhase phase, double seconds)
    {
        if (_active is not { } r || !Outside) return;
        var s = r.Reserve(10);
        s[0] = RecordingFormat.StartupPhase;
        s[1] = (byte)phase;
        BinaryPrimitives.WriteDoubleLittleEndian(s[2..], seconds);
    }

    // What the loop meets reaches this recorder through the engine's observer hook.
    void IRunObserver.FrameBegan(double now) => BeginFrame(now);
    void IRunObserver.FrameEnded() => EndFrame();
    void IRunObserver.FocusChanged(bool focused) => NoteFocus(focused);
    void IRunObserver.PauseChanged(bool paused) => NotePause(paused);
    void IRunObserver.ScreenResized(int width, int height) => NoteScreen(width, height);
    void IRunObserver.StartupPhaseBegan(StartupPhase phase, double seconds) => NoteStartupPhase(phase, seconds);

    // ---- frames -------------------------------------------------------------------------------

    /// <summary>Called by the engine as a frame begins, with the clock's time.</summary>
    internal void BeginFrame(double now)
    {
        if (_finished) return;
        _inFrame = true;
        _frames++;
        var step = now - _lastNow;
        if (_lastNow + _lastStep == now)
        {
            Reserve(1)[0] = RecordingFormat.FrameSameStep;
        }
        else
        {
            var s = Reserve(9);
            s[0] = RecordingFormat.FrameAt;
            BinaryPrimitives.WriteDoubleLittleEndian(s[1..], now);
        }
        _lastStep = step;
        _lastNow = now;
    }

    /// <summary>Called by the engine once a frame has run: the checksum when one is due, then out to the file.</summary>
    internal void EndFrame()
    {
        if (!_inFrame || _finished) return;
        _inFrame = false;
        if (Time.RealtimeSinceStartupAsDouble >= _nextCheck)
        {
            while (_nextCheck <= Time.RealtimeSinceStartupAsDouble) _nextCheck += CheckSeconds;
            WriteChecksum();
        }
        Flush();
    }

    private void WriteChecksum()
    {
        _probe?.Sample(_values);
        var s = Reserve(1 + 4 + 8 * _values.Length);
        s[0] = RecordingFormat.Checksum;
        BinaryPrimitives.WriteInt32LittleEndian(s[1..], _frames);
        for (var i = 0; i < _values.Length; i++) BinaryPrimitives.WriteInt64LittleEndian(s[(5 + 8 * i)..], _values[i]);
        SealBlock();
        _seconds.Add((_frames, Time.RealtimeSinceStartupAsDouble));
    }

    // Closes the stretch since the last CRC with the CRC of its bytes.
    private void SealBlock()
    {
        _blockCrc.Append(_pending.AsSpan(0, _length));
        BinaryPrimitives.WriteUInt32LittleEndian(Reserve(4), _blockCrc.GetCurrentHashAsUInt32());
        Out(_pending.AsSpan(0, _length));
        _length = 0;
        _blockCrc.Reset();
    }

    // The CRC the stretch would close with if these bytes came next, leaving the stretch as it is.
    private uint EndCrc(ReadOnlySpan<byte> next)
    {
        var copy = _blockCrc.Clone();
        copy.Append(next);
        return copy.GetCurrentHashAsUInt32();
    }

    private void Flush()
    {
        if (_length == 0) return;
        _blockCrc.Append(_pending.AsSpan(0, _length));
        Out(_pending.AsSpan(0, _length));
        _length = 0;
    }

    private void Out(ReadOnlySpan<byte> bytes)
    {
        if (_file is not null && _writeError is null)
        {
            try
            {
                _file.Write(bytes);
            }
            catch (IOException e)
            {
                // A full disk ends the file here; the run itself goes on.
                _writeError = e.Message;
                Debug.LogError($"The recording {FilePath} could not be written further ({e.Message}); it ends at frame {_frames}.");
            }
        }
        if (_chunks is null || _memoryFull) return;
        if (_memoryBytes + bytes.Length > MaxMemoryBytes)
        {
            _memoryFull = true;
            return;
        }
        while (bytes.Length > 0)
        {
            if (_chunks.Count == 0 || _chunkUsed == ChunkBytes)
            {
                _chunks.Add(new byte[ChunkBytes]);
                _chunkUsed = 0;
            }
            var n = Math.Min(bytes.Length, ChunkBytes - _chunkUsed);
            bytes[..n].CopyTo(_chunks[^1].AsSpan(_chunkUsed));
            _chunkUsed += n;
            _memoryBytes += n;
            bytes = bytes[n..];
        }
    }

    private Span<byte> Reserve(int count)
    {
        if (_length + count > _pending.Length) Array.Resize(ref _pending, Math.Max(_pending.Length * 2, _length + count));
        var span = _pending.AsSpan(_length, count);
        _length += count;
        return span;
    }

    /// <summary>Closes the recording: the run ended here.</summary>
    public void Finish()
    {
        if (_finished) return;
        WriteEnd(RecordingFormat.EndKind.Finished);
        Dispose();
    }

    private void WriteEnd(RecordingFormat.EndKind kind)
    {
        var s = Reserve(6);
        s[0] = RecordingFormat.End;
        BinaryPrimitives.WriteInt32LittleEndian(s[1..], _frames);
        s[5] = (byte)kind;
        SealBlock();
    }

    /// <summary>
    /// Saves the run so far (kept in memory) to <paramref name="path"/>, marking where the last
    /// <paramref name="seconds"/> of it begin. A game's state in mid-run cannot be written down
    /// faithfully (physics contacts, running routines and tweens), so the file starts where the run did.
    /// Returns the marked frame.
    /// </summary>
    public int SaveRecent(string path, double seconds)
    {
        if (_chunks is null) throw new InvalidOperationException("This recorder keeps nothing in memory.");
        if (_memoryFull) throw new IOException($"The run is longer than the {MaxMemoryBytes >> 20} MB a recording keeps in memory.");
        if (!(seconds >= 0)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A stretch of time is 0 seconds or more.");
        var from = Time.RealtimeSinceStartupAsDouble - seconds;
        var mark = 1;
        for (var i = _seconds.Count - 1; i >= 0; i--)
            if (_seconds[i].Now <= from) { mark = _seconds[i].Frame + 1; break; }
        var header = RecordingFormat.WriteHeader(_header.With(RecordingFormat.MarkFrameKey, mark.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        // Called from inside a frame (a console button), the frame under way is not written out yet.
        var frames = _inFrame ? _frames - 1 : _frames;
        var end = new byte[10];
        end[0] = RecordingFormat.End;
        BinaryPrimitives.WriteInt32LittleEndian(end.AsSpan(1), frames);
        end[5] = (byte)RecordingFormat.EndKind.Saved;
        BinaryPrimitives.WriteUInt32LittleEndian(end.AsSpan(6), EndCrc(end.AsSpan(0, 6)));
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = full + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write))
        {
            stream.Write(header);
            for (var i = 0; i < _chunks.Count; i++) stream.Write(_chunks[i], 0, i == _chunks.Count - 1 ? _chunkUsed : ChunkBytes);
            stream.Write(end);
        }
        File.Move(temp, full, overwrite: true);
        return mark;
    }

    public void Dispose()
    {
        if (_active == this)
        {
            _active = null;
            if (Touch.Observer == InputNotes.Instance) Touch.Observer = null;
            if (Engine.Observer == this) Engine.Observer = null;
        }
        _finished = true;
        try { _file?.Dispose(); }
        catch (IOException e) { Debug.LogError($"The recording {FilePath} could not be closed: {e.Message}"); }
    }
}
