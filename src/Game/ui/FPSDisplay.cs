using Splashfield.Game.Ads;
using Splashfield.Game.UI;
using Splashfield.Platform;
using Splashfield.Platform.Gui;

namespace Splashfield.Game.UI;

/// <summary>
/// A development overlay: smoothed frame time and frame rate, and the worst frame of the last second, in green
/// at the bottom left, above the banner: at the top it lay over the level bar, and its glyphs were cut off.
/// </summary>
public sealed class FPSDisplay : Behaviour
{
    private static readonly Color Green = new(0f, 1f, 0f, 1f);
    private static readonly Color Backing = new(0f, 0f, 0f, 0.45f);

    /// <summary>Seconds over which the worst frame is taken.</summary>
    public const float WorstWindowSeconds = 1f;

    internal float deltaTime;
    private float _windowWorst, _windowElapsed;
    private readonly GuiStyle _style = new() { TextColor = Green, BackgroundColor = Backing, Alignment = GuiAlignment.MiddleLeft };
    private string _text = "";
    private int _framesSinceText = TextEveryFrames;
    private const int TextEveryFrames = 10;

    /// <summary>The longest frame of the last whole second (real time), 0 before the first second is over.</summary>
    public float WorstDeltaTime { get; private set; }

    protected override void Update()
    {
        var dt = Time.UnscaledDeltaTime;
        deltaTime += (dt - deltaTime) * 0.1f;
        _windowWorst = MathF.Max(_windowWorst, dt);
        _windowElapsed += dt;
        if (_windowElapsed >= WorstWindowSeconds)
        {
            WorstDeltaTime = _windowWorst;
            _windowWorst = 0f;
            _windowElapsed = 0f;
        }
    }

    /// <summary>Where the label goes on a screen of the given size (GUI space: top left, y down).</summary>
    public static GuiRect Placement(int width, int height, float bannerPixels)
    {
        var size = FontSize(height);
        var boxHeight = size * 1.3f;
        // In the strip between the screens' bottom buttons and the banner.
        var margin = MathF.Max(2f, height * 0.003f);
        var boxWidth = Math.Min(width - 4f * margin, size * 19f);
        return new GuiRect(margin * 3f, height - bannerPixels - margin - boxHeight, boxWidth, boxHeight);
    }

    /// <summary>2.4% of the screen's height: at 5% the line ran wider than a phone-shaped window and over the buttons.</summary>
    public static int FontSize(int height) => Math.Max(12, height * 24 / 1000);

    protected override void OnGUI()
    {
        // A new string a few times a second keeps the overlay from allocating every frame.
        if (++_framesSinceText >= TextEveryFrames)
        {
            _framesSinceText = 0;
            _text = HudText.FrameTimeWithWorst(deltaTime, Time.TimeScale, WorstDeltaTime);
        }
        _style.FontSize = FontSize(Screen.Height);
        _style.PaddingLeft = _style.PaddingRight = _style.FontSize * 0.4f;
        Gui.Label(Placement(Screen.Width, Screen.Height, BannerSafeArea.BannerPixels()), _text, _style);
    }
}
