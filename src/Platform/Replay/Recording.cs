/*
 * Turns the bytes of a recorded run into a checked Recording that a replay can walk frame by
 * frame. Load reads a file and passes it to Parse, which verifies the mark, version and header
 * checksum, has ReadHeader decode the header, then has ReadBody walk the body records once. Events
 * are not copied out: frames and Trailing hold offsets into the one kept byte array, so that array
 * must stay unchanged. ReadBody needs the header first, because the probe count sets the size of
 * checksum records and the clock start is what the first frame is measured from. What these checks
 * refuse is reported as a RecordingException.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Splashfield.Platform.Replay;

/// <summary>A recording that cannot be replayed; the message says what is wrong and where.</summary>
public sealed class RecordingException(string message) : Exception(message);

/// <summary>One recorded frame: its clock time and where its input lies in the body.</summary>
public readonly record struct RecordedFrame(double Now, int EventsStart, int EventsEnd, int Checksum);

/// <summary>A recording read and checked from end to end, ready to be replayed.</summary>
public sealed class Recording
{
    /// <summary>
    /// Keeps the caller's array without copying it. Only Parse calls this, and it runs ReadBody
    /// before handing the object out, so callers of Parse never receive one with an unread body.
    /// </summary>
    private Recording(RecordingHeader header, byte[] bytes, int bodyStart)
    {
        Header = header;
        Bytes = bytes;
        BodyStart = bodyStart;
    }

    /// <summary>
    /// Already through CheckSettings by the time it is stored here, so ReadBody can use the clock
    /// start without testing it again.
    /// </summary>
    public RecordingHeader Header { get; }
    /// <summary>The whole file; event offsets index into it.</summary>
    internal byte[] Bytes { get; }
    /// <summary>
    /// Offset of the first body record, just past the header's 4-byte checksum.
    /// </summary>
    public int BodyStart { get; }
    /// <summary>
    /// In play order and numbered from 1 in messages and checksum records, so index 0 is frame 1. A
    /// frame's Checksum is an index into ChecksumFrames, or -1 when none was taken after it.
    /// </summary>
    public List<RecordedFrame> Frames { get; } = new();
    /// <summary>Checked values, <see cref="RecordingHeader.Probe"/>.Count per checksum.</summary>
    internal List<long> ChecksumValues { get; } = new();
    /// <summary>
    /// The frame number each checksum was taken after, 0 if it came before the first frame. Entry i
    /// goes with the i-th run of values in ChecksumValues: with 3 probe fields, checksum 2 owns
    /// values 6 to 8.
    /// </summary>
    internal List<int> ChecksumFrames { get; } = new();
    /// <summary>How the recording ends, or null when it just stops (the run crashed or was killed).</summary>
    public RecordingFormat.EndKind? End { get; private set; }
    /// <summary>Input and focus events after the last frame.</summary>
    public (int Start, int End) Trailing { get; private set; }

    /// <summary>
    /// Counted from the frame list, since ChecksumValues stays empty when the header lists no probe
    /// fields.
    /// </summary>
    public int ChecksumCount => ChecksumFrames.Count;

    /// <summary>Seconds from the first start-up phase to each phase's start, as the run measured them (NaN: not recorded).</summary>
    public double[] StartupTimings { get; } = [double.NaN, double.NaN, double.NaN, double.NaN, double.NaN];

    /// <summary>
    /// Gives Parse no expected build, so a recording from another build loads here; a caller that
    /// must refuse one has to call Parse with expectedBuild.
    /// </summary>
    public static Recording Load(string path)
    {
        byte[] bytes;
        // Only failures to open or read the file are turned into a RecordingException; a missing
        // file arrives as an IOException and a malformed path as an ArgumentException.
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new RecordingException($"The recording '{path}' could not be read: {e.Message}");
        }
        return Parse(bytes, path);
    }

    /// <summary>Reads and checks a whole recording; <paramref name="origin"/> names it in messages.</summary>
    public static Recording Parse(byte[] bytes, string origin, string? expectedBuild = null)
    {
        var magic = RecordingFormat.Magic;
        // The 6 extra bytes are the 2-byte version and the 4-byte header length, so both reads
        // below stay inside the array.
        if (bytes.Length < magic.Length + 6 || !bytes.AsSpan(0, magic.Length).SequenceEqual(magic))
            throw new RecordingException($"{origin} is not a recording (it does not start with the recording mark, byte offset 0).");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(magic.Length));
        // Tested before the header length is read, because the layout from here on is only known
        // for this version.
        if (version != RecordingFormat.Version)
            throw new RecordingException($"{origin} is a recording of format version {version}; this build reads version {RecordingFormat.Version} (byte offset {magic.Length}).");
        var headerLength = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(magic.Length + 2));
        var headerStart = magic.Length + 6;
        // The sum is done in long because a damaged length near the int limit would wrap to a
        // negative number and pass. The 4 is the checksum stored after the header.
        if (headerLength < 0 || (long)headerStart + headerLength + 4 > bytes.Length)
            throw new RecordingException($"{origin} is truncated: its header of {headerLength} bytes from byte offset {headerStart} runs past the end of the file ({bytes.Length} bytes).");
        var block = bytes.AsSpan(headerStart, headerLength);
        var crc = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(headerStart + headerLength));
        // The full name is needed: plain Crc32 would mean the class in this namespace, which
        // computes the same standard CRC-32.
        if (System.IO.Hashing.Crc32.HashToUInt32(block) != crc)
            throw new RecordingException($"{origin} is corrupted: its header (byte offsets {headerStart} to {headerStart + headerLength - 1}) does not match its checksum.");
        var header = ReadHeader(bytes, headerStart, headerStart + headerLength, origin);
        if (expectedBuild is not null && header.BuildVersion != expectedBuild)
            throw new RecordingException($"{origin} was recorded by build {header.BuildVersion}; this is build {expectedBuild}, which may play it differently. Replay it with build {header.BuildVersion}.");
        var recording = new Recording(header, bytes, headerStart + headerLength + 4);
        recording.ReadBody(origin);
        return recording;
    }

    /// <summary>
    /// Reads fields in the order they are stored: build, settings, saved files, probe fields. The
    /// cursor is shared with the local functions, so moving one read shifts the meaning of
    /// everything after it.
    /// </summary>
    private static RecordingHeader ReadHeader(byte[] bytes, int start, int end, string origin)
    {
        var at = start;
        // Called before each read, with the header's end as the limit and not the file's, so a bad
        // length is not read on into the checksum or body.
        void Need(int n)
        {
            if (at + n > end) throw new RecordingException($"{origin} is corrupted: its header ends early at byte offset {at}.");
        }
        // A string is a 2-byte length in bytes, not characters, then that much UTF-8. This is why
        // messages add 2 to a string's start: they point at its first text byte.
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
        var buildAt = at;
        var build = Str();
        if (build.Length == 0 || build.Any(char.IsControl))
            throw new RecordingException($"{origin} cannot be replayed: its build version \"{RecordingFormat.Show(build)}\" (byte offset {buildAt + 2}) is not a version.");
        Need(2);
        var settingCount = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at));
        at += 2;
        var settings = new List<KeyValuePair<string, string>>();
        var settingOffsets = new List<int>();
        for (var i = 0; i < settingCount; i++)
        {
            var keyAt = at;
            var k = Str();
            // A repeated key would leave it unclear which value a lookup should use, so it is
            // refused.
            if (settings.Any(p => p.Key == k))
                throw new RecordingException($"{origin} cannot be replayed: its setting '{RecordingFormat.Show(k)}' comes twice (byte offset {keyAt + 2}).");
            // Must run before Str moves the cursor: it notes where the value's text begins,
            // keeping this list in step with settings, entry for entry.
            settingOffsets.Add(at + 2);
            settings.Add(new(k, Str()));
        }
        Need(2);
        var fileCount = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at));
        at += 2;
        var files = new List<KeyValuePair<string, byte[]>>();
        for (var i = 0; i < fileCount; i++)
        {
            var nameAt = at;
            var name = Str();
            // Names come from someone else's file and become files in the replay's folder.
            if (!RecordingFormat.IsPlainFileName(name))
                throw new RecordingException($"{origin} cannot be replayed: its saved file \"{RecordingFormat.Show(name)}\" (byte offset {nameAt + 2}) is not a plain file name.");
            if (files.Any(f => f.Key == name))
                throw new RecordingException($"{origin} cannot be replayed: it carries the saved file '{name}' twice (byte offset {nameAt + 2}).");
            Need(4);
            var n = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at));
            at += 4;
            // Needs its own test before Need, since a negative length would not exceed the end and
            // would pass there.
            if (n < 0) throw new RecordingException($"{origin} is corrupted: saved file '{name}' has a negative length at byte offset {at - 4}.");
            Need(n);
            files.Add(new(name, bytes.AsSpan(at, n).ToArray()));
            at += n;
        }
        Need(1);
        // The count is a single byte, so a header lists at most 255 probe fields. It also fixes
        // the size of each checksum record in the body.
        var probeCount = bytes[at++];
        var probe = new List<ProbeField>();
        for (var i = 0; i < probeCount; i++)
        {
            var name = Str();
            Need(1);
            probe.Add(new ProbeField(name, (ProbeKind)bytes[at++]));
        }
        var header = new RecordingHeader { BuildVersion = build, Settings = settings, Files = files, Probe = probe, SettingOffsets = settingOffsets };
        CheckSettings(header, origin);
        return header;
    }

    // Every setting the engine's side reads, checked before anything is made from it.
    private static void CheckSettings(RecordingHeader header, string origin)
    {
        var inv = CultureInfo.InvariantCulture;
        void Refuse(string key, string value, string what) =>
            throw new RecordingException($"{origin} cannot be replayed: its setting '{key}' (byte offset {header.OffsetOf(key)}) is \"{RecordingFormat.Show(value)}\", {what}.");
        // As with the settings below, an absent one is accepted and only a present, malformed one
        // is refused.
        if (header.Get(RecordingFormat.SeedKey) is { } seed && !int.TryParse(seed, NumberStyles.AllowLeadingSign, inv, out _))
            Refuse(RecordingFormat.SeedKey, seed, "not a whole number");
        // NumberStyles.None takes digits only, so a minus sign or a space already fails and no
        // lower bound is needed.
        if (header.Get(RecordingFormat.StartUtcKey) is { } start
            && !(long.TryParse(start, NumberStyles.None, inv, out var ticks) && ticks <= RecordingFormat.MaxStartUtc.Ticks))
            Refuse(RecordingFormat.StartUtcKey, start, $"not a time from year 1 to {RecordingFormat.MaxStartUtc.Year} in ticks");
        if (header.Get(RecordingFormat.ClockStartKey) is { } clock && !RecordingFormat.TryClockTime(clock, out _))
            Refuse(RecordingFormat.ClockStartKey, clock, $"not a clock time from 0 to {RecordingFormat.MaxClockSeconds:0} seconds");
        if (header.Get(RecordingFormat.ScreenKey) is { } screen && RecordingFormat.ParseScreen(screen) is null)
            Refuse(RecordingFormat.ScreenKey, screen, $"not a screen size WIDTHxHEIGHT of 1 to {RecordingFormat.MaxScreenSide} pixels a side");
        // The finite test matters because float parsing can accept text that yields infinity or
        // NaN.
        if (header.Get(RecordingFormat.DpiKey) is { } dpi
            && !(float.TryParse(dpi, NumberStyles.Float, inv, out var d) && float.IsFinite(d) && d > 0 && d <= RecordingFormat.MaxDpi))
            Refuse(RecordingFormat.DpiKey, dpi, $"not a pixel density above 0 and up to {RecordingFormat.MaxDpi:0}");
        if (header.Get(RecordingFormat.MarkFrameKey) is { } mark && !(int.TryParse(mark, NumberStyles.None, inv, out var m) && m >= 1))
            Refuse(RecordingFormat.MarkFrameKey, mark, "not a frame number");
    }

    /// <summary>
    /// Walks the records once, keeping two starting points: blockStart, where the bytes covered by
    /// the next checksum begin, and eventsStart, where the next frame's input begins. Each pass
    /// reads a tag, works out the payload size, checks that it fits, then handles the record. End
    /// stays null unless an end record is reached.
    /// </summary>
    private void ReadBody(string origin)
    {
        var bytes = Bytes;
        var at = BodyStart;
        var blockStart = at;
        var eventsStart = at;
        RecordingFormat.TryClockTime(Header.Get(RecordingFormat.ClockStartKey) ?? "0", out var lastNow);
        // NaN until a frame has set a step, so a same-step record in first place gives a NaN time
        // and is refused below.
        var lastStep = double.NaN;
        var fields = Header.Probe.Count;
        var frame = 0;
        while (at < bytes.Length)
        {
            var recordStart = at;
            // A zero counts as padding only if the rest of the file is zero too; otherwise it goes
            // on to be read as a record.
            var tag = bytes[at++];
            // A run that crashed leaves its file padded with zeros after the last record it wrote.
            if (tag == 0 && bytes.AsSpan(recordStart).IndexOfAnyExcept((byte)0) < 0)
            {
                Trailing = (eventsStart, recordStart);
                return;
            }
            // Payload bytes after the tag. For text whose length field is itself cut off it
            // returns 2, which makes the fit check below report the truncation instead of reading
            // past the end.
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
                RecordingFormat.StartupPhase => 9,
                RecordingFormat.Checksum => 4 + 8 * fields + 4,
                RecordingFormat.End => 9,
                _ => throw new RecordingException($"{origin} is corrupted: an unknown record 0x{tag:x2} at byte offset {recordStart}, in frame {frame + 1}."),
            };
            var size = Size();
            if (at + size > bytes.Length)
                throw new RecordingException($"{origin} is truncated: the last record (byte offset {recordStart}, in frame {frame + 1}) is cut off at byte offset {bytes.Length}.");
            switch (tag)
            {
                case RecordingFormat.Pointer or RecordingFormat.Scroll:
                    // A pointer record has 2 bytes before its two floats, a scroll record is one
                    // float. With a pointer payload at 100, the loop tests 102 and 106 and stops
                    // at 110.
                    var valueAt = tag == RecordingFormat.Pointer ? at + 2 : at;
                    for (var v = valueAt; v < at + size; v += 4)
                        if (!float.IsFinite(BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(v))))
                            throw new RecordingException($"{origin} cannot be replayed: the {(tag == RecordingFormat.Pointer ? "touch" : "wheel")} record at byte offset {recordStart}, in frame {frame + 1}, holds a value that is not a number (byte offset {v}).");
                    break;
                case RecordingFormat.ScreenSize:
                    var w = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at));
                    var h = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at + 2));
                    if (w < 1 || h < 1 || w > RecordingFormat.MaxScreenSide || h > RecordingFormat.MaxScreenSide)
                        throw new RecordingException($"{origin} cannot be replayed: the screen size record at byte offset {recordStart}, in frame {frame + 1}, gives {w}x{h}, not 1 to {RecordingFormat.MaxScreenSide} pixels a side.");
                    break;
                case RecordingFormat.StartupPhase:
                    var phase = bytes[at];
                    var seconds = BinaryPrimitives.ReadDoubleLittleEndian(bytes.AsSpan(at + 1));
                    // The phase indexes StartupTimings, so 0 to 4 are accepted. A later record for
                    // the same phase replaces the earlier time.
                    if (phase >= StartupTimings.Length || !double.IsFinite(seconds) || seconds < 0 || seconds > RecordingFormat.MaxClockSeconds)
                        throw new RecordingException($"{origin} cannot be replayed: the start-up timing record at byte offset {recordStart}, in frame {frame + 1}, gives phase {phase} at {seconds.ToString("R", CultureInfo.InvariantCulture)} s.");
                    StartupTimings[phase] = seconds;
                    break;
                case RecordingFormat.FrameSameStep or RecordingFormat.FrameAt:
                    // A same-step frame repeats the last interval: after times 0 and 0.5 it gives
                    // 1.0. The step is then taken again from the rounded times, so a writer must
                    // do the same arithmetic to agree on later frames.
                    var now = tag == RecordingFormat.FrameAt ? BinaryPrimitives.ReadDoubleLittleEndian(bytes.AsSpan(at)) : lastNow + lastStep;
                    // Equal times are allowed; the first frame is compared with the recorded clock
                    // start, or 0 without one.
                    if (!double.IsFinite(now) || now < lastNow)
                        throw new RecordingException($"{origin} is corrupted: frame {frame + 1} at byte offset {recordStart} has a clock time that goes backwards.");
                    if (now > RecordingFormat.MaxClockSeconds)
                        throw new RecordingException($"{origin} cannot be replayed: frame {frame + 1} at byte offset {recordStart} has the clock time {now.ToString("R", CultureInfo.InvariantCulture)} s, beyond the {RecordingFormat.MaxClockSeconds:0} s a run may last.");
                    frame++;
                    // A frame record closes its frame, so its input lies before it, from
                    // eventsStart up to but not including this tag. Start-up timing records can
                    // fall in that range too, so whoever walks it must step over them.
                    Frames.Add(new RecordedFrame(now, eventsStart, recordStart, -1));
                    lastStep = now - lastNow;
                    lastNow = now;
                    eventsStart = at + size;
                    break;
                case RecordingFormat.Checksum or RecordingFormat.End:
                    // Both records begin with a 4-byte frame number and end with a 4-byte CRC.
                    // With 2 probe fields and a payload at 200, the size is 24 and the CRC sits at
                    // 220 to 223.
                    var crcAt = at + size - 4;
                    var expected = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(crcAt));
                    // Covers all bytes since the previous checksum record, or since the body
                    // start, including this record's tag and values but not the CRC itself.
                    if (System.IO.Hashing.Crc32.HashToUInt32(bytes.AsSpan(blockStart, crcAt - blockStart)) != expected)
                    {
                        var firstFrame = FrameAtOffset(blockStart);
                        throw new RecordingException($"{origin} is corrupted between byte offsets {blockStart} and {crcAt + 3} (frames {firstFrame} to {frame}): the bytes do not match their checksum.");
                    }
                    var recordedFrame = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at));
                    // Each block's CRC starts afresh, so a whole block that is missing or repeated
                    // would still match; the frame number is what exposes it.
                    if (recordedFrame != frame)
                        throw new RecordingException($"{origin} is corrupted: the record at byte offset {recordStart} belongs to frame {recordedFrame}, but follows frame {frame}.");
                    if (tag == RecordingFormat.Checksum)
                    {
                        // If several checksums follow one frame, it keeps the index of the first,
                        // though all of them are added to the lists.
                        if (frame > 0 && Frames[^1].Checksum < 0) Frames[^1] = Frames[^1] with { Checksum = ChecksumFrames.Count };
                        ChecksumFrames.Add(frame);
                        for (var i = 0; i < fields; i++) ChecksumValues.Add(BinaryPrimitives.ReadInt64LittleEndian(bytes.AsSpan(at + 4 + 8 * i)));
                    }
                    else
                    {
                        // Saved is the highest ending accepted, so an ending added above it needs
                        // this bound raised.
                        if (bytes[at + 4] > (byte)RecordingFormat.EndKind.Saved)
                            throw new RecordingException($"{origin} cannot be replayed: its end record at byte offset {recordStart} names an unknown ending {bytes[at + 4]} (byte offset {at + 4}).");
                        End = (RecordingFormat.EndKind)bytes[at + 4];
                        Trailing = (eventsStart, recordStart);
                        at += size;
                        // Nothing may follow an end record, not even the zero padding accepted
                        // after a run that just stopped.
                        if (at != bytes.Length)
                            throw new RecordingException($"{origin} is corrupted: {bytes.Length - at} bytes follow its end record (from byte offset {at}).");
                        return;
                    }
                    // Both starts move past the checksum record, so no event range contains one.
                    // Input written between a frame and its checksum would belong to no range, so
                    // a checksum has to come straight after its frame.
                    blockStart = at + size;
                    eventsStart = at + size;
                    break;
            }
            at += size;
        }
        // Reached when the file stops exactly at a record's end without an end record; End stays
        // null, as with zero padding.
        Trailing = (eventsStart, at);
    }

    /// <summary>
    /// Finds the first frame whose closing record lies at or after the offset. With frames closing
    /// at 50 and 80, offset 51 gives 2, and 81 gives 3, the frame not yet closed.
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
        // Names match exactly, case included, and ReadHeader refused duplicates, so at most one
        // fits. The header's own array is returned, so changing it changes the recording; an empty
        // saved file gives an empty array, not null.
        foreach (var (n, bytes) in Header.Files) if (n == name) return bytes;
        return null;
    }
}
