using System.Globalization;
using System.Text.RegularExpressions;

namespace Splashfield.Desktop.Tests;

/// <summary>
/// What a counted window run reports for measuring the window (the parts of the frame, memory, the
/// launch) and the bare window it is measured against. Nothing here asserts a time or a size: the
/// figures are for people, the lines and their drawing paths are what is checked.
/// </summary>
public sealed partial class WindowMeasureTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "splashfield-desktop-tests", Guid.NewGuid().ToString("N"));

    public WindowMeasureTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [GeneratedRegex(@"small spheres drawn as squares (\d+)")]
    private static partial Regex Impostors();

    [Fact]
    public void A_counted_run_of_a_thousand_balls_draws_small_ones_as_squares_straight_to_the_window_and_reports_every_part()
    {
        var xvfb = HostProcess.RequireDisplay();
        var result = HostProcess.Run(["--scene", "Demo.Balls", "--frames", "20", "--gpu-sync", "--data-dir", Path.Combine(_dir, "data")], xvfb);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StdErr}");
        var frames = Assert.Single(result.ErrLines, l => l.StartsWith("Frames: 20,", StringComparison.Ordinal));
        Assert.True(int.Parse(Impostors().Match(frames).Groups[1].Value, CultureInfo.InvariantCulture) > 0, frames);
        var parts = Assert.Single(result.ErrLines, l => l.StartsWith("Frame times from the first frame:", StringComparison.Ordinal));
        foreach (var part in new[] { "engine", "scene", "overlays", "present", "swap" }) Assert.Contains($" {part} ", parts);
        // Nothing is saved, so the frame never went through the render target.
        Assert.Contains(result.ErrLines, l => l.StartsWith("Memory: peak working set", StringComparison.Ordinal) && l.Contains("frame target 0.0 MB"));
        Assert.Contains(result.ErrLines, l => l.StartsWith("Launch: first visible frame", StringComparison.Ordinal));
    }

    [Fact]
    public void The_window_runs_with_a_small_young_generation()
    {
        var xvfb = HostProcess.RequireDisplay();
        var result = HostProcess.Run(["--scene", "Demo.Balls", "--frames", "5", "--data-dir", Path.Combine(_dir, "data")], xvfb);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StdErr}");
        Assert.Contains(result.ErrLines, l => l.StartsWith("Memory:", StringComparison.Ordinal) && l.Contains("young generation's budget at most 3.0 MB", StringComparison.Ordinal));
    }

    [Fact]
    public void A_screenshot_of_the_last_frame_still_goes_through_the_render_target_and_shows_the_balls()
    {
        var xvfb = HostProcess.RequireDisplay();
        var shot = Path.Combine(_dir, "balls.png");
        var result = HostProcess.Run(["--scene", "Demo.Balls", "--frames", "5", "--screenshot", shot, "--data-dir", HostProcess.ConsentedDataDir(Path.Combine(_dir, "data"))], xvfb);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StdErr}");
        Assert.Contains(result.ErrLines, l => l.StartsWith("Memory:", StringComparison.Ordinal) && !l.Contains("frame target 0.0 MB"));
        var image = Screenshot.Load(shot);
        // The far rows of balls, the smallest (drawn as shaded squares), show their colours on the grey floor.
        Assert.True(image.Count(0, 340, image.Width, 372, p => p.R > p.G + 40 && p.R > p.B + 40) > 100, "no red balls far away");
        Assert.True(image.Count(0, 340, image.Width, 372, p => p.B > p.R + 40 && p.B > p.G + 10) > 100, "no blue balls far away");
    }

    [Fact]
    public void Overlapping_splashes_of_two_shapes_uncover_the_picture_in_three_calls_with_every_overlap_blended()
    {
        var xvfb = HostProcess.RequireDisplay();
        var shot = Path.Combine(_dir, "reveal.png");
        var result = HostProcess.Run(["--scene", "Demo.Reveal", "--frames", "20", "--screenshot", shot, "--data-dir", HostProcess.ConsentedDataDir(Path.Combine(_dir, "data"))], xvfb);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StdErr}");
        var frames = Assert.Single(result.ErrLines, l => l.StartsWith("Frames: 20,", StringComparison.Ordinal));
        // The canvas, then the forty splashes one call per shape (alternating, they took one call each).
        Assert.Contains("scene draw calls 3,", frames);
        var image = Screenshot.Load(shot);
        // Half-transparent red over white: one splash, two, three; the canvas above them.
        static void Near((int R, int G, int B) p, int r, int gb) => Assert.True(Math.Abs(p.R - r) <= 6 && Math.Abs(p.G - gb) <= 6 && Math.Abs(p.B - gb) <= 6, $"pixel {p}");
        Near(image.Pixel(270, 150), 255, 255);
        Near(image.Pixel(270, 200), 255, 128);
        Near(image.Pixel(130, 210), 255, 64);
        Near(image.Pixel(270, 380), 255, 32);
    }

    [Fact]
    public void The_empty_window_reports_the_same_lines_to_measure_against()
    {
        var xvfb = HostProcess.RequireDisplay();
        var result = HostProcess.Run(["--empty-window", "--frames", "20"], xvfb);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StdErr}");
        // The frame that ends the run may be counted too: 20 frames, or 21.
        Assert.Contains(result.ErrLines, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^Frame times from the first frame: 2[01] frames") && l.Contains(" swap ", StringComparison.Ordinal));
        Assert.Contains(result.ErrLines, l => l.StartsWith("Memory: peak working set", StringComparison.Ordinal));
        Assert.Contains(result.ErrLines, l => l.StartsWith("Launch: first visible frame", StringComparison.Ordinal));
    }
}
