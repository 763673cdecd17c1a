/*
 * Checks the reader that turns texture files into pixels, using the pictures shipped beside the
 * test binaries and two files made on the spot. With keep: false, one reader goes from picture to
 * picture on the same buffers; the tests compare that with fresh keep: true reads, measure what it
 * allocates, and try files outside the usual case.
 */
using Splashfield.Game.Rendering;
using Splashfield.Platform;
using Splashfield.Platform.Rendering;

namespace Splashfield.Game.Tests;

/// <summary>
/// Images read once (each level's pictures at its end) are decoded into buffers kept from level to
/// level; the result is the general decoder's, pixel for pixel, and a file the quick reader does
/// not take still reads.
/// </summary>
public sealed class TexturePixelsTests
{
    private static string Content(string folder) => Path.Combine(AppContext.BaseDirectory, "content", folder);

    [Fact]
    public void Every_shipped_picture_reads_the_same_through_the_reused_buffers_as_through_the_general_decoder()
    {
        var files = Directory.GetFiles(Content("pictures"), "*.png").Concat(Directory.GetFiles(Content("painting"), "*.png")).ToArray();
        Assert.NotEmpty(files);
        // Shared by the whole loop, so pixels left over from an earlier picture would show up as a
        // difference in a later one.
        var once = new TexturePixels();
        foreach (var file in files)
        {
            var texture = Texture2D.FromFile(file);
            var kept = new TexturePixels().Get(texture, keep: true)!.Value;
            var reused = once.Get(texture, keep: false)!.Value;
            Assert.Equal((kept.Width, kept.Height), (reused.Width, reused.Height));
            // SequenceEqual also compares lengths, so a reused buffer longer than the picture it
            // holds fails here.
            Assert.True(kept.Pixels.AsSpan().SequenceEqual(reused.Pixels), Path.GetFileName(file));
        }
    }

    [Fact]
    public void Reading_a_level_picture_again_allocates_next_to_nothing()
    {
        var pixels = new TexturePixels();
        var files = Directory.GetFiles(Content("pictures"), "*.png");
        // Two pictures first, so that the buffers exist before anything is measured.
        foreach (var file in files.Take(2)) pixels.Get(Texture2D.FromFile(file), keep: false);
        // ToArray creates the textures now; left lazy, their own allocations would fall inside the
        // measured stretch.
        var textures = files.Skip(2).Take(4).Select(Texture2D.FromFile).ToArray();
        // Counts this thread only, so tests running on other threads do not disturb the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var texture in textures) Assert.NotNull(pixels.Get(texture, keep: false));
        // With four pictures the limit is 4 × 16,384 = 65,536 bytes, a sixteenth of the pixels of
        // a single 512 × 512 picture.
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // A 512 × 512 picture is a megabyte of pixels; what is left is the reader's few small objects.
        Assert.True(bytes < 16 * 1024 * textures.Length, $"{bytes} bytes for {textures.Length} pictures");
    }

    [Fact]
    public void A_picture_the_quick_reader_does_not_take_still_reads_and_a_broken_one_is_named_and_gives_nothing()
    {
        var folder = Directory.CreateTempSubdirectory("splashfield-pixels").FullName;
        try
        {
            // 8-bit RGB without alpha: the general decoder's case.
            var rgb = Path.Combine(folder, "rgb.png");
            File.WriteAllBytes(rgb, Convert.FromBase64String(
                "iVBORw0KGgoAAAANSUhEUgAAAAIAAAABCAIAAAB7QOjdAAAADUlEQVR4nGP4zwAE/wEHAAH/4iOeWQAAAABJRU5ErkJggg=="));
            var read = new TexturePixels().Get(Texture2D.FromFile(rgb), keep: false);
            Assert.NotNull(read);
            Assert.Equal((2, 1), (read.Value.Width, read.Value.Height));
            // The file carries no alpha, so the decoder has to fill it in as opaque.
            Assert.Equal(255, read.Value.Pixels[0].A);

            var broken = Path.Combine(folder, "broken.png");
            var bytes = File.ReadAllBytes(Directory.GetFiles(Content("pictures"), "*.png")[0]);
            // Half of a real picture: it begins as a valid file and then breaks off.
            File.WriteAllBytes(broken, bytes[..(bytes.Length / 2)]);
            var warnings = new List<string>();
            void Record(string message, string stack, LogType type) { if (type == LogType.Warning) warnings.Add(message); }
            // The event is static, so the handler comes off in the finally block even when the
            // assertion fails; otherwise it would go on recording during later tests.
            Application.LogMessageReceivedThreaded += Record;
            try { Assert.Null(new TexturePixels().Get(Texture2D.FromFile(broken), keep: false)); }
            finally { Application.LogMessageReceivedThreaded -= Record; }
            Assert.Contains(warnings, w => w.Contains("broken.png", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
