using Splashfield.Desktop.Replay;
using Splashfield.Platform;
using Splashfield.Platform.Replay;

namespace Splashfield.Desktop;

/// <summary>Runs the engine without a window: as fast as possible on a manual clock when a frame count is given, else in real time.</summary>
internal static class HeadlessRunner
{
    public const float FrameSeconds = 1f / 60f;

    public static int Run(HostOptions options)
    {
        var manual = options.Frames is not null ? new ManualClock() : null;
        // Real time is read once per frame, so a recording of it repeats what every reader saw.
        var latched = manual is null ? new LatchedClock(new RealClock()) : null;
        IClock clock = manual is not null ? manual : latched!;
        var engine = new Engine(clock);
        Application.IsHeadless = true;
        Screen.SetSize(options.Size?.Width ?? DesktopGame.DefaultWidth, options.Size?.Height ?? DesktopGame.DefaultHeight);
        RunRecorder? recorder = null;
        if (options.RecordPath is { } recordPath)
        {
            try { recorder = HostRecording.Start(options, clock.Now, recordPath, keepInMemory: false); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"Could not write the recording '{recordPath}': {e.Message}");
                return Program.ExitFailure;
            }
        }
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
            latched?.Latch();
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
        recorder?.Finish();
        if (recorder is not null) Console.Out.WriteLine($"Recorded {recorder.Frames} frames to {recorder.FilePath}.");
        // A stall still in progress is reported before the process ends.
        Splashfield.Platform.Sandbox.SandboxServices.Current?.AnrDetector.Dispose();
        Debug.Log($"Headless run ended after {frames} frames.");
        return 0;
    }

    /// <summary>Plays a recording back as fast as it goes and says whether it stayed in step.</summary>
    public static int Replay(HostOptions options, Recording recording)
    {
        var clock = new ManualClock();
        clock.AdvanceTo(HostRecording.ClockStart(recording));
        var engine = new Engine(clock);
        Application.IsHeadless = true;
        var (width, height) = HostRecording.ScreenSize(recording);
        Screen.SetSize(width, height);
        Screen.SetDpi(HostRecording.Dpi(recording));
        HostBoot.Boot(options);
        var outcome = Play(engine, new Replayer(recording, clock, new GameStateProbe()));
        engine.NotifyQuit();
        Splashfield.Platform.Sandbox.SandboxServices.Current?.AnrDetector.Dispose();
        Console.Out.WriteLine(outcome.Message);
        if (ReplayFolder.Interrupted) return ReplayFolder.InterruptExitCode;
        return outcome.InStep ? 0 : Program.ExitDiverged;
    }

    internal static ReplayOutcome Play(Engine engine, Replayer replayer)
    {
        while (!replayer.Done)
        {
            replayer.BeforeFrame(engine);
            engine.Frame();
            if (replayer.AfterFrame() is { } diverged) return diverged;
            if (Application.QuitRequested && replayer.QuitEarly() is { } early) return early;
            if (ReplayFolder.Interrupted)
                return new ReplayOutcome(false, replayer.Frame, $"The replay was interrupted at frame {replayer.Frame} of {replayer.FrameCount}; nothing after it was compared.");
        }
        return replayer.Finish(engine);
    }
}
