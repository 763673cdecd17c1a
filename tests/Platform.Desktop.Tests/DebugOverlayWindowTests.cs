namespace Splashfield.Desktop.Tests;

/// <summary>The SDK's debug commands pressed in the real window through the console's commands page.</summary>
public sealed class DebugOverlayWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "splashfield-overlay-window-tests", Guid.NewGuid().ToString("N"));

    public DebugOverlayWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("SPLASHFIELD_KEEP_TEST_SHOTS") is { Length: > 0 }) return;
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Configuration_pages_the_event_viewer_and_the_frame_rate_read_out_show_in_the_window()
    {
        var xvfb = HostProcess.RequireDisplay();
        string Shot(string name) => Path.Combine(_dir, name + ".png");
        // The console opens on its logs; one press of the corner button shows the commands, the next hides
        // it. What the commands open shows over the commands page, which stays until the viewer is hidden.
        var script = string.Join("; ",
            "100 tap 4 4",
            $"130 shot {Shot("before")}",
            "140 press Call @ Show Config Values",
            $"170 shot {Shot("config")}",
            "180 press Next",
            $"195 shot {Shot("config2")}",
            "200 press Close",
            "230 press Call @ Toggle FPS Counter",
            "240 press Call @ Show Analytic Events",
            $"300 shot {Shot("events")}",
            "310 tap 135 125",
            "318 tap 4 4",
            $"330 shot {Shot("hidden")}");
        var data = HostProcess.ConsentedDataDir(Path.Combine(_dir, "data"));
        var result = HostProcess.Run(["--console", "--frames", "340", "--data-dir", data, "--input", script], xvfb, timeoutSeconds: 240);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StdErr}");
        Assert.DoesNotContain(result.ErrLines, l => l.StartsWith("exception:", StringComparison.Ordinal));

        static bool White((int R, int G, int B) p) => p.R > 240 && p.G > 240 && p.B > 240;
        var before = Screenshot.Load(Shot("before"));
        var config = Screenshot.Load(Shot("config"));
        var config2 = Screenshot.Load(Shot("config2"));
        var events = Screenshot.Load(Shot("events"));
        // The pop-up's white window sits in the middle of the screen, over the dimmed game.
        Assert.True(config.Count(120, 300, 420, 660, White) > 60_000, "no configuration pop-up in the middle of the screen");
        var changed = 0;
        for (var y = 300; y < 660; y += 2)
            for (var x = 120; x < 420; x += 2)
                if (config.Pixel(x, y) != config2.Pixel(x, y)) changed++;
        Assert.True(changed > 200, $"Next did not change the page ({changed} pixels)");
        // The event viewer darkens the whole screen; the frame-rate box sits at the top right.
        static bool Dark((int R, int G, int B) p) => p.R < 70 && p.G < 70 && p.B < 90;
        Assert.True(events.Count(0, 400, 400, 900, Dark) > 100_000, "the event viewer's background is not shown");
        Assert.True(events.Count(340, 0, 540, 66, Dark) > 5_000, "no frame-rate read-out at the top right");
        Assert.True(before.Count(0, 400, 400, 900, Dark) < events.Count(0, 400, 400, 900, Dark));
        // Its buttons take presses although its touch blocker shares the console's layer order.
        var hidden = Screenshot.Load(Shot("hidden"));
        Assert.True(hidden.Count(0, 400, 400, 900, Dark) < events.Count(0, 400, 400, 900, Dark) / 2, "Hide did not hide the event viewer");
    }
}
