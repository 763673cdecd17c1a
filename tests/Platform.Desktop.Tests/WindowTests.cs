/*
 * Starts the built program through HostProcess.Run with command-line flags and judges it from
 * outside: by exit code, output and error lines, files left in the data folder and the pixels of a
 * saved screenshot. The tests that draw first call HostProcess.RequireDisplay and hand its result
 * to the run, while the headless ones need no display. The constructor makes a temporary folder
 * and Dispose deletes it, so saved data from one test cannot reach another. Assertions on exact
 * report lines tie these tests to the program's wording, so a reworded line there needs the same
 * change here.
 */
using StbImageSharp;

namespace Splashfield.Desktop.Tests;

/// <summary>Runs the real window (under Xvfb when there is no display) and checks what it drew.</summary>
public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test case, theory rows included, so the Guid gives
    /// every case a folder of its own even when test classes run in parallel.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "splashfield-desktop-tests", Guid.NewGuid().ToString("N"));

    public WindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Swallowing IOException keeps a file that is still held open from failing a test whose
        // assertions have passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_demo_scene_runs_120_frames_and_the_screenshot_shows_sky_ground_and_coloured_shapes()
    {
        var xvfb = HostProcess.RequireDisplay();
        // The "shots" folder is not created here, so the run itself has to make it before it can
        // write the picture.
        var shot = Path.Combine(_dir, "shots", "demo.png");
        var result = HostProcess.Run(["--scene", "Demo", "--frames", "120", "--screenshot", shot, "--data-dir", HostProcess.ConsentedDataDir(Path.Combine(_dir, "data"))], xvfb);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StdErr}");
        Assert.True(File.Exists(shot), "no screenshot written");
        using var stream = File.OpenRead(shot);
        // Asking for RGBA fixes the data at four bytes a pixel whatever the PNG stores; the index
        // sum in Pixel relies on that.
        var image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(540, image.Width);
        Assert.Equal(960, image.Height);

        (int R, int G, int B) Pixel(int x, int y)
        {
            // Rows follow one another from the top. At width 540, pixel (270, 150) starts at (150
            // * 540 + 270) * 4 = 325080, and the fourth byte, alpha, is left out.
            var i = (y * image.Width + x) * 4;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }

        var distinct = new HashSet<int>();
        int red = 0, blue = 0;
        // Sampling every second column and row gives 270 * 480 = 129600 samples, so the limit of
        // 200 below stands for roughly 800 pixels of the picture.
        for (var y = 0; y < image.Height; y += 2)
            for (var x = 0; x < image.Width; x += 2)
            {
                var (r, g, b) = Pixel(x, y);
                // Packs the channels into 24 bits so that two colours are equal only when all
                // three channels are: (255, 128, 0) becomes 0xFF8000.
                distinct.Add(r << 16 | g << 8 | b);
                // The upper limits on the other channels matter as much as the lower one: white
                // passes 150 in both red and blue, yet counts as neither.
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
        // Single throws on no match and on a second one, so the run must print exactly one
        // summary.
        var summary = result.ErrLines.Single(l => l.StartsWith("Frames: 30,", StringComparison.Ordinal));
        var match = System.Text.RegularExpressions.Regex.Match(summary, @"scene draw calls (\d+), opaque batches (\d+)");
        Assert.True(match.Success, summary);
        // Ground plus one batch per ball colour, or two where a colour has near balls and far ones
        // (the far ones drawn coarse); the ring and the sprite add one call each, and the smallest
        // balls, drawn as shaded squares, one per colour.
        var batches = int.Parse(match.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        // The lowest count is the ground plus five colours, 6; the highest is the ground plus five
        // colours split into near and far, 11.
        Assert.InRange(batches, 6, 11);
        // If the phrase is absent from the summary, int.Parse throws on the failed match, so the
        // test fails instead of taking the count for zero.
        var squares = int.Parse(System.Text.RegularExpressions.Regex.Match(summary, @"small spheres drawn as squares (\d+)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        var calls = int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        // Without squares, 6 batches plus the ring and the sprite must make exactly 8 calls. With
        // squares, one to five colours add a call each, so 11 batches allow 14 to 18.
        if (squares == 0) Assert.Equal(batches + 2, calls);
        else Assert.InRange(calls, batches + 3, batches + 2 + 5);
    }

    [Fact]
    public void A_counted_run_of_the_thousand_ball_level_reports_its_frame_times_and_memory_and_draws_the_far_balls_coarse()
    {
        var xvfb = HostProcess.RequireDisplay();
        var pack = Splashfield.Game.Levels.LevelPack.Load(Path.Combine(AppContext.BaseDirectory, "content"));
        // The level is looked up by its ball count, so reordering the pack does not break the
        // test. The result is a zero-based position, which is how --level counts.
        var order = Array.FindIndex(pack, l => l.BallCount == 1000);
        var result = HostProcess.Run(["--autoplay", "--level", order.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frames", "240",
            "--data-dir", HostProcess.ConsentedDataDir(Path.Combine(_dir, "data"))], xvfb);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StdErr}");

        var times = result.ErrLines.Single(l => l.StartsWith("Frame times from the first frame: ", StringComparison.Ordinal));
        // The number of frames is left open because this line starts at the first frame and so
        // takes in the loading screen, whose length varies.
        Assert.Matches(@"^Frame times from the first frame: \d+ frames: mean [\d.]+ ms .*95th percentile [\d.]+ ms \([\d.]+ fps at the 5th percentile\)", times);
        // A counted autoplay run counts frames of play, so they are there on any machine, summed up apart.
        var play = result.ErrLines.Single(l => l.StartsWith("from the first frame of play: ", StringComparison.Ordinal));
        Assert.Matches(@"^from the first frame of play: \d+ frames: mean [\d.]+ ms", play);
        Assert.Contains(result.ErrLines, l => l.StartsWith("Memory: peak working set ", StringComparison.Ordinal));

        // The balls are a few pixels across at this size: drawn with the sphere's coarse version,
        // far fewer triangles than the 1000 full spheres alone would take.
        // The count is of frames of play, however long the loading screen took on this machine.
        var summary = result.ErrLines.Single(l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^Frames: \d+ \(240 of play\),"));
        var triangles = int.Parse(System.Text.RegularExpressions.Regex.Match(summary, @"opaque triangles (\d+)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        // The span holds three indices per triangle, so a third of its length is the triangle
        // count of one full sphere.
        var full = Splashfield.Platform.Rendering.Primitives.Shared(Splashfield.Platform.Rendering.PrimitiveType.Sphere).TriangleSpan.Length / 3;
        // The limit is three quarters of what 1000 full spheres take: a sphere of 800 triangles
        // would put it at 600000. Multiplying before dividing avoids rounding the sphere's count
        // first.
        Assert.True(triangles < 1000 * full * 3 / 4, $"{triangles} opaque triangles");
    }

    [Fact]
    public void Starting_on_a_level_outside_the_pack_says_so()
    {
        var result = HostProcess.Run(["--headless", "--level", "999", "--frames", "1", "--data-dir", Path.Combine(_dir, "data")]);
        Assert.Equal(1, result.ExitCode);
        // Only the last error line is compared, so earlier output is allowed, and the pattern
        // leaves the pack's size open so that adding levels does not break it.
        Assert.Matches(@"^--level 999: the pack has \d+ levels, 0 to \d+\.$", result.ErrLines[^1]);
    }

    /// <summary>
    /// The rows cover no display variable at all, an X display that cannot be reached, and SDL's
    /// dummy driver. The dummy driver needs no X server, so its row demands the same refusal where
    /// SDL's video start-up alone might succeed.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    // A display that cannot be reached: SDL fails to make the window.
    [InlineData(":97", "x11")]
    [InlineData(":97", "dummy")]
    public void Without_a_usable_display_the_window_exits_2_with_one_line(string? display, string? driver)
    {
        var result = HostProcess.Run(["--frames", "5"], environment: env =>
        {
            // A Wayland session on the machine running the tests would otherwise offer a working
            // display and defeat the rows.
            env.Remove("WAYLAND_DISPLAY");
            if (display is null) env.Remove("DISPLAY"); else env["DISPLAY"] = display;
            if (driver is not null) env["SDL_VIDEODRIVER"] = driver;
        });
        Assert.Equal(2, result.ExitCode);
        // The whole list is compared, so a stack trace or a second message beside the expected
        // line fails the test.
        Assert.Equal([Program.NoDisplayMessage], result.ErrLines);
        Assert.Equal("", result.StdOut.Trim());
    }

    /// <summary>
    /// An empty lastLine means that the error output is not checked; the exit code is compared in
    /// all rows.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "30" }, 0, "")]
    [InlineData(new[] { "--frames", "3", "--scene", "Demo", "--autoplay" }, 0, "")]
    [InlineData(new[] { "--scene", "Nowhere", "--frames", "3" }, 1, "No scene named 'Nowhere' is registered.")]
    public void Headless_runs_need_no_display(string[] args, int exitCode, string lastLine)
    {
        var result = HostProcess.Run(["--headless", .. args], environment: env =>
        {
            // With both variables gone, a headless run that tried to open a window would fail even
            // on a desktop machine.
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
        // With no scene given, no flag is passed, and the program chooses its own first scene.
        string[] first = scene is null ? [] : ["--scene", scene];
        var result = HostProcess.Run(["--headless", "--frames", "120", "--data-dir", data, .. first]);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StdErr}");
        // Without them the publisher layer says which services this platform lacks.
        Assert.DoesNotContain(result.ErrLines, l => l.Contains("on this platform", StringComparison.Ordinal) || l.Contains("Could not resolve", StringComparison.Ordinal));
        // The folder is new for this case, so the two files can only come from this run.
        Assert.True(File.Exists(Path.Combine(data, "analytics.jsonl")), "the analytics stand-in recorded nothing");
        Assert.True(File.Exists(Path.Combine(data, "attribution.jsonl")), "the attribution stand-in recorded nothing");
        // The shipped placeholder address is answered by the stand-in: a country, and no refused connection.
        Assert.DoesNotContain(result.ErrLines, l => l.Contains("refused", StringComparison.OrdinalIgnoreCase) || (l.StartsWith("error", StringComparison.Ordinal) && l.Contains("country", StringComparison.OrdinalIgnoreCase)));
        // The file is UTF-16, little-endian, with no byte order mark. Read as UTF-8 it would have
        // a zero between the letters, and the search below would find nothing.
        var userData = new System.Text.UnicodeEncoding(false, false).GetString(File.ReadAllBytes(Path.Combine(data, "playerData.bin")));
        Assert.Contains("\"IPLocation_UserLocation\":\"US\"", userData);
    }

    [Fact]
    public void Damaged_saved_values_cost_only_themselves_and_the_game_starts()
    {
        var data = HostProcess.ConsentedDataDir(Path.Combine(_dir, "damaged"));
        var preferences = Path.Combine(data, "preferences.json");
        // Valid JSON with three bad values: a number written as text, a key given twice and a
        // null. The parser accepts the file as a whole, so each has to be dealt with separately.
        File.WriteAllText(preferences, """{"int":{"GameLevel":"5","CurrentLevelIndex":2,"CurrentLevelIndex":3,"EventLevelValue":null},"float":{},"string":{}}""");
        // A consent of the wrong type as well: start-up must still reach the game.
        File.WriteAllBytes(Path.Combine(data, "playerData.bin"), new System.Text.UnicodeEncoding(false, false).GetBytes("{\"USER_CONSENT\":\"yes\",\"USER_MED_TEST_SUITE_STATUS\":\"on\",\"USER_APP_WISE_UID\":{\"id\":1}}"));
        var result = HostProcess.Run(["--headless", "--frames", "120", "--data-dir", data]);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StdErr}");
        // Single also demands that a fault is reported once, however often the game reads the
        // value. The wrong type and the null are errors; the repeated key is only a warning, as it
        // still yields a usable value.
        Assert.Single(result.ErrLines, l => l.StartsWith("error", StringComparison.Ordinal) && l.Contains("\"GameLevel\"", StringComparison.Ordinal) && l.Contains(preferences, StringComparison.Ordinal));
        Assert.Single(result.ErrLines, l => l.StartsWith("error", StringComparison.Ordinal) && l.Contains("\"EventLevelValue\"", StringComparison.Ordinal));
        Assert.Single(result.ErrLines, l => l.StartsWith("warning", StringComparison.Ordinal) && l.Contains("\"CurrentLevelIndex\"", StringComparison.Ordinal));
        foreach (var key in new[] { "USER_CONSENT", "USER_MED_TEST_SUITE_STATUS", "USER_APP_WISE_UID" })
            Assert.Single(result.ErrLines, l => l.StartsWith("error", StringComparison.Ordinal) && l.Contains($"'{key}'", StringComparison.Ordinal) && l.Contains("treated as absent", StringComparison.Ordinal));
        Assert.DoesNotContain(result.ErrLines, l => l.Contains("FormatException", StringComparison.Ordinal) || l.Contains("InvalidCastException", StringComparison.Ordinal));
        Assert.DoesNotContain(result.ErrLines, l => l.StartsWith("exception", StringComparison.Ordinal));
        // A "damaged" copy would mean the whole file had been set aside, losing the good values
        // along with the bad.
        Assert.Empty(Directory.GetFiles(data, "preferences.json.damaged-*"));
        // The text written above has no space after the colon, so this match shows that the file
        // was saved again, and that the later of the two values, 3 and not 2, was kept.
        Assert.Contains("\"CurrentLevelIndex\": 3", File.ReadAllText(preferences));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_is_named_in_one_line()
    {
        // An ordinary file in the parent's place makes creating the folder fail for any user, root
        // included, which a permission setting would not.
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
        // The flag is misspelt on purpose. No display is requested, so the arguments must be
        // refused before a window is tried; otherwise a machine without a display would give exit
        // code 2.
        var bad = HostProcess.Run(["--frams", "3"]);
        Assert.Equal(1, bad.ExitCode);
        Assert.Equal(["Unknown option '--frams'. Try --help."], bad.ErrLines);

        var help = HostProcess.Run(["--help"]);
        Assert.Equal(0, help.ExitCode);
        // Help is looked for on standard output, whereas the complaint about a bad flag goes to
        // the error output.
        Assert.Contains("--screenshot FILE", help.StdOut);
    }
}
