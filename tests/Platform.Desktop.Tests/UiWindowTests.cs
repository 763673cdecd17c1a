using Splashfield.Desktop.Demos;

namespace Splashfield.Desktop.Tests;

/// <summary>Runs the UI demo scene in the real window and checks that the canvas was drawn where layout put it.</summary>
public sealed class UiWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "splashfield-ui-window-tests", Guid.NewGuid().ToString("N"));

    public UiWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_ui_demo_draws_button_text_and_a_clipped_dark_list()
    {
        var xvfb = HostProcess.RequireDisplay();
        var shot = Path.Combine(_dir, "ui.png");
        var result = HostProcess.Run(["--scene", UiDemoScene.Name, "--frames", "10", "--screenshot", shot, "--data-dir", HostProcess.ConsentedDataDir(Path.Combine(_dir, "data"))], xvfb);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StdErr}");
        var image = Screenshot.Load(shot);
        var Pixel = image.Pixel;
        int Bright(int x0, int y0, int x1, int y1)
        {
            var n = 0;
            for (var y = y0; y < y1; y++)
                for (var x = x0; x < x1; x++)
                {
                    var (r, g, b) = Pixel(x, y);
                    if (r > 180 && g > 180 && b > 180) n++;
                }
            return n;
        }

        // 540×960 window, reference 1080×1920: half a pixel per unit.
        Assert.Equal((255, 255, 255), Pixel(110, 150));                 // the button's white face
        var caption = 0;
        for (var y = 150; y < 195; y++)
            for (var x = 200; x < 340; x++)
                if (Pixel(x, y).R < 100) caption++;
        Assert.True(caption > 50, $"{caption} dark caption pixels on the button");
        Assert.True(Bright(60, 40, 480, 110) > 200, "no title text");
        var list = Pixel(505, 905);
        Assert.True(list.R < 40 && list.G < 40 && list.B < 50, $"list background {list}");
        Assert.True(Bright(35, 540, 300, 900) > 300, "no rows in the list");
        // The strip between the list (its bottom at 912) and the banner (the bottom 30 px, shown once the
        // sandbox network has filled it, which takes longer in real time than ten frames on a fast machine
        // and less on a loaded one): an unclipped row would show there.
        var below = Pixel(270, 921);
        Assert.True(below.B > below.R && below.B > 100, $"below the list {below}: rows were not clipped");
        // Rows are white or orange, both far redder than the background.
        var rowText = image.Count(35, 914, 300, 929, p => p.R > 150);
        Assert.True(rowText == 0, $"{rowText} pixels of row text below the list: rows were not clipped");
    }
}
