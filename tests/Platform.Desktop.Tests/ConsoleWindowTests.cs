namespace Splashfield.Desktop.Tests;

/// <summary>The developer console in the real window: opened with --console, scrolled, a row and a generated command pressed.</summary>
public sealed class ConsoleWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "splashfield-console-window-tests", Guid.NewGuid().ToString("N"));

    public ConsoleWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Any non-empty value of this variable keeps the folder, so the screenshots can be looked
        // at after a failure.
        if (Environment.GetEnvironmentVariable("SPLASHFIELD_KEEP_TEST_SHOTS") is { Length: > 0 }) return;
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_console_opens_on_its_logs_shows_a_pressed_rows_details_and_runs_a_generated_command()
    {
        var xvfb = HostProcess.RequireDisplay();
        string Shot(string name) => Path.Combine(_dir, name + ".png");
        // Each step is a frame number followed by an action, and the gaps between them give the
        // console time to redraw before the next shot. The last shot is at frame 315, so the run's
        // 320 frames must stay above it.
        var script = string.Join("; ",
            $"100 shot {Shot("logs")}",
            "105 wheel 270 300 -2",
            "115 press [InGameConsole] This device*",
            $"130 shot {Shot("details")}",
            "140 tap 4 4",
            $"300 shot {Shot("commands")}",
            "302 press Call Getter @ Stop Tracking After An Exception",
            $"315 shot {Shot("called")}");
        var data = HostProcess.ConsentedDataDir(Path.Combine(_dir, "data"));
        var result = HostProcess.Run(["--console", "--frames", "320", "--data-dir", data, "--input", script], xvfb, timeoutSeconds: 240);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StdErr}");
        Assert.DoesNotContain(result.ErrLines, l => l.StartsWith("exception:", StringComparison.Ordinal));
        // The press at frame 115 looks for a row starting with this text, so the log line has to
        // exist for the later pictures to mean anything.
        Assert.Contains(result.ErrLines, l => l.Contains("[InGameConsole] This device may use the console", StringComparison.Ordinal));

        var logs = Screenshot.Load(Shot("logs"));
        var details = Screenshot.Load(Shot("details"));
        var commands = Screenshot.Load(Shot("commands"));
        var called = Screenshot.Load(Shot("called"));
        // The logs page covers the middle 80 % of the screen: the divider between list and details sits at its middle.
        var divider = logs.Count(0, 478, 540, 483, p => Math.Abs(p.R - 115) < 25 && Math.Abs(p.G - 115) < 25 && Math.Abs(p.B - 115) < 25);
        // One full row of the window is 540 pixels, so more than 500 asks for nearly a whole line
        // of divider grey.
        Assert.True(divider > 500, $"{divider} divider pixels: the logs page is not shown");
        // The pressed row is a white Log line: its message and stack trace fill the lower half.
        static bool Lit((int R, int G, int B) p) => p.R > 200 && p.G > 200 && p.B > 200;
        var before = logs.Count(0, 490, 540, 860, Lit);
        var after = details.Count(0, 490, 540, 860, Lit);
        // Both counts cover the same region, so text already lit there before the press cancels
        // out and only the growth matters.
        Assert.True(after > before + 500, $"the details half did not fill when a row was pressed ({before} → {after} lit pixels)");
        // The commands page: cards in the two card colours, and the getter's result after the press.
        static bool Card((int R, int G, int B) p) => Math.Abs(p.B - 178) < 12 && p.R < 115 && p.R > 90;
        // Card accepts blue from 167 to 189 and red from 91 to 114, a range wide enough for both
        // card colours; green is not looked at.
        Assert.True(commands.Count(0, 0, 540, 860, Card) > 20_000, "no command cards are shown");
        // Only the press at frame 302 lies between these two shots, so differing pixels are taken
        // as its result. Rows from 860 down are left out of the count.
        var changed = 0;
        for (var y = 0; y < 860; y++)
            for (var x = 0; x < 540; x++)
                if (commands.Pixel(x, y) != called.Pixel(x, y)) changed++;
        Assert.True(changed > 100, $"pressing the generated Call Getter changed {changed} pixels");
    }

    [Fact]
    public void The_open_row_is_marked_the_wheel_scrolls_the_details_and_a_pressed_command_answers_on_its_card()
    {
        var xvfb = HostProcess.RequireDisplay();
        string Shot(string name) => Path.Combine(_dir, name + ".png");
        var script = string.Join("; ",
            "1 wait !LOADING...",
            "10 press [InGameConsole] This device*",
            $"20 shot {Shot("opened")}",
            "22 wheel 270 700 -3",
            $"30 shot {Shot("scrolled")}",
            "35 tap 4 4",
            $"70 shot {Shot("commands")}",
            "75 press Call @ Save Last 60 s",
            // The group may come last on the page: the answer under its button is scrolled to.
            "78 wheel 270 500 -10",
            $"85 shot {Shot("saved")}");
        var data = HostProcess.ConsentedDataDir(Path.Combine(_dir, "data"));
        var result = HostProcess.Run(["--console", "--frames", "90", "--data-dir", data, "--input", script], xvfb, timeoutSeconds: 240);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StdErr}");
        Assert.Contains(result.ErrLines, l => l.StartsWith("Saved the run as a recording to ", StringComparison.Ordinal));

        var opened = Screenshot.Load(Shot("opened"));
        var scrolled = Screenshot.Load(Shot("scrolled"));
        var commands = Screenshot.Load(Shot("commands"));
        var saved = Screenshot.Load(Shot("saved"));
        // The open row's background: the marked colour across the list half.
        static bool Marked((int R, int G, int B) p) => Math.Abs(p.R - 41) < 8 && Math.Abs(p.G - 77) < 8 && Math.Abs(p.B - 140) < 8;
        Assert.True(opened.Count(0, 96, 540, 478, Marked) > 3000, "the open row is not marked");
        // The wheel over the details half moved the details and left the list.
        var detailsMoved = 0;
        for (var y = 490; y < 860; y++)
            for (var x = 0; x < 540; x++)
                if (opened.Pixel(x, y) != scrolled.Pixel(x, y)) detailsMoved++;
        Assert.True(detailsMoved > 2000, $"the wheel changed {detailsMoved} pixels of the details");
        Assert.True(scrolled.Count(0, 96, 540, 478, Marked) > 3000, "the list moved under a wheel over the details");
        // "Save Last 60 s" answers on its own card, wherever its group comes on the page, in the result colour.
        static bool Answer((int R, int G, int B) p) => p.R > 190 && p.G > 235 && p.B > 190 && p.G - p.B > 20;
        var before = commands.Count(0, 60, 540, 860, Answer);
        var after = saved.Count(0, 60, 540, 860, Answer);
        Assert.True(after > before + 300, $"no answer on the card ({before} → {after} answer pixels)");
    }
}

/// <summary>
/// Hashes the sandbox developer's advertising id and looks for the digest in the list, because the
/// list holds digests and not plain ids. Changing either the id or the shipped file alone breaks
/// the match.
/// </summary>
public sealed class ConsoleAllowListTests
{
    [Fact]
    public void The_shipped_allow_list_lets_the_sandbox_developer_device_see_the_console()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "content", "InGameConsole", "Config.json");
        var list = Splashfield.DevTools.Console.InGameConsoleConfigObject.Deserialize(File.ReadAllText(shipped));
        var digest = Splashfield.DevTools.Console.StringExtensions.Sha256(Splashfield.Platform.Sandbox.SandboxSettings.DeveloperAdvertisingId);
        Assert.Contains(digest, list.AllowedUserAdIds);
    }
}
