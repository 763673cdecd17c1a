using System.Globalization;

namespace Splashfield.Desktop;

/// <summary>
/// Every frame's real duration over a counted run (<c>--frames</c>), from the host's own clock, with
/// the parts it went to, summed up at the end: the mean, the median, the 95th percentile (the rate at
/// the 5th percentile) and the worst. The parts: engine (the engine's frame without drawing), scene
/// (the scene's drawing), overlays (the UI, the GUI and the other overlays), present (copying the
/// render target to the window, when the frame went through it), swap (the buffer swap and the
/// toolkit's work between two frames). Software GL draws when it must, often only at the swap,
/// unless the run waits for the GPU after each part (<c>--gpu-sync</c>).
/// </summary>
internal sealed class FrameTimeLog
{
    public enum Part { Engine, Scene, Overlays, Present, Swap }

    private static readonly int PartCount = Enum.GetValues<Part>().Length;

    private double[] _frames;
    private double[,] _parts;
    private readonly double[] _current = new double[PartCount];
    private int _count;

    public FrameTimeLog(int capacity)
    {
        _frames = new double[Math.Max(1, capacity)];
        _parts = new double[_frames.Length, PartCount];
    }

    public int Count => _count;

    /// <summary>The first frame of play (the game in its playing state), or -1 before it.</summary>
    public int PlayStart { get; private set; } = -1;

    public void MarkPlayStart()
    {
        if (PlayStart < 0) PlayStart = _count;
    }

    /// <summary>Adds time to a part of the frame under way.</summary>
    public void Add(Part part, double seconds) => _current[(int)part] += seconds;

    /// <summary>Ends a frame of <paramref name="seconds"/> with the parts added since the last one.</summary>
    public void Record(double seconds)
    {
        // A run counted from the first frame of play has frames before it: room grows as needed.
        if (_count == _frames.Length) Grow();
        _frames[_count] = seconds;
        for (var p = 0; p < PartCount; p++) _parts[_count, p] = _current[p];
        _count++;
        Array.Clear(_current);
    }

    private void Grow()
    {
        var frames = new double[_frames.Length * 2];
        var parts = new double[frames.Length, PartCount];
        Array.Copy(_frames, frames, _count);
        Array.Copy(_parts, parts, _count * PartCount);
        _frames = frames;
        _parts = parts;
    }

    /// <summary>The value below which <paramref name="fraction"/> of the sorted values lie (nearest rank).</summary>
    public static double Percentile(ReadOnlySpan<double> sorted, double fraction)
    {
        if (sorted.Length == 0) return 0;
        var rank = (int)Math.Ceiling(fraction * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    /// <summary>The whole run, and the frames from the first frame of play on when play began.</summary>
    public string Summary() =>
        "from the first frame: " + Summary(0) + (PlayStart >= 0 ? Environment.NewLine + "from the first frame of play: " + Summary(PlayStart) : "");

    private string Summary(int from)
    {
        var n = _count - from;
        if (n <= 0) return "no frames timed";
        var frames = _frames.AsSpan(from, n).ToArray();
        var mean = frames.Average();
        Array.Sort(frames);
        var p95 = Percentile(frames, 0.95);
        var text = string.Create(CultureInfo.InvariantCulture,
            $"{n} frames: mean {mean * 1000:0.00} ms ({1 / mean:0.0} fps), median {Percentile(frames, 0.5) * 1000:0.00} ms, " +
            $"95th percentile {p95 * 1000:0.00} ms ({1 / p95:0.0} fps at the 5th percentile), worst {frames[^1] * 1000:0.00} ms; means of the parts:");
        for (var p = 0; p < PartCount; p++)
        {
            double sum = 0;
            for (var i = from; i < _count; i++) sum += _parts[i, p];
            text += string.Create(CultureInfo.InvariantCulture, $" {((Part)p).ToString().ToLowerInvariant()} {sum / n * 1000:0.00} ms");
        }
        return text;
    }
}
