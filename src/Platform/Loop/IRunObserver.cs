namespace Splashfield.Platform;

/// <summary>
/// Sees the run as the loop meets it: each frame as it begins and once it has run, the host's focus
/// and pause changes, new screen sizes and the start-up phases (the run recorder writes them down).
/// The loop knows only this interface, so what observes it can sit above it.
/// </summary>
public interface IRunObserver
{
    /// <summary>A frame begins, at <paramref name="now"/> on the engine's clock.</summary>
    void FrameBegan(double now);
    /// <summary>The frame begun last has run.</summary>
    void FrameEnded();
    void FocusChanged(bool focused);
    void PauseChanged(bool paused);
    void ScreenResized(int width, int height);
    void StartupPhaseBegan(StartupPhase phase, double seconds);
}
