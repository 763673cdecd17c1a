/*
 * Starts the game as a separate process in a real window, lets the auto-player finish three
 * levels, and then judges the run only by what it left on disk. The exit code and error output are
 * checked first, since pictures from a failed run would prove little. Then three screenshots are
 * loaded and compared by size, colour variety and brightness, and the stored level is read from
 * the preferences. Screenshots and game data share one temporary folder per test instance, which
 * Dispose deletes.
 */
using System.Text.Json;
using StbImageSharp;

namespace Splashfield.Desktop.Tests;

/// <summary>The game in the real window, played by the auto-player for three levels, with pictures of the way.</summary>
public sealed class AutoplayWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "splashfield-desktop-tests", Guid.NewGuid().ToString("N"));

    public AutoplayWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Three_levels_are_played_with_autoplay_the_pictures_show_the_game_and_the_stored_level_is_3()
    {
        var xvfb = HostProcess.RequireDisplay();
        var shots = Path.Combine(_dir, "shots");
        var data = Path.Combine(_dir, "data");
        var result = HostProcess.Run(["--autoplay", "--levels", "3", "--screenshots", shots, "--data-dir", data], xvfb, timeoutSeconds: 420);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StdErr}");
        Assert.DoesNotContain(result.ErrLines, l => l.StartsWith("exception:", StringComparison.Ordinal));

        var start = Load(Path.Combine(shots, "start.png"));
        var play = Load(Path.Combine(shots, "play.png"));
        var complete = Load(Path.Combine(shots, "complete.png"));
        foreach (var (name, image) in new[] { ("start", start), ("play", play), ("complete", complete) })
        {
            Assert.Equal(540, image.Width);
            Assert.Equal(960, image.Height);
            // A blank or single-colour frame yields only a handful of colours, so more than 60
            // shows that something was really drawn.
            var colours = DistinctColours(image);
            Assert.True(colours > 60, $"{name}.png has only {colours} colours: it is (nearly) blank");
        }
        // Three different moments, not one frame saved three times.
        Assert.NotEqual(start.Data, play.Data);
        Assert.NotEqual(play.Data, complete.Data);
        // The finished picture is shown over a dimmed field: darker than the field in play.
        Assert.True(MeanBrightness(complete) < MeanBrightness(play), "the completed picture is not over a dimmed screen");

        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "preferences.json")));
        // The count must be exactly 3, so a run that stops early or plays on past the requested
        // levels fails.
        Assert.Equal(3, prefs.RootElement.GetProperty("int").GetProperty("GameLevel").GetInt32());
    }

    private static ImageResult Load(string path)
    {
        // Checked before opening, so a missing picture fails with its file name instead of an
        // exception from the stream.
        Assert.True(File.Exists(path), $"{Path.GetFileName(path)} was not written");
        using var stream = File.OpenRead(path);
        return ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
    }

    /// <summary>
    /// Packs red, green and blue into one integer per sample, so (1, 2, 3) becomes 66051, and lets
    /// the set drop duplicates. The step of 4 * 3 bytes reads one pixel in three, so the result can
    /// be lower than the true number of colours.
    /// </summary>
    private static int DistinctColours(ImageResult image)
    {
        var distinct = new HashSet<int>();
        for (var i = 0; i < image.Data.Length; i += 4 * 3)
            distinct.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
        return distinct.Count;
    }

    /// <summary>
    /// Averages the three colour channels and leaves alpha out. For 540 by 960 the data holds
    /// 2,073,600 bytes, so the sum is divided by 518,400 * 3.0; the 3.0 keeps the division from
    /// being cut to a whole number.
    /// </summary>
    private static double MeanBrightness(ImageResult image)
    {
        long sum = 0;
        for (var i = 0; i < image.Data.Length; i += 4) sum += image.Data[i] + image.Data[i + 1] + image.Data[i + 2];
        return sum / (image.Data.Length / 4 * 3.0);
    }
}
