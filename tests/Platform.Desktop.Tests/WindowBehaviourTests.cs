using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Splashfield.Desktop.Tests;

/// <summary>
/// How the window behaves on a desktop, in the built program under a virtual display: a termination
/// signal, the background picture and a resize meanwhile, sizes that do not fit, and the banner's scale.
/// Every script waits for the loading screen to go before it counts frames.
/// </summary>
public sealed class WindowBehaviourTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "splashfield-window-behaviour-tests", Guid.NewGuid().ToString("N"));

    public WindowBehaviourTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("SPLASHFIELD_KEEP_TEST_SHOTS") is { Length: > 0 }) return;
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string In(string name) => Path.Combine(_dir, name);

    // A virtual screen of a known size is needed where the test is about the display's size.
    private static void RequireXvfb()
    {
        if (HostProcess.Display() is { Available: true } && File.Exists("/usr/bin/xvfb-run")) return;
        HostProcess.RequireDisplay();
        Assert.Skip("xvfb-run is needed for a virtual screen of a known size.");
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private const int SigTerm = 15, SigInt = 2;

    // The host's own process (under xvfb-run it is a child of the script), found by its data folder.
    private static int? HostPid(string dataDir)
    {
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            string cmdline;
            try { cmdline = File.ReadAllText(Path.Combine(dir, "cmdline")); } catch (IOException) { continue; } catch (UnauthorizedAccessException) { continue; }
            var parts = cmdline.Split('\0');
            if (parts.Length > 1 && Path.GetFileName(parts[0]).StartsWith("dotnet", StringComparison.Ordinal)
                && parts.Contains(HostProcess.HostDll) && parts.Contains(dataDir)) return pid;
        }
        return null;
    }

    [Theory]
    [InlineData(SigTerm)]
    [InlineData(SigInt)]
    public async Task A_termination_signal_closes_the_window_as_closing_it_does(int signal)
    {
        var xvfb = HostProcess.RequireDisplay();
        var data = HostProcess.ConsentedDataDir(In("data"));
        var recording = In("run.sfrec");
        var ready = In("ready.png");
        var start = HostProcess.StartInfo(["--data-dir", data, "--record", recording, "--input", $"1 wait !LOADING...; 5 shot {ready}"], xvfb, interruptible: true);
        using var process = Process.Start(start)!;
        var err = new System.Text.StringBuilder();
        var shown = new ManualResetEventSlim();
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (err) err.AppendLine(e.Data);
            if (e.Data.StartsWith("Screenshot saved", StringComparison.Ordinal)) shown.Set();
        };
        process.BeginErrorReadLine();
        var stdout = process.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
        try
        {
            Assert.True(shown.Wait(TimeSpan.FromSeconds(120), TestContext.Current.CancellationToken), $"the game did not come up: {err}");
            var pid = HostPid(data);
            Assert.True(pid is not null, "the host's process was not found");
            Assert.Equal(0, kill(pid!.Value, signal));
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)), "the window did not close on the signal");
            process.WaitForExit();
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
        // Closed as the window closes: the exit code, the recording finished and said so, progress saved.
        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}: {err}");
        Assert.Contains($"to {recording}.", await stdout);
        var replay = HostProcess.Run(["--headless", "--replay", recording, "--data-dir", In("replayed")], timeoutSeconds: 240);
        Assert.True(replay.ExitCode == 0, $"the recording of the signalled run does not replay in step: {replay.StdOut} {replay.StdErr}");
        Assert.True(File.Exists(Path.Combine(data, "preferences.json")), "no preferences were saved");
    }

    [Fact]
    public void Out_of_focus_the_window_shows_paused_and_redraws_whole_at_a_new_size()
    {
        var xvfb = HostProcess.RequireDisplay();
        string Shot(string name) => In(name + ".png");
        var script = string.Join("; ",
            "1 wait !LOADING...",
            $"10 shot {Shot("playing")}",
            "20 away 40",
            $"30 shot {Shot("paused")}",
            "35 resize 800 600",
            $"50 shot {Shot("resized")}",
            $"90 shot {Shot("back")}");
        var result = HostProcess.Run(["--frames", "95", "--data-dir", HostProcess.ConsentedDataDir(In("data")), "--input", script], xvfb, timeoutSeconds: 240);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StdErr}");

        var playing = Screenshot.Load(Shot("playing"));
        var paused = Screenshot.Load(Shot("paused"));
        var resized = Screenshot.Load(Shot("resized"));
        var back = Screenshot.Load(Shot("back"));
        static double Brightness(Screenshot s)
        {
            long sum = 0;
            for (var y = 0; y < s.Height; y += 4)
                for (var x = 0; x < s.Width; x += 4) { var p = s.Pixel(x, y); sum += p.R + p.G + p.B; }
            return sum / (3.0 * (s.Width / 4) * (s.Height / 4));
        }
        Assert.Equal((540, 960), (paused.Width, paused.Height));
        Assert.True(Brightness(paused) < Brightness(playing) * 0.6, $"the paused picture is not dimmed ({Brightness(playing):0} → {Brightness(paused):0})");
        // "Paused" in white on the band across the middle.
        static bool White((int R, int G, int B) p) => p.R > 230 && p.G > 230 && p.B > 230;
        Assert.True(paused.Count(0, 400, 540, 560, White) > 400, "no \"Paused\" across the middle");
        // Resized while away: drawn whole at the new size, no black left anywhere, still paused.
        Assert.Equal((800, 600), (resized.Width, resized.Height));
        static bool Black((int R, int G, int B) p) => p.R + p.G + p.B < 12;
        Assert.True(resized.Count(0, 0, 800, 600, Black) < 800, $"{resized.Count(0, 0, 800, 600, Black)} black pixels after the resize");
        Assert.True(resized.Count(0, 200, 800, 400, White) > 300, "no \"Paused\" after the resize");
        // Back in focus, the game lays out at the new size and is no longer dimmed.
        Assert.Equal((800, 600), (back.Width, back.Height));
        Assert.True(Brightness(back) > Brightness(resized) * 1.5, "the game did not come back from the pause");
    }

    [Fact]
    public void The_paused_picture_shows_the_last_frame_though_it_went_straight_to_the_window()
    {
        var xvfb = HostProcess.RequireDisplay();
        // No picture is saved before the pause, so every frame of play goes straight to the window.
        var shot = In("paused-direct.png");
        var result = HostProcess.Run(["--frames", "70", "--data-dir", HostProcess.ConsentedDataDir(In("data")), "--input",
            $"1 wait !LOADING...; 30 away 30; 50 shot {shot}"], xvfb, timeoutSeconds: 240);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StdErr}");
        var paused = Screenshot.Load(shot);
        // The dimmed field still shows: green above black, not a blank screen behind "Paused".
        static bool Field((int R, int G, int B) p) => p.G > p.R + 15 && p.G > p.B + 10 && p.G > 40;
        Assert.True(paused.Count(0, 560, 540, 900, Field) > 5000, $"{paused.Count(0, 560, 540, 900, Field)} field pixels under the pause");
    }

    [Fact]
    public void A_size_taller_than_the_display_opens_shrunk_to_the_same_shape_with_one_line_saying_so()
    {
        RequireXvfb();
        var shot = In("fit.png");
        var result = HostProcess.Run(["--size", "1080x1920", "--frames", "10", "--screenshot", shot, "--data-dir", HostProcess.ConsentedDataDir(In("data")),
            "--input", "1 wait !LOADING..."], useXvfb: true, xvfbScreen: "1280x1024", timeoutSeconds: 240);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StdErr}");
        var said = result.ErrLines.Where(l => l.Contains("--size 1080x1920 does not fit", StringComparison.Ordinal)).ToArray();
        Assert.Single(said);
        Assert.Contains("the window opens at 540x960, the same shape", said[0]);
        var picture = Screenshot.Load(shot);
        Assert.Equal((540, 960), (picture.Width, picture.Height));
    }

    [Fact]
    public void At_twice_the_default_size_the_banner_strip_is_twice_as_tall()
    {
        RequireXvfb();
        var shot = In("large.png");
        var result = HostProcess.Run(["--size", "1080x1920", "--frames", "30", "--screenshot", shot, "--data-dir", HostProcess.ConsentedDataDir(In("data")),
            "--input", "1 wait !LOADING..."], useXvfb: true, xvfbScreen: "1400x2100", timeoutSeconds: 240);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StdErr}");
        var picture = Screenshot.Load(shot);
        Assert.Equal((1080, 1920), (picture.Width, picture.Height));
        // The sandbox banner's blue along the bottom edge, measured up the middle column.
        static bool Banner((int R, int G, int B) p) => p.B > 120 && p.R < 60 && p.G > 50 && p.G < 110;
        var height = 0;
        for (var y = picture.Height - 1; y >= 0 && Banner(picture.Pixel(picture.Width / 2 + 300, y)); y--) height++;
        Assert.InRange(height, 58, 62);
    }
}
