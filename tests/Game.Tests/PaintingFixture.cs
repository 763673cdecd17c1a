using System.Numerics;
using Splashfield.Game.Painting;
using Splashfield.Platform;
using Splashfield.Platform.Rendering;

namespace Splashfield.Game.Tests;

/// <summary>Small paintings for tests: plain sprites, splashes on a paint area, and reading a picture back.</summary>
internal static class PaintingFixture
{
    public static Sprite Solid(int size, Color32 colour, float pixelsPerUnit)
    {
        var texture = new Texture2D(size, size);
        texture.Fill(colour);
        return Sprite.Create(texture, pixelsPerUnit);
    }

    public static Splash AddSplash(Node parent, Vector2 position, float density, Sprite sprite, int? sortingOrder = null)
    {
        var node = new Node("Splash", parent.Transform);
        node.Transform.LocalPosition = new Vector3(position, -0.01f);
        var renderer = node.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        if (sortingOrder is { } order) renderer.SortingOrder = order;
        var splash = node.AddComponent<Splash>();
        splash.Density = density;
        splash.Renderer = renderer;
        return splash;
    }

    // (x, y) in painting units from the centre; the paintings here are 8 units across.
    public static Color32 At(Sprite picture, float x, float y)
    {
        var t = picture.Texture;
        return t.GetPixel((int)((x + 4f) / 8f * t.Width), (int)((y + 4f) / 8f * t.Height));
    }
}
