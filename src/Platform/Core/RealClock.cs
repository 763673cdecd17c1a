/*
 * Measures seconds since its own construction with Stopwatch, so system clock changes don't shift
 * it.
 */
using System.Diagnostics;

namespace Splashfield.Platform;

public sealed class RealClock : IClock
{
    private readonly long _start = Stopwatch.GetTimestamp();
    public double Now => Stopwatch.GetElapsedTime(_start).TotalSeconds;
}
