using System.Numerics;
using Splashfield.Platform;
using Splashfield.Platform.Rendering;
using PColor = Splashfield.Platform.Color;

namespace Splashfield.Desktop.Demos;

/// <summary>
/// A picture uncovered by overlapping splashes of two alternating shapes, as the game's paintings
/// are: a white canvas with a red picture showing through half-transparent discs and squares, in
/// rows that overlap. Shows what the sorted pass makes of many uncovering sprites.
/// </summary>
public static class RevealScene
{
    public const string Name = "Demo.Reveal";
    public const int Columns = 8, Rows = 5;

    public static void Register() => SceneManager.Register(Name, Build);

    public static void Build(Scene scene)
    {
        var cameraNode = new Node("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraNode.AddComponent<Camera>();
        camera.BackgroundColor = new PColor(0.2f, 0.2f, 0.25f);
        camera.Orthographic = true;
        camera.OrthographicSize = 5f;
        cameraNode.Transform.Position = new Vector3(0, 0, -10f);

        var picture = Solid("Picture", 64, new Color32(255, 0, 0, 255), _ => true);
        var canvas = Solid("Canvas", 64, new Color32(255, 255, 255, 255), _ => true);
        var disc = Solid("Disc", 32, new Color32(255, 255, 255, 128), p => (p.X - 15.5f) * (p.X - 15.5f) + (p.Y - 15.5f) * (p.Y - 15.5f) < 15 * 15);
        var square = Solid("Square", 32, new Color32(255, 255, 255, 128), _ => true);

        var paper = new Node("Painting");
        var canvasRenderer = new Node("Canvas", paper.Transform).AddComponent<SpriteRenderer>();
        canvasRenderer.Sprite = Sprite.Create(canvas, pixelsPerUnit: 8f);
        var pictureSprite = Sprite.Create(picture, pixelsPerUnit: 8f);
        for (var row = 0; row < Rows; row++)
            for (var column = 0; column < Columns; column++)
            {
                var splash = new Node("Splash", paper.Transform);
                // Half a splash apart: every splash overlaps its neighbours.
                splash.Transform.LocalPosition = new Vector3(-3.5f + column, -2f + row, -0.01f);
                var renderer = splash.AddComponent<SpriteRenderer>();
                renderer.Sprite = Sprite.Create((row + column) % 2 == 0 ? disc : square, pixelsPerUnit: 16f);
                renderer.Reveal = pictureSprite;
                renderer.SortingOrder = 1;
            }
    }

    private static Texture2D Solid(string name, int size, Color32 color, Func<Vector2, bool> inside)
    {
        var texture = new Texture2D(size, size) { Name = name };
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
                texture.SetPixel(x, y, inside(new Vector2(x, y)) ? color : new Color32(0, 0, 0, 0));
        texture.Apply();
        return texture;
    }
}
