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
        Screen.SetSize(540, 960);
        HostBoot.Boot(options);

        var frames = 0;
        var pace = new RealClock();
        while (options.Frames is not { } limit || frames < limit)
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
        return 0;
    }
}
