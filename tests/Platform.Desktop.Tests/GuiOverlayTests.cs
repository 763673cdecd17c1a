namespace Splashfield.Desktop.Tests;

/// <summary>The immediate-mode GUI pass reaches the window through the ImGui renderer.</summary>
public sealed class GuiOverlayTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "splashfield-desktop-tests", Guid.NewGuid().ToString("N"));

    public GuiOverlayTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_gui_demo_draws_its_boxes_text_and_window_over_the_scene()
    {
        var xvfb = HostProcess.RequireDisplay();
        var shot = Path.Combine(_dir, "gui.png");
        var result = HostProcess.Run(["--frames", "30", "--scene", "GuiDemo", "--screenshot", shot, "--data-dir", HostProcess.ConsentedDataDir(Path.Combine(_dir, "data"))], xvfb);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StdErr}");
        var image = Screenshot.Load(shot);

        var Pixel = image.Pixel;

        var Count = image.Count;

        // The title bar: a dark translucent box across the top with yellow bold text in it.
        var bar = Pixel(5, 60);
        Assert.True(bar.R < 110 && bar.G < 110 && bar.B < 130, $"title bar pixel {bar}");
        Assert.True(Count(100, 10, 440, 62, p => p.R > 200 && p.G > 170 && p.B < 90) > 300, "no yellow title text");
        // The blue button at (20, 90, 240, 64) with white text.
        var button = Pixel(30, 100);
        Assert.True(button.B > 150 && button.R < 90, $"button pixel {button}");
        Assert.True(Count(20, 90, 260, 154, p => p.R > 220 && p.G > 220 && p.B > 220) > 100, "no button caption");
        // The window's dark body at (60, 580) with its green OK button at (70, 720).
        var body = Pixel(450, 700);
        Assert.True(body.R < 70 && body.G < 70 && body.B < 80, $"window pixel {body}");
        var ok = Pixel(80, 730);
        Assert.True(ok.G > 120 && ok.R < 100, $"OK button pixel {ok}");
    }
}
