using Splashfield.Platform;
using Splashfield.Platform.Rendering;
using Splashfield.Platform.UI;

namespace Splashfield.Game.UI;

/// <summary>
/// The completed-picture screen's painting: the level's picture, a random word of praise, and paint
/// splashes around it in one random colour of the palette.
/// </summary>
public sealed class LevelCompletePainting : Component, ILevelCompletePainting
{
    public static readonly string[] congratsTexts = ["Awesome", "Excellent", "Perfect", "Well Done", "Good Job", "Incredible"];

    public Image PaintingRenderer { get; set; } = null!;
    public Text CongratsText { get; set; } = null!;
    public UIHelper UiHelper { get; set; } = UIHelper.Default;
    public List<Image> SplashSprites { get; } = [];
    public List<ParticleEmitter> SplashParticles { get; } = [];
    public Random Random { get; set; } = Splashfield.Platform.Replay.RunSeeds.NewRandom("LevelCompletePainting");

    /// <summary>
    /// What is cut off each side of the picture, as a share of its size. The finished painting comes
    /// on the field's board, whose wooden edge (16 of its 512 pixels a side, and a little more for the
    /// filtering) frames it on the easel; here the card is the frame, and that edge would show as
    /// brown patches wherever the splashes do not reach the border.
    /// </summary>
    public const float BoardEdge = 18f / 512f;

    public Color randomColor;
    public Sprite? Current { get; private set; }

    public void SetPainting(Sprite? levelSprite)
    {
        Current = levelSprite;
        PaintingRenderer.Sprite = levelSprite is null ? null : WithoutBoardEdge(UiSprite.FromSprite(levelSprite));
        CongratsText.Value = congratsTexts[Random.Next(congratsTexts.Length)];
        var colors = UiHelper.SplashColors;
        if (colors.Count == 0) return;
        randomColor = colors[Random.Next(colors.Count)];
        foreach (var splash in SplashSprites) splash.Color = randomColor;
        foreach (var particles in SplashParticles) particles.StartColor = randomColor;
    }

    internal static UiSprite WithoutBoardEdge(UiSprite sprite)
    {
        var whole = sprite.SourceRect ?? new Rect(0, 0, sprite.Width, sprite.Height);
        var inset = whole.Size * BoardEdge;
        return new UiSprite(sprite.Texture!, sprite.Width, sprite.Height)
        {
            Name = sprite.Name,
            SourceRect = new Rect(whole.X + inset.X, whole.Y + inset.Y, whole.Width - 2 * inset.X, whole.Height - 2 * inset.Y),
        };
    }
}
