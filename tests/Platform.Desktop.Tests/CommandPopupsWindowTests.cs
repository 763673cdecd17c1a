namespace Splashfield.Desktop.Tests;

/// <summary>
/// What the console's commands open, in the real window with the commands page still shown: the
/// configuration pages (over the console, Korean drawn, buttons in fixed places) and the empty event
/// viewer (over the console, with its hint).
/// </summary>
public sealed class CommandPopupsWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "splashfield-command-popups-tests", Guid.NewGuid().ToString("N"));

    public CommandPopupsWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("SPLASHFIELD_KEEP_TEST_SHOTS") is { Length: > 0 }) return;
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static bool White((int R, int G, int B) p) => p.R > 240 && p.G > 240 && p.B > 240;
    private static bool Blue((int R, int G, int B) p) => p.B > 200 && p.R < 120;
    private static bool Ink((int R, int G, int B) p) => p.R < 120 && p.G < 120 && p.B < 140;
    private static bool Cyan((int R, int G, int B) p) => p.R < 90 && p.G > 150 && p.B > 150;

    [Fact]
    public void Configuration_pages_and_the_event_viewer_open_over_the_console_and_show_what_they_hold()
    {
        var xvfb = HostProcess.RequireDisplay();
        string Shot(string name) => Path.Combine(_dir, name + ".png");
        // The console opens on its logs; one press of the corner button shows the commands, which stay shown.
        var steps = new List<string>
        {
            "100 tap 4 4",
            "140 press Call @ Show Config Values",
            $"160 shot {Shot("page1")}",
            "170 press Next",
            "185 press Next",
            $"200 shot {Shot("page3")}",
        };
        // On to the last of the eleven pages, one press every ten frames.
        for (var frame = 210; frame < 290; frame += 10) steps.Add($"{frame} press Next");
        steps.Add($"300 shot {Shot("last")}");
        steps.Add("310 press Close");
        steps.Add("330 press Call @ Show Analytic Events");
        steps.Add($"345 shot {Shot("viewer")}");
        var data = HostProcess.ConsentedDataDir(Path.Combine(_dir, "data"));
        var result = HostProcess.Run(["--console", "--frames", "350", "--data-dir", data, "--input", string.Join("; ", steps)], xvfb, timeoutSeconds: 240);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StdErr}");

        var page1 = Screenshot.Load(Shot("page1"));
        var page3 = Screenshot.Load(Shot("page3"));
        var last = Screenshot.Load(Shot("last"));
        // The pop-up's white window covers the middle of the screen although the commands page is shown.
        Assert.True(page1.Count(120, 300, 420, 660, White) > 60_000, "the configuration pop-up is not over the console");

        // Three button places along the bottom of the window: Next, Prev, Close. The first page has no
        // Prev and the last no Next, and the others stay where they are.
        var row = FindButtonRow(page1);
        int Place(Screenshot s, int slot) => s.Count(page1.Width * (2 * slot + 1) / 6 - 20, row - 10, page1.Width * (2 * slot + 1) / 6 + 20, row + 10, Blue);
        Assert.True(Place(page1, 0) > 500 && Place(page1, 1) < 50 && Place(page1, 2) > 500, $"first page places {Place(page1, 0)} {Place(page1, 1)} {Place(page1, 2)}");
        Assert.True(Place(last, 0) < 50 && Place(last, 1) > 500 && Place(last, 2) > 500, $"last page places {Place(last, 0)} {Place(last, 1)} {Place(last, 2)}");

        // Page 3 holds the Japanese, Korean and Chinese texts, each value under its key. A script the
        // fonts lack leaves a line with nothing but the value's final "." on it.
        var lines = TextLines(page3, 280, row - 60);
        Assert.True(lines.Count >= 8, $"found {lines.Count} text lines on page 3");
        var most = lines.Max(l => l.Ink);
        Assert.All(lines, l => Assert.True(l.Ink * 66 > most, $"the text line at y {l.Top} has {l.Ink} ink pixels, the fullest {most}"));

        // The event viewer darkens the screen over the console and, with no event yet, says what it lists.
        var viewer = Screenshot.Load(Shot("viewer"));
        Assert.True(viewer.Count(0, 200, viewer.Width * 4 / 5, 320, Cyan) > 150, "the empty event viewer shows no hint");
    }

    // The middle of the blue buttons at the bottom of the pop-up window.
    private static int FindButtonRow(Screenshot s)
    {
        for (var y = s.Height * 9 / 10; y > s.Height / 2; y--)
            if (s.Count(s.Width / 2 - 40, y, s.Width - s.Width / 5, y + 1, Blue) > 60) return y - 25;
        throw new Xunit.Sdk.XunitException("no button row found");
    }

    // Rows of dark text in the window's body between two heights, top to bottom, with their ink.
    private static List<(int Top, int Ink)> TextLines(Screenshot s, int from, int to)
    {
        var lines = new List<(int Top, int Ink)>();
        var x0 = s.Width / 8;
        var x1 = s.Width * 7 / 8;
        int? top = null;
        var ink = 0;
        for (var y = from; y < to; y++)
        {
            var count = s.Count(x0, y, x1, y + 1, Ink);
            if (count > 0)
            {
                top ??= y;
                ink += count;
            }
            else if (top is { } t)
            {
                lines.Add((t, ink));
                top = null;
                ink = 0;
            }
        }
        return lines;
    }
}
