using System.Buffers.Binary;
using System.Text;

namespace Splashfield.Platform.Replay;

/// <summary>
/// The layout of a recording. A header (magic, format version, then a length-prefixed block with
/// its CRC-32: build version, settings of the run, the saved files it started from, the names of
/// the checked values), then records, each one tag byte and its fields, little-endian:
/// input and focus events, which belong to the frame that follows them, one record per frame with
/// the clock's time, and once a second a checksum record with the checked values and the CRC-32 of
/// every byte since the previous CRC. An end record closes a run that finished.
/// </summary>
public static class RecordingFormat
{
    public static ReadOnlySpan<byte> Magic => "SFRECORD"u8;
    public const ushort Version = 1;
    public const string FileExtension = ".sfrec";

    // Records.
    internal const byte FrameSameStep = 0x01;
    internal const byte FrameAt = 0x02;
    internal const byte Pointer = 0x10;
    internal const byte Scroll = 0x11;
    internal const byte Text = 0x12;
    internal const byte KeyPress = 0x13;
    internal const byte Modifiers = 0x14;
    internal const byte Focus = 0x15;
    internal const byte Pause = 0x16;
    internal const byte ScreenSize = 0x17;
    internal const byte Checksum = 0x20;
    internal const byte End = 0x7F;

    /// <summary>How a recording ends.</summary>
    public enum EndKind : byte
    {
        /// <summary>The run ended (quit or its frame limit).</summary>
        Finished = 0,
        /// <summary>Saved while the run went on.</summary>
        Saved = 1,
    }

    // Settings every recording carries.
    public const string SeedKey = "seed";
    public const string StartUtcKey = "start.utc";
    public const string ClockStartKey = "clock.start";
    public const string ScreenKey = "screen";
    public const string DpiKey = "dpi";
    public const string UserKey = "user";
    public const string MachineKey = "machine";
    /// <summary>The first frame of the stretch a saved recording was kept for.</summary>
    public const string MarkFrameKey = "mark.frame";

    internal static byte[] WriteHeader(RecordingHeader header)
    {
        var body = new MemoryStream();
        var w = new BinaryWriter(body, Encoding.UTF8);
        WriteString(w, header.BuildVersion);
        w.Write(checked((ushort)header.Settings.Count));
        foreach (var (key, value) in header.Settings) { WriteString(w, key); WriteString(w, value); }
        w.Write(checked((ushort)header.Files.Count));
        foreach (var (name, bytes) in header.Files) { WriteString(w, name); w.Write(bytes.Length); w.Write(bytes); }
        w.Write(checked((byte)header.Probe.Count));
        foreach (var f in header.Probe) { WriteString(w, f.Name); w.Write((byte)f.Kind); }
        w.Flush();
        var block = body.ToArray();
        var result = new byte[Magic.Length + 2 + 4 + block.Length + 4];
        Magic.CopyTo(result);
        BinaryPrimitives.WriteUInt16LittleEndian(result.AsSpan(Magic.Length), Version);
        BinaryPrimitives.WriteInt32LittleEndian(result.AsSpan(Magic.Length + 2), block.Length);
        block.CopyTo(result, Magic.Length + 6);
        BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(result.Length - 4), Crc32.Append(0, block));
        return result;
    }

    private static void WriteString(BinaryWriter w, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        w.Write(checked((ushort)bytes.Length));
        w.Write(bytes);
    }
}

/// <summary>What a run started from.</summary>
public sealed class RecordingHeader
{
    public string BuildVersion { get; init; } = "";
    /// <summary>The run's settings (seed, start time, screen, host options), in order.</summary>
    public List<KeyValuePair<string, string>> Settings { get; init; } = new();
    /// <summary>The saved files of the data folder as they were at the start.</summary>
    public List<KeyValuePair<string, byte[]>> Files { get; init; } = new();
    public List<ProbeField> Probe { get; init; } = new();

    public string? Get(string key)
    {
        foreach (var (k, v) in Settings) if (k == key) return v;
        return null;
    }

    public RecordingHeader With(string key, string value)
    {
        var settings = new List<KeyValuePair<string, string>>(Settings.Where(s => s.Key != key)) { new(key, value) };
        return new RecordingHeader { BuildVersion = BuildVersion, Settings = settings, Files = Files, Probe = Probe };
    }
}
