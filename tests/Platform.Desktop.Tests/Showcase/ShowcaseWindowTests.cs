using Splashfield.Desktop.Showcase;
namespace Splashfield.Desktop.Tests.Showcase;

/// <summary>Runs the showcase in the real window (under Xvfb when there is no display) and checks that its screenshot shows the field, the balls and both UIs.</summary>
public sealed class ShowcaseWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "splashfield-showcase-tests", Guid.NewGuid().ToString("N"));

    public ShowcaseWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_showcase_screenshot_shows_sky_field_coloured_balls_the_panel_and_the_stats_box()
    {
        var xvfb = HostProcess.RequireDisplay();
        var shot = Path.Combine(_dir, "showcase.png");
        var result = HostProcess.Run(["--scene", ShowcaseScene.Name, "--frames", "120", "--screenshot", shot, "--data-dir", HostProcess.ConsentedDataDir(Path.Combine(_dir, "data"))], xvfb);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StdErr}");
        var image = Screenshot.Load(shot);
        Assert.Equal((540, 960), (image.Width, image.Height));

        var Pixel = image.Pixel;
        var Count = image.Count;

        var distinct = new HashSet<int>();
        for (var y = 0; y < image.Height; y += 2)
            for (var x = 0; x < image.Width; x += 2)
            {
                var (r, g, b) = Pixel(x, y);
                distinct.Add(r << 16 | g << 8 | b);
            }
        Assert.True(distinct.Count > 200, $"only {distinct.Count} colours: the frame is (nearly) flat");

        // The 3D part, above the panel: sky at the top right, grass at the sides, balls of several colours in the pen.
        var sky = Pixel(500, 10);
        Assert.True(sky.B > 200 && sky.B > sky.R, $"sky pixel {sky}");
        Assert.True(Count(0, 150, 540, 640, p => p.G > 150 && p.G > p.R + 30 && p.G > p.B + 40 && p.R > 80) > 3000, "no grass");
        var hues = new (string Name, Func<(int R, int G, int B), bool> Match)[]
        {
            ("red", p => p.R > 170 && p.G < 90 && p.B < 100),
            ("blue", p => p.B > 170 && p.R < 90 && p.G is > 80 and < 170),
            ("yellow", p => p.R > 200 && p.G > 160 && p.B < 80),
            ("purple", p => p.R > 120 && p.B > 170 && p.G < 120),
        };
        foreach (var (name, match) in hues)
            Assert.True(Count(60, 280, 480, 640, match) > 400, $"too few {name} ball pixels in the pen");

        // The UI panel across the bottom: dark, with the orange button and light caption text.
        // (Above the bottom edge: the ad network's banner lies along it in every scene.)
        var panel = Pixel(270, 915);
        Assert.True(panel.R < 60 && panel.G < 60 && panel.B < 80, $"panel pixel {panel}");
        Assert.True(Count(20, 720, 180, 775, p => p.R > 220 && p.G is > 110 and < 170 && p.B < 90) > 3000, "no orange button");
        Assert.True(Count(15, 680, 530, 715, p => p.R > 200 && p.G > 200 && p.B > 200) > 300, "no title text");

        // The immediate-mode stats box at the top left: dark with light lines of text.
        var box = Pixel(150, 115);
        Assert.True(box.R < 90 && box.G < 90 && box.B < 110, $"stats box pixel {box}");
        Assert.True(Count(10, 25, 150, 120, p => p.R > 190 && p.G > 190 && p.B > 190) > 150, "no text in the stats box");
    }
}
