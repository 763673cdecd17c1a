using Splashfield.Platform;

namespace Splashfield.Desktop;

/// <summary>Runs the engine without a window: as fast as possible on a manual clock when a frame count is given, else in real time.</summary>
internal static class HeadlessRunner
{
    public const float FrameSeconds = 1f / 60f;

    public static int Run(HostOptions options)
    {
        var manual = options.Frames is not null ? new ManualClock() : null;
        IClock clock = manual is not null ? manual : new RealClock();
        var engine = new Engine(clock);
        Application.IsHeadless = true;
        Screen.SetSize(options.Size?.Width ?? DesktopGame.DefaultWidth, options.Size?.Height ?? DesktopGame.DefaultHeight);
        HostBoot.Boot(options);

        var frames = 0;
        var pace = new RealClock();
        // Ctrl+C or a termination signal ends the run like a quit, so behaviours get OnApplicationQuit and preferences are saved.
        var interrupted = 0;
        void OnSignal(System.Runtime.InteropServices.PosixSignalContext context)
        {
            context.Cancel = true;
            Interlocked.Exchange(ref interrupted, 1);
        }
        using var onInterrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, OnSignal);
        using var onTerminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, OnSignal);
        while ((options.Frames is not { } limit || frames < limit) && Volatile.Read(ref interrupted) == 0)
        {
            manual?.Advance(FrameSeconds);
            engine.Frame();
            frames++;
            if (Application.QuitRequested) break;
            if (manual is null)
            {
                var wait = frames * FrameSeconds - pace.Now;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }
        engine.NotifyQuit();
        // A stall still in progress is reported before the process ends.
        Splashfield.Platform.Sandbox.SandboxServices.Current?.AnrDetector.Dispose();
        Debug.Log($"Headless run ended after {frames} frames.");
        return 0;
    }
}
