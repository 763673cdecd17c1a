/*
 * Builds the painting as one paint area holding the board, a splash for each entry of the painting
 * data and a picture renderer that has no sprite yet. Build hands the splash list to the
 * collectible placer and, with the board and the picture, to the level loop. The list keeps the
 * order of the painting data, so both see the same sequence.
 */
using System.Numerics;
using Splashfield.Game.Field;
using Splashfield.Game.Levels;
using Splashfield.Game.Painting;
using Splashfield.Game.Placement;
using Splashfield.Game.Progression;
using Splashfield.Platform;
using Splashfield.Platform.Rendering;

namespace Splashfield.Game.Scene;

/// <summary>The game scene's painting behind the paint line: the board, its splashes and the picture.</summary>
public static partial class GameScene
{
    /// <summary>What the painting section makes, for the pieces that use it.</summary>
    private sealed record PaintingParts(Node PaintArea, SpriteRenderer Board, List<Splash> Splashes, SpriteRenderer Picture);

    private static PaintingParts BuildPainting(PaintingData painting)
    {
        var paintArea = new Node("Paint area");
        paintArea.Transform.Position = PlayField.PaintingCenter;
        var board = new Node("Board", paintArea.Transform).AddComponent<SpriteRenderer>();
        // Pixels per unit are chosen so that a 512 pixel canvas comes out painting.Size units
        // wide.
        board.Sprite = LoadSprite(painting.Canvas, 512f / painting.Size);
        board.SortingOrder = PaintingPictures.BoardOrder;
        var splashes = new List<Splash>();
        var splashSprites = new Dictionary<string, Sprite?>();
        // Paint stays on the paper, inside the board's wooden edge.
        var paper = PlayField.PaintingSize * PaintingData.PaperShare / 2f;
        // The rectangle is centred on zero and paper is half its side: a half side of 1.8 gives a
        // corner at -1.8 and a width of 3.6.
        var paperRect = new Splashfield.Platform.Rect(-paper, -paper, 2f * paper, 2f * paper);
        foreach (var data in painting.Splashes)
        {
            var node = new Node("Splash", paintArea.Transform);
            node.Transform.LocalPosition = new Vector3(data.Position.X, data.Position.Y, -0.01f);
            node.Transform.LocalRotation = MathUtil.FromEuler(0f, 0f, data.Rotation);
            var renderer = node.AddComponent<SpriteRenderer>();
            // Splashes with the same sprite path share one loaded sprite. A null from a missing
            // texture is stored as well, so the path is loaded only once.
            if (!splashSprites.TryGetValue(data.Sprite, out var sprite)) splashSprites[data.Sprite] = sprite = LoadSprite(data.Sprite, 128f / painting.SpriteSize);
            renderer.Sprite = sprite;
            renderer.SortingOrder = PaintingPictures.SplashOrder;
            renderer.ClipToParent = paperRect;
            var particles = new Node("Splash particles", node.Transform).AddComponent<ParticleEmitter>();
            particles.PlayOnEnable = false;
            particles.Count = 8;
            particles.StartSize = 0.25f;
            particles.StartSpeed = 2.5f;
            particles.StartLifetime = 0.5f;
            var splash = node.AddComponent<Splash>();
            splash.Density = data.Density;
            splash.Renderer = renderer;
            splash.Particles = particles;
            splashes.Add(splash);
        }
        var picture = new Node("Picture", paintArea.Transform);
        // Smaller z is nearer the viewer: the board is at 0, splashes at -0.01 and the picture at
        // -0.02, so they do not lie in one plane.
        picture.Transform.LocalPosition = new Vector3(0, 0, -0.02f);
        var pictureRenderer = picture.AddComponent<SpriteRenderer>();
        pictureRenderer.SortingOrder = PaintingPictures.LineArtOnTop;
        // Hides the board, splashes and picture together until the paint area is activated. The
        // easel below gets no parent, so it stays visible.
        paintArea.SetActive(false);
        // The easel is 0.2 deep and centred 0.15 behind the board, which leaves a gap of 0.05. It
        // shows 0.25 beyond the painting on each side.
        var frame = FieldBuilder.Box("Easel", null, PlayField.PaintingCenter + new Vector3(0, 0, 0.15f), new Vector3(PlayField.PaintingSize + 0.5f, PlayField.PaintingSize + 0.5f, 0.2f), "#C98B4F", GameLayers.Wall, solid: false);
        _ = frame;
        return new PaintingParts(paintArea, board, splashes, pictureRenderer);
    }
}
