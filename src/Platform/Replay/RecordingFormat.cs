using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Splashfield.Platform.Replay;

/// <summary>
/// The layout of a recording. A header (magic, format version, then a length-prefixed block with
/// its CRC-32: build version, settings of the run, the saved files it started from, the names of
/// the checked values), then records, each one tag byte and its fields, little-endian:
/// input and focus events and the start-up phases' timings, which belong to the frame that follows them, one record per frame with
/// the clock's time, and once a second a checksum record with the checked values and the CRC-32 of
/// every byte since the previous CRC. An end record closes a run that finished.
/// </summary>
public static class RecordingFormat
{
    public static ReadOnlySpan<byte> Magic => "SFRECORD"u8;
    public const ushort Version = 2;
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
    /// <summary>When a start-up phase began, in seconds from the first (measured, so written down).</summary>
    internal const byte StartupPhase = 0x18;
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
    /// <summary>The first frame of the stretch a saved recording was kept for.</summary>
    public const string MarkFrameKey = "mark.frame";

    // Bounds of what a replay accepts: a recording is a file from someone else.
    /// <summary>Clock times of a run, in seconds (about three years).</summary>
    public const double MaxClockSeconds = 1e8;
    /// <summary>The latest start time: a run's clock added to it stays a date.</summary>
    public static readonly DateTime MaxStartUtc = new(9000, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    public const int MaxScreenSide = 16384;
    public const float MaxDpi = 10000f;

    /// <summary>A clock time of a recording's header: a number from 0 to <see cref="MaxClockSeconds"/>.</summary>
    public static bool TryClockTime(string text, out double seconds) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && double.IsFinite(seconds) && seconds >= 0 && seconds <= MaxClockSeconds;

    /// <summary>"WIDTHxHEIGHT" with each side from 1 to <see cref="MaxScreenSide"/>, or null.</summary>
    public static (int Width, int Height)? ParseScreen(string text)
    {
        var x = text.IndexOf('x');
        if (x > 0 && int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 1 and <= MaxScreenSide && h is >= 1 and <= MaxScreenSide)
            return (w, h);
        return null;
    }

    /// <summary>A name a recording may carry a saved file under: a plain file name, no folder, no control character.</summary>
    public static bool IsPlainFileName(string name) =>
        name.Length > 0 && Encoding.UTF8.GetByteCount(name) <= 255 && name is not ("." or "..") && name.IndexOfAny(['/', '\\']) < 0 && !name.Any(char.IsControl);

    /// <summary>A text from a recording, fit for one line of a message: control characters escaped, long ones cut.</summary>
    public static string Show(string text)
    {
        var b = new StringBuilder();
        foreach (var c in text.Length > 60 ? text[..60] : text)
        {
            if (char.IsControl(c)) b.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
            else b.Append(c);
        }
        if (text.Length > 60) b.Append('…');
        return b.ToString();
    }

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
        BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(result.Length - 4), System.IO.Hashing.Crc32.HashToUInt32(block));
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
    /// <summary>Where each setting's value lies in the file it was read from (for messages); empty for a header made in memory.</summary>
    public IReadOnlyList<int> SettingOffsets { get; init; } = [];

    /// <summary>The byte offset of <paramref name="key"/>'s value in the file, or -1.</summary>
    public int OffsetOf(string key)
    {
        for (var i = 0; i < Settings.Count && i < SettingOffsets.Count; i++)
            if (Settings[i].Key == key) return SettingOffsets[i];
        return -1;
    }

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
