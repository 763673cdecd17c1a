using FontStashSharp;
using Splashfield.Platform;

namespace Splashfield.Desktop.Tests;

/// <summary>The window's font systems share each face they read, so a face's native copy is made once per process.</summary>
public sealed class SharedFontSourcesTests
{
    private static byte[] Face() => File.ReadAllBytes(Path.Combine(Resources.ContentRoot, "fonts", "DejaVuSans.ttf"));

    private static FontSystemSettings Settings(int kernel) => new() { KernelWidth = kernel, KernelHeight = kernel };

    [Fact]
    public void Systems_with_the_same_rasteriser_settings_share_a_face_and_others_get_their_own()
    {
        // Bytes of this test's own, so no other test's faces are found.
        var bytes = Face();
        var sharp = SharedFontSources.With(Settings(1)).FontLoader;
        var again = SharedFontSources.With(Settings(1)).FontLoader;
        var soft = SharedFontSources.With(Settings(0)).FontLoader;

        Assert.Same(sharp.Load(bytes), again.Load(bytes));
        Assert.NotSame(sharp.Load(bytes), soft.Load(bytes));
        // Another copy of the same file is another face: the cache goes by the bytes held, not by their content.
        Assert.NotSame(sharp.Load(bytes), sharp.Load(Face()));
    }

    [Fact]
    public void A_disposed_system_leaves_the_shared_face_to_the_others_with_the_metrics_of_an_unshared_one()
    {
        var bytes = Face();
        var first = new FontSystem(SharedFontSources.With(Settings(1)));
        using var second = new FontSystem(SharedFontSources.With(Settings(1)));
        using var alone = new FontSystem(Settings(1));
        first.AddFont(bytes);
        second.AddFont(bytes);
        alone.AddFont(bytes);
        _ = first.GetFont(20).MeasureString("warm up");

        first.Dispose();

        // Sizes and glyphs the second system never asked for before, so they come from the face now.
        foreach (var size in new[] { 17f, 33f, 71f })
        {
            const string text = "Splashfield Ωmega 123";
            Assert.Equal(alone.GetFont(size).MeasureString(text), second.GetFont(size).MeasureString(text));
            Assert.Equal(alone.GetFont(size).LineHeight, second.GetFont(size).LineHeight);
        }
    }

    [Fact]
    public void A_file_is_read_once_for_each_rasteriser_setting_and_one_that_cannot_be_read_adds_nothing()
    {
        // A path of this test's own, so no other font system has its face already.
        var path = $"fonts/test-{Guid.NewGuid():N}.ttf";
        var reads = 0;
        byte[]? Read(string _) { reads++; return Face(); }
        var systems = new List<FontSystem>();
        try
        {
            foreach (var kernel in new[] { 1, 1, 1, 0 })
            {
                var settings = SharedFontSources.With(Settings(kernel));
                var system = new FontSystem(settings);
                systems.Add(system);
                Assert.True(SharedFontSources.Add(system, settings, path, Read));
            }
            Assert.Equal(2, reads);
            Assert.Equal(Face().Length, SharedFontSources.FileBytes([path]));
            using var alone = new FontSystem(Settings(1));
            alone.AddFont(Face());
            Assert.Equal(alone.GetFont(24).MeasureString("Shared face"), systems[2].GetFont(24).MeasureString("Shared face"));

            var unreadable = SharedFontSources.With(Settings(1));
            using var none = new FontSystem(unreadable);
            Assert.False(SharedFontSources.Add(none, unreadable, $"fonts/missing-{Guid.NewGuid():N}.ttf", _ => null));
        }
        finally
        {
            foreach (var system in systems) system.Dispose();
        }
    }
}
