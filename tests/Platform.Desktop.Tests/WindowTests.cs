using StbImageSharp;

namespace Splashfield.Desktop.Tests;

/// <summary>Runs the real window (under Xvfb when there is no display) and checks what it drew.</summary>
public sealed class WindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "splashfield-desktop-tests", Guid.NewGuid().ToString("N"));

    public WindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_demo_scene_runs_120_frames_and_the_screenshot_shows_sky_ground_and_coloured_shapes()
    {
        var xvfb = HostProcess.RequireDisplay();
        var shot = Path.Combine(_dir, "shots", "demo.png");
        var result = HostProcess.Run(["--scene", "Demo", "--frames", "120", "--screenshot", shot, "--data-dir", HostProcess.ConsentedDataDir(Path.Combine(_dir, "data"))], xvfb);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StdErr}");
        Assert.True(File.Exists(shot), "no screenshot written");
        using var stream = File.OpenRead(shot);
        var image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(540, image.Width);
        Assert.Equal(960, image.Height);

        (int R, int G, int B) Pixel(int x, int y)
        {
            var i = (y * image.Width + x) * 4;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }

        var distinct = new HashSet<int>();
        int red = 0, blue = 0;
        for (var y = 0; y < image.Height; y += 2)
            for (var x = 0; x < image.Width; x += 2)
            {
                var (r, g, b) = Pixel(x, y);
                distinct.Add(r << 16 | g << 8 | b);
                if (r > 150 && g < 90 && b < 90) red++;
                if (b > 150 && r < 100 && g < 140) blue++;
            }
        Assert.True(distinct.Count > 50, $"only {distinct.Count} colours: the frame is (nearly) flat");

        // Sky at the top (blue over red), ground at the bottom (green over the others): the camera is upright.
        var sky = Pixel(270, 150);
        Assert.True(sky.B > sky.R && sky.B > 150, $"sky pixel {sky}");
        var ground = Pixel(270, 900);
        Assert.True(ground.G > ground.R && ground.G > ground.B, $"ground pixel {ground}");
        // The red cube and the blue sphere are drawn lit from outside, not inside out or culled away.
        Assert.True(red > 200, $"{red} red pixels");
        Assert.True(blue > 200, $"{blue} blue pixels");
    }

    [Fact]
    public void A_thousand_balls_in_five_colours_take_a_handful_of_draw_calls()
    {
        var xvfb = HostProcess.RequireDisplay();
        var result = HostProcess.Run(["--frames", "30", "--scene", "Demo.Balls", "--data-dir", Path.Combine(_dir, "data")], xvfb);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StdErr}");
        var summary = result.ErrLines.Single(l => l.StartsWith("Frames: 30,", StringComparison.Ordinal));
        var match = System.Text.RegularExpressions.Regex.Match(summary, @"scene draw calls (\d+), opaque batches (\d+)");
        Assert.True(match.Success, summary);
        // Ground plus one batch per ball colour; the ring and the sprite add one call each.
        Assert.Equal(6, int.Parse(match.Groups[2].Value));
        Assert.Equal(8, int.Parse(match.Groups[1].Value));
    }

    [Theory]
    [InlineData(null, null)]
    // A display that cannot be reached: SDL fails to make the window.
    [InlineData(":97", "x11")]
    [InlineData(":97", "dummy")]
    public void Without_a_usable_display_the_window_exits_2_with_one_line(string? display, string? driver)
    {
        var result = HostProcess.Run(["--frames", "5"], environment: env =>
        {
            env.Remove("WAYLAND_DISPLAY");
            if (display is null) env.Remove("DISPLAY"); else env["DISPLAY"] = display;
            if (driver is not null) env["SDL_VIDEODRIVER"] = driver;
        });
        Assert.Equal(2, result.ExitCode);
        Assert.Equal([Program.NoDisplayMessage], result.ErrLines);
        Assert.Equal("", result.StdOut.Trim());
    }

    [Theory]
    [InlineData(new[] { "--frames", "30" }, 0, "")]
    [InlineData(new[] { "--frames", "3", "--scene", "Demo", "--autoplay" }, 0, "")]
    [InlineData(new[] { "--scene", "Nowhere", "--frames", "3" }, 1, "No scene named 'Nowhere' is registered.")]
    public void Headless_runs_need_no_display(string[] args, int exitCode, string lastLine)
    {
        var result = HostProcess.Run(["--headless", .. args], environment: env =>
        {
            env.Remove("DISPLAY");
            env.Remove("WAYLAND_DISPLAY");
            env["SPLASHFIELD_DATA_DIR"] = Path.Combine(_dir, "data");
        });
        Assert.True(result.ExitCode == exitCode, $"exit {result.ExitCode}: {result.StdErr}");
        if (lastLine.Length > 0) Assert.Equal(lastLine, result.ErrLines[^1]);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("showcase")]
    [InlineData("UI.Preview.Start")]
    [InlineData("Demo")]
    public void The_service_stand_ins_are_there_whatever_the_first_scene(string? scene)
    {
        var data = Path.Combine(_dir, "data-" + (scene ?? "default"));
        string[] first = scene is null ? [] : ["--scene", scene];
        var result = HostProcess.Run(["--headless", "--frames", "120", "--data-dir", data, .. first]);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StdErr}");
        // Without them the publisher layer says which services this platform lacks.
        Assert.DoesNotContain(result.ErrLines, l => l.Contains("on this platform", StringComparison.Ordinal) || l.Contains("Could not resolve", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(data, "analytics.jsonl")), "the analytics stand-in recorded nothing");
        Assert.True(File.Exists(Path.Combine(data, "attribution.jsonl")), "the attribution stand-in recorded nothing");
        // The shipped placeholder address is answered by the stand-in: a country, and no refused connection.
        Assert.DoesNotContain(result.ErrLines, l => l.Contains("refused", StringComparison.OrdinalIgnoreCase) || (l.StartsWith("error", StringComparison.Ordinal) && l.Contains("country", StringComparison.OrdinalIgnoreCase)));
        var userData = new System.Text.UnicodeEncoding(false, false).GetString(File.ReadAllBytes(Path.Combine(data, "playerData.bin")));
        Assert.Contains("\"IPLocation_UserLocation\":\"US\"", userData);
    }

    [Fact]
    public void Damaged_saved_values_cost_only_themselves_and_the_game_starts()
    {
        var data = HostProcess.ConsentedDataDir(Path.Combine(_dir, "damaged"));
        var preferences = Path.Combine(data, "preferences.json");
        File.WriteAllText(preferences, """{"int":{"GameLevel":"5","CurrentLevelIndex":2,"CurrentLevelIndex":3,"EventLevelValue":null},"float":{},"string":{}}""");
        // A consent of the wrong type as well: start-up must still reach the game.
        File.WriteAllBytes(Path.Combine(data, "playerData.bin"), new System.Text.UnicodeEncoding(false, false).GetBytes("{\"USER_CONSENT\":\"yes\",\"USER_MED_TEST_SUITE_STATUS\":\"on\",\"USER_APP_WISE_UID\":{\"id\":1}}"));
        var result = HostProcess.Run(["--headless", "--frames", "120", "--data-dir", data]);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StdErr}");
        Assert.Single(result.ErrLines, l => l.StartsWith("error", StringComparison.Ordinal) && l.Contains("\"GameLevel\"", StringComparison.Ordinal) && l.Contains(preferences, StringComparison.Ordinal));
        Assert.Single(result.ErrLines, l => l.StartsWith("error", StringComparison.Ordinal) && l.Contains("\"EventLevelValue\"", StringComparison.Ordinal));
        Assert.Single(result.ErrLines, l => l.StartsWith("warning", StringComparison.Ordinal) && l.Contains("\"CurrentLevelIndex\"", StringComparison.Ordinal));
        foreach (var key in new[] { "USER_CONSENT", "USER_MED_TEST_SUITE_STATUS", "USER_APP_WISE_UID" })
            Assert.Single(result.ErrLines, l => l.StartsWith("error", StringComparison.Ordinal) && l.Contains($"'{key}'", StringComparison.Ordinal) && l.Contains("treated as absent", StringComparison.Ordinal));
        Assert.DoesNotContain(result.ErrLines, l => l.Contains("FormatException", StringComparison.Ordinal) || l.Contains("InvalidCastException", StringComparison.Ordinal));
        Assert.DoesNotContain(result.ErrLines, l => l.StartsWith("exception", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(data, "preferences.json.damaged-*"));
        Assert.Contains("\"CurrentLevelIndex\": 3", File.ReadAllText(preferences));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_is_named_in_one_line()
    {
        var blocker = Path.Combine(_dir, "a-file");
        File.WriteAllText(blocker, "not a folder");
        var folder = Path.Combine(blocker, "data");
        var result = HostProcess.Run(["--headless", "--frames", "3", "--data-dir", folder]);
        Assert.Equal(Program.ExitFailure, result.ExitCode);
        var line = Assert.Single(result.ErrLines);
        Assert.Contains(folder, line);
        Assert.StartsWith("The data folder", line);
    }

    [Fact]
    public void A_bad_flag_exits_1_with_one_line_and_help_exits_0()
    {
        var bad = HostProcess.Run(["--frams", "3"]);
        Assert.Equal(1, bad.ExitCode);
        Assert.Equal(["Unknown option '--frams'. Try --help."], bad.ErrLines);

        var help = HostProcess.Run(["--help"]);
        Assert.Equal(0, help.ExitCode);
        Assert.Contains("--screenshot FILE", help.StdOut);
    }
}
