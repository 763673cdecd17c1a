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
    public Random Random { get; set; } = Random.Shared;

    public Color randomColor;
    public Sprite? Current { get; private set; }

    public void SetPainting(Sprite? paintingSprite)
    {
        Current = paintingSprite;
        PaintingRenderer.Sprite = paintingSprite is null ? null : UiSprite.FromSprite(paintingSprite);
        CongratsText.Value = congratsTexts[Random.Next(congratsTexts.Length)];
        var colors = UiHelper.SplashColors;
        if (colors.Count == 0) return;
        randomColor = colors[Random.Next(colors.Count)];
        foreach (var splash in SplashSprites) splash.Color = randomColor;
        foreach (var particles in SplashParticles) particles.StartColor = randomColor;
    }
}
