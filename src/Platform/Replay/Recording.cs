/*
 * Turns the bytes of a recording into a header, a list of frames and a list of checksum rows, or
 * throws a RecordingException that tells where the bytes went wrong. Load reads the file and hands
 * it to Parse, which checks the fixed prefix and the header's CRC before decoding the header, then
 * walks the body record by record. Input events are not decoded here: a frame keeps only the
 * offsets of its events in the byte array, so that array must stay unchanged while the recording
 * is in use.
 */
using System.Buffers.Binary;
using System.Text;

namespace Splashfield.Platform.Replay;

/// <summary>A recording that cannot be replayed; the message says what is wrong and where.</summary>
public sealed class RecordingException(string message) : Exception(message);

/// <summary>One recorded frame: its clock time and where its input lies in the body.</summary>
public readonly record struct RecordedFrame(double Now, int EventsStart, int EventsEnd, int Checksum);

/// <summary>A recording read and checked from end to end, ready to be replayed.</summary>
public sealed class Recording
{
    private Recording(RecordingHeader header, byte[] bytes, int bodyStart)
    {
        Header = header;
        Bytes = bytes;
        BodyStart = bodyStart;
    }

    public RecordingHeader Header { get; }
    /// <summary>The whole file; event offsets index into it.</summary>
    internal byte[] Bytes { get; }
    public int BodyStart { get; }
    /// <summary>
    /// In clock order; frame numbers in messages and checksums count from 1, so frame n is at index
    /// n - 1.
    /// </summary>
    public List<RecordedFrame> Frames { get; } = new();
    /// <summary>Checked values, <see cref="RecordingHeader.Probe"/>.Count per checksum.</summary>
    internal List<long> ChecksumValues { get; } = new();
    /// <summary>
    /// The number of frames read before each checksum, parallel to the rows in ChecksumValues: with
    /// 3 probe fields, the row for index 2 takes values 6 to 8.
    /// </summary>
    internal List<int> ChecksumFrames { get; } = new();
    /// <summary>How the recording ends, or null when it just stops (the run crashed or was killed).</summary>
    public RecordingFormat.EndKind? End { get; private set; }
    /// <summary>Input and focus events after the last frame.</summary>
    public (int Start, int End) Trailing { get; private set; }

    public int ChecksumCount => ChecksumFrames.Count;

    public static Recording Load(string path)
    {
        byte[] bytes;
        // Failures to read the file become the same exception type as damaged content, so a caller
        // has one type to catch for both.
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new RecordingException($"The recording '{path}' could not be read: {e.Message}");
        }
        // No expected build is passed, so Load accepts a recording from a different build; a
        // caller that cares must compare the header itself or use Parse.
        return Parse(bytes, path);
    }

    /// <summary>Reads and checks a whole recording; <paramref name="origin"/> names it in messages.</summary>
    public static Recording Parse(byte[] bytes, string origin, string? expectedBuild = null)
    {
        var magic = RecordingFormat.Magic;
        // The 6 bytes after the mark are a 16-bit version and a 32-bit header length, so both can
        // be read once this check passes.
        if (bytes.Length < magic.Length + 6 || !bytes.AsSpan(0, magic.Length).SequenceEqual(magic))
            throw new RecordingException($"{origin} is not a recording (it does not start with the recording mark, byte offset 0).");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(magic.Length));
        if (version != RecordingFormat.Version)
            throw new RecordingException($"{origin} is a recording of format version {version}; this build reads version {RecordingFormat.Version} (byte offset {magic.Length}).");
        var headerLength = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(magic.Length + 2));
        var headerStart = magic.Length + 6;
        // The sum is done in long because a damaged length near the int limit would wrap negative
        // and pass. The extra 4 bytes are the CRC after the header.
        if (headerLength < 0 || (long)headerStart + headerLength + 4 > bytes.Length)
            throw new RecordingException($"{origin} is truncated: its header of {headerLength} bytes from byte offset {headerStart} runs past the end of the file ({bytes.Length} bytes).");
        var block = bytes.AsSpan(headerStart, headerLength);
        var crc = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(headerStart + headerLength));
        // Checked before decoding, so accidental damage is reported as a checksum mismatch, not as
        // some odd field.
        if (Crc32.Append(0, block) != crc)
            throw new RecordingException($"{origin} is corrupted: its header (byte offsets {headerStart} to {headerStart + headerLength - 1}) does not match its checksum.");
        var header = ReadHeader(bytes, headerStart, headerStart + headerLength, origin);
        if (expectedBuild is not null && header.BuildVersion != expectedBuild)
            throw new RecordingException($"{origin} was recorded by build {header.BuildVersion}; this is build {expectedBuild}, which may play it differently. Replay it with build {header.BuildVersion}.");
        // The body begins right after the header's 4-byte CRC.
        var recording = new Recording(header, bytes, headerStart + headerLength + 4);
        recording.ReadBody(origin);
        return recording;
    }

    private static RecordingHeader ReadHeader(byte[] bytes, int start, int end, string origin)
    {
        // The shared read position: Str moves it past what it reads, while Need only checks, so
        // the other reads advance it themselves. Fields must be read in exactly the order below.
        var at = start;
        void Need(int n)
        {
            if (at + n > end) throw new RecordingException($"{origin} is corrupted: its header ends early at byte offset {at}.");
        }
        // A string is a 16-bit length followed by that many bytes of UTF-8; the length counts
        // bytes, not characters.
        string Str()
        {
            Need(2);
            var n = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at));
            at += 2;
            Need(n);
            var s = Encoding.UTF8.GetString(bytes, at, n);
            at += n;
            return s;
        }
        var build = Str();
        Need(2);
        var settingCount = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at));
        at += 2;
        var settings = new List<KeyValuePair<string, string>>();
        for (var i = 0; i < settingCount; i++) { var k = Str(); settings.Add(new(k, Str())); }
        Need(2);
        var fileCount = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at));
        at += 2;
        var files = new List<KeyValuePair<string, byte[]>>();
        for (var i = 0; i < fileCount; i++)
        {
            var name = Str();
            Need(4);
            var n = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at));
            at += 4;
            // Must come before Need, which a negative length would pass because it moves the end
            // backwards.
            if (n < 0) throw new RecordingException($"{origin} is corrupted: saved file '{name}' has a negative length at byte offset {at - 4}.");
            Need(n);
            files.Add(new(name, bytes.AsSpan(at, n).ToArray()));
            at += n;
        }
        Need(1);
        var probeCount = bytes[at++];
        var probe = new List<ProbeField>();
        for (var i = 0; i < probeCount; i++)
        {
            var name = Str();
            Need(1);
            probe.Add(new ProbeField(name, (ProbeKind)bytes[at++]));
        }
        return new RecordingHeader { BuildVersion = build, Settings = settings, Files = files, Probe = probe };
    }

    private void ReadBody(string origin)
    {
        var bytes = Bytes;
        var at = BodyStart;
        // Start of the stretch the next CRC covers; eventsStart is where the next frame's input
        // begins. The two move separately, since several frames can share one CRC.
        var blockStart = at;
        var eventsStart = at;
        // The first frame's step is measured from this start time. Invariant culture keeps the
        // decimal point independent of the machine's locale.
        var lastNow = double.Parse(Header.Get(RecordingFormat.ClockStartKey) ?? "0", System.Globalization.CultureInfo.InvariantCulture);
        // No step is known yet, so a same-step record as the first frame gives NaN and is rejected
        // by the IsFinite test below.
        var lastStep = double.NaN;
        var fields = Header.Probe.Count;
        var frame = 0;
        while (at < bytes.Length)
        {
            var recordStart = at;
            var tag = bytes[at++];
            // A run that crashed leaves its file padded with zeros after the last record it wrote.
            if (tag == 0 && bytes.AsSpan(recordStart).IndexOfAnyExcept((byte)0) < 0)
            {
                Trailing = (eventsStart, recordStart);
                return;
            }
            // Payload bytes after the tag. A checksum holds a frame number, 8 bytes per probe
            // field and a CRC, so 3 fields give 4 + 24 + 4 = 32. A text whose own length is cut
            // off counts as 2, which makes the truncation check below fire.
            int Size() => tag switch
            {
                RecordingFormat.FrameSameStep => 0,
                RecordingFormat.FrameAt => 8,
                RecordingFormat.Pointer => 10,
                RecordingFormat.Scroll => 4,
                RecordingFormat.Text => at + 2 <= bytes.Length ? 2 + BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at)) : 2,
                RecordingFormat.KeyPress => 2,
                RecordingFormat.Modifiers or RecordingFormat.Focus or RecordingFormat.Pause => 1,
                RecordingFormat.ScreenSize => 4,
                RecordingFormat.Checksum => 4 + 8 * fields + 4,
                RecordingFormat.End => 9,
                _ => throw new RecordingException($"{origin} is corrupted: an unknown record 0x{tag:x2} at byte offset {recordStart}, in frame {frame + 1}."),
            };
            var size = Size();
            if (at + size > bytes.Length)
                throw new RecordingException($"{origin} is truncated: the last record (byte offset {recordStart}, in frame {frame + 1}) is cut off at byte offset {bytes.Length}.");
            // Input records have no case: they are stepped over by their size and stay inside the
            // range of the frame that follows them.
            switch (tag)
            {
                case RecordingFormat.FrameSameStep or RecordingFormat.FrameAt:
                    // A same-step record repeats the previous step: with a start of 0 and a first
                    // frame at 0.5, two such records give 1.0 and 1.5.
                    var now = tag == RecordingFormat.FrameAt ? BinaryPrimitives.ReadDoubleLittleEndian(bytes.AsSpan(at)) : lastNow + lastStep;
                    if (!double.IsFinite(now) || now < lastNow)
                        throw new RecordingException($"{origin} is corrupted: frame {frame + 1} at byte offset {recordStart} has a clock time that goes backwards.");
                    frame++;
                    // A frame's input is stored before its record, so the range ends where the
                    // record begins. The -1 means no checksum yet.
                    Frames.Add(new RecordedFrame(now, eventsStart, recordStart, -1));
                    lastStep = now - lastNow;
                    lastNow = now;
                    eventsStart = at + size;
                    break;
                case RecordingFormat.Checksum or RecordingFormat.End:
                    // The CRC is the record's last 4 bytes and covers everything from blockStart
                    // up to itself, including this record's tag and values.
                    var crcAt = at + size - 4;
                    var expected = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(crcAt));
                    if (Crc32.Append(0, bytes.AsSpan(blockStart, crcAt - blockStart)) != expected)
                    {
                        var firstFrame = FrameAtOffset(blockStart);
                        throw new RecordingException($"{origin} is corrupted between byte offsets {blockStart} and {crcAt + 3} (frames {firstFrame} to {frame}): the bytes do not match their checksum.");
                    }
                    var recordedFrame = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at));
                    // The CRC proves the stretch intact by itself; the frame number also catches
                    // whole stretches that are missing or repeated.
                    if (recordedFrame != frame)
                        throw new RecordingException($"{origin} is corrupted: the record at byte offset {recordStart} belongs to frame {recordedFrame}, but follows frame {frame}.");
                    if (tag == RecordingFormat.Checksum)
                    {
                        // Stores the index the next line is about to fill, so it must run before
                        // the Add. If a second checksum follows the same frame, the frame keeps
                        // the first.
                        if (frame > 0 && Frames[^1].Checksum < 0) Frames[^1] = Frames[^1] with { Checksum = ChecksumFrames.Count };
                        ChecksumFrames.Add(frame);
                        for (var i = 0; i < fields; i++) ChecksumValues.Add(BinaryPrimitives.ReadInt64LittleEndian(bytes.AsSpan(at + 4 + 8 * i)));
                    }
                    else
                    {
                        End = (RecordingFormat.EndKind)bytes[at + 4];
                        Trailing = (eventsStart, recordStart);
                        at += size;
                        if (at != bytes.Length)
                            throw new RecordingException($"{origin} is corrupted: {bytes.Length - at} bytes follow its end record (from byte offset {at}).");
                        return;
                    }
                    // The next CRC starts afresh after this record, and the next frame's input
                    // range begins there too, so it never contains a checksum record.
                    blockStart = at + size;
                    eventsStart = at + size;
                    break;
            }
            at += size;
        }
        // The bytes ran out without an end record: End stays null and the input after the last
        // frame or checksum is kept as trailing.
        Trailing = (eventsStart, at);
    }

    /// <summary>
    /// Gives the number of the first frame whose record lies at or after the offset. With records
    /// at 100 and 140, offset 120 gives 2 and offset 141 gives 3, the frame not yet read.
    /// </summary>
    private int FrameAtOffset(int offset)
    {
        for (var i = 0; i < Frames.Count; i++)
            if (Frames[i].EventsEnd >= offset) return i + 1;
        return Frames.Count + 1;
    }

    /// <summary>The saved file of that name the run started from, or null.</summary>
    public byte[]? SavedFile(string name)
    {
        // The first exact, case-sensitive match wins, and the header's own array is returned, so a
        // caller that changes it changes the recording.
        foreach (var (n, bytes) in Header.Files) if (n == name) return bytes;
        return null;
    }
}
