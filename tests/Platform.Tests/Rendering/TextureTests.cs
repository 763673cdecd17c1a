/*
 * Checks the pixel layout and version counter of textures made in memory, and the size and sprite
 * rectangles of textures read from a file. The file test writes a bare PNG header to a temporary
 * path, reads it, deletes it, and then uses the same path as a missing file.
 */
using Splashfield.Platform.Rendering;

namespace Splashfield.Platform.Tests.Rendering;

public sealed class TextureTests
{
    [Fact]
    public void Pixels_are_addressed_from_the_bottom_left_and_apply_bumps_the_version()
    {
        var texture = new Texture2D(3, 2);
        texture.SetPixel(2, 1, new Color32(1, 2, 3));
        // Rows are stored one after another from the bottom: y 1 × width 3 + x 2 = 5.
        Assert.Equal(new Color32(1, 2, 3), texture.Pixels![5]);
        Assert.Equal(new Color32(1, 2, 3), texture.GetPixel(2, 1));
        var v = texture.Version;
        texture.Apply();
        Assert.Equal(v + 1, texture.Version);
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.SetPixel(3, 0, default));
        // A 3 × 2 texture needs exactly 6 pixels.
        Assert.Throws<ArgumentException>(() => texture.SetPixels(new Color32[5]));
    }

    [Fact]
    public void A_file_texture_knows_its_png_size_and_sprites_cut_uv_rects_from_it()
    {
        var path = Path.Combine(Path.GetTempPath(), $"splashfield-{Guid.NewGuid():N}.png");
        // Signature and the start of an IHDR chunk for 64 × 32: all a size check reads.
        byte[] header = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0, 0, 0, 64, 0, 0, 0, 32];
        File.WriteAllBytes(path, header);
        try
        {
            var texture = Texture2D.FromFile(path);
            Assert.Equal((64, 32), (texture.Width, texture.Height));
            Assert.Null(texture.Pixels);
            var sprite = new Sprite(texture, new RectInt(16, 0, 32, 16), new Vector2(0.5f), pixelsPerUnit: 16);
            // 32 × 16 pixels at 16 pixels per unit.
            Assert.Equal(new Vector2(2, 1), sprite.Size);
            // In x, 16 / 64 and 48 / 64; in y, 0 and 16 / 32.
            Assert.Equal((new Vector2(0.25f, 0), new Vector2(0.75f, 0.5f)), sprite.UvRect());
        }
        finally { File.Delete(path); }

        var missing = Texture2D.FromFile(path);
        // A missing file yields a texture of size zero instead of an exception.
        Assert.Equal((0, 0), (missing.Width, missing.Height));
    }
}
