/*
 * Patches recordings at byte level, where a new time can change a record's size and makes the
 * stored CRCs stale. ChangeFrameTime splices time records into a copy and hands it to Reseal,
 * which walks the body record by record and rewrites the CRCs. Reseal first asks ProbeFieldCount
 * for a count kept in the header, because the size of a Checksum record depends on it.
 */
using System.Buffers.Binary;
using Splashfield.Platform.Replay;

namespace Splashfield.Tests.Shared;

/// <summary>Edits a recording as if it had been made that way: the change, then every stretch's CRC again.</summary>
internal static class RecordingSurgery
{
    /// <summary>Gives frame <paramref name="index"/> (0-based) the clock time <paramref name="now"/>, keeping every other frame's time.</summary>
    public static byte[] ChangeFrameTime(byte[] bytes, int index, double now)
    {
        var recording = Recording.Parse(bytes, "recording");
        var frames = recording.Frames;
        var output = new List<byte>(bytes.Length + 32);
        var at = 0;
        // The frame after the changed one gets its parsed time written out too, since a
        // FrameSameStep record holds no time of its own. For the last frame, Min leaves a single
        // pass.
        for (var i = index; i <= Math.Min(index + 1, frames.Count - 1); i++)
        {
            var offset = frames[i].EventsEnd;
            output.AddRange(bytes.AsSpan(at, offset - at).ToArray());
            var time = new byte[9];
            time[0] = RecordingFormat.FrameAt;
            BinaryPrimitives.WriteDoubleLittleEndian(time.AsSpan(1), i == index ? now : frames[i].Now);
            output.AddRange(time);
            // Steps over the old time record: tag and 8 bytes for FrameAt, else the tag alone, in
            // which case the copy grows by 8 bytes.
            at = offset + (bytes[offset] == RecordingFormat.FrameAt ? 9 : 1);
        }
        output.AddRange(bytes.AsSpan(at).ToArray());
        return Reseal(output.ToArray());
    }

    /// <summary>Recomputes the CRC of every stretch of the body.</summary>
    public static byte[] Reseal(byte[] bytes)
    {
        // The 4 bytes after the header are stepped over unchanged. The caller's array is edited in
        // place and returned.
        var headerLength = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(RecordingFormat.Magic.Length + 2));
        var headerStart = RecordingFormat.Magic.Length + 6;
        var fields = ProbeFieldCount(bytes, headerStart, headerStart + headerLength);
        var at = headerStart + headerLength + 4;
        var block = at;
        while (at < bytes.Length)
        {
            var tag = bytes[at++];
            // Sizes leave out the tag, which at has already passed. One wrong size would make the
            // walk read payload as a tag.
            var size = tag switch
            {
                RecordingFormat.FrameSameStep => 0,
                RecordingFormat.FrameAt => 8,
                RecordingFormat.Pointer => 10,
                RecordingFormat.Scroll => 4,
                RecordingFormat.Text => 2 + BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at)),
                RecordingFormat.KeyPress => 2,
                RecordingFormat.Modifiers or RecordingFormat.Focus or RecordingFormat.Pause => 1,
                RecordingFormat.ScreenSize => 4,
                RecordingFormat.StartupPhase => 9,
                RecordingFormat.Checksum => 4 + 8 * fields + 4,
                RecordingFormat.End => 9,
                _ => throw new InvalidOperationException($"record 0x{tag:x2} at {at - 1}"),
            };
            if (tag is RecordingFormat.Checksum or RecordingFormat.End)
            {
                // The CRC fills the record's last 4 bytes and covers everything from block up to
                // itself, this record's tag included. With 3 fields the payload is 4 + 24 + 4 = 32
                // bytes, so the CRC lies at at + 28.
                var crcAt = at + size - 4;
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(crcAt), System.IO.Hashing.Crc32.HashToUInt32(bytes.AsSpan(block, crcAt - block)));
                block = crcAt + 4;
            }
            at += size;
        }
        return bytes;
    }

    // The header names the checked values last: walk to them.
    private static int ProbeFieldCount(byte[] b, int at, int end)
    {
        int Str() { var n = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at)); at += 2 + n; return n; }
        Str();
        var settings = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at)); at += 2;
        // Each setting is two strings, hence twice the count.
        for (var i = 0; i < settings * 2; i++) Str();
        var files = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at)); at += 2;
        // A file entry is a string, a 4-byte length and that many bytes.
        for (var i = 0; i < files; i++) { Str(); at += 4 + BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at)); }
        _ = end;
        return b[at];
    }
}
