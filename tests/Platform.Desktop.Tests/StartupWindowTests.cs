namespace Splashfield.Desktop.Tests;

/// <summary>The window opens on one loading screen, whole, at a size the display can hold.</summary>
public sealed class StartupWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "splashfield-desktop-tests", Guid.NewGuid().ToString("N"));

    public StartupWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_first_frame_of_the_game_is_the_whole_loading_screen()
    {
        var xvfb = HostProcess.RequireDisplay();
        var shot = Path.Combine(_dir, "first.png");
        var result = HostProcess.Run(["--frames", "1", "--screenshot", shot, "--data-dir", HostProcess.ConsentedDataDir(Path.Combine(_dir, "data"))], xvfb);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StdErr}");
        var image = Screenshot.Load(shot);
        Assert.Equal((540, 960), (image.Width, image.Height));

        static bool LoadingBlue((int R, int G, int B) p) => p.B > 200 && p.R < 110 && p.G is > 100 and < 170;
        static bool Black((int R, int G, int B) p) => p.R + p.G + p.B < 30;
        // Every band of rows, top to bottom, is the loading screen's blue ground: nothing left black or half laid out.
        for (var band = 0; band < 8; band++)
        {
            int y0 = band * 120, y1 = y0 + 120;
            var blue = image.Count(0, y0, 540, y1, LoadingBlue);
            Assert.True(blue > 540 * 120 / 2, $"rows {y0}-{y1}: only {blue} pixels of the loading screen's ground");
            Assert.Equal(0, image.Count(0, y0, 540, y1, Black));
        }
        // The logo's yellow star in the upper half and the bar's track in the lower half: the layout is the full one.
        Assert.True(image.Count(170, 220, 370, 460, p => p.R > 200 && p.G > 120 && p.B < 80) > 2000, "no star in the logo");
        Assert.True(image.Count(90, 760, 450, 830, p => p.B > 150 && p.B < 220 && p.R < 80) > 5000, "no bar track near the bottom");
    }

    [Fact]
    public void The_scene_under_the_loading_screen_is_drawn_once_the_window_shows()
    {
        var xvfb = HostProcess.RequireDisplay();
        // The loading screen stands for seconds: these frames all fall under it.
        var result = HostProcess.Run(["--frames", "12", "--data-dir", HostProcess.ConsentedDataDir(Path.Combine(_dir, "data"))], xvfb);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StdErr}");
        var frames = Assert.Single(result.ErrLines, l => l.StartsWith("Frames: 12,", StringComparison.Ordinal));
        var calls = System.Text.RegularExpressions.Regex.Match(frames, @"scene draw calls (\d+)");
        Assert.True(calls.Success && int.Parse(calls.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) > 0, frames);
    }

    [Fact]
    public void A_window_launch_notes_its_start_up_in_the_cache_folder_and_the_next_launch_starts_from_that_note()
    {
        var xvfb = HostProcess.RequireDisplay();
        var cache = Path.Combine(_dir, "cache");
        var note = Path.Combine(cache, StartupJitProfile.FileName);
        void Cache(IDictionary<string, string?> env) => env[StartupJitProfile.CacheDirVariable] = cache;

        var headless = HostProcess.Run(["--headless", "--frames", "5", "--data-dir", Path.Combine(_dir, "headless")], environment: Cache);
        Assert.True(headless.ExitCode == 0, $"exit {headless.ExitCode}: {headless.StdErr}");
        Assert.False(Directory.Exists(cache), "a headless run has no window launch to speed up");

        var data = HostProcess.ConsentedDataDir(Path.Combine(_dir, "data"));
        var first = HostProcess.Run(["--frames", "10", "--data-dir", data], xvfb, Cache);
        Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}: {first.StdErr}");
        Assert.True(new FileInfo(note).Length > 0, "no start-up note after the first launch");

        // A damaged note costs nothing but the head start: the launch goes on and writes a sound one.
        File.WriteAllText(note, "not a profile");
        var second = HostProcess.Run(["--frames", "10", "--data-dir", data], xvfb, Cache);
        Assert.True(second.ExitCode == 0, $"exit {second.ExitCode}: {second.StdErr}");
        Assert.Contains(second.ErrLines, l => l.StartsWith("Launch: first visible frame", StringComparison.Ordinal));
        Assert.True(new FileInfo(note).Length > "not a profile".Length, "the damaged note was not replaced");
    }

    [Theory]
    [InlineData(0, 0, 540, 960, true)]        // SDL could not tell: the default
    [InlineData(1920, 1080, 540, 960, false)] // room enough
    [InlineData(1366, 768, 396, 704, false)]  // a short laptop screen: the same shape, smaller
    [InlineData(300, 1080, 300, 533, false)]  // a narrow one: the width decides
    public void The_default_window_fits_the_display(int displayWidth, int displayHeight, int width, int height, bool unknown)
    {
        var size = DesktopGame.FitToDisplay(unknown ? null : (displayWidth, displayHeight));
        Assert.Equal((width, height), size);
    }
}
