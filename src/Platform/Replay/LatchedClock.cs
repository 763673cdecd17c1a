namespace Splashfield.Platform.Replay;

/// <summary>
/// Real time read once per frame: everything in a frame sees the time the frame began, so a
/// recording of that one value per frame gives a replay the same clock.
/// </summary>
public sealed class LatchedClock : IClock
{
    private readonly IClock _source;

    public LatchedClock(IClock source)
    {
        _source = source ?? throw new ArgumentNullException(nameof(source));
        Now = source.Now;
    }

    public double Now { get; private set; }

    /// <summary>Takes the source's time; the host calls it right before each frame.</summary>
    public void Latch() => Now = Math.Max(Now, _source.Now);
}
