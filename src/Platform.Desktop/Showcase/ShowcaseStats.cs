/*
 * Gathers figures about the running demo and draws them as a small text box. Update counts the
 * awake balls and smooths the frame time on each call, but copies them into the _shown fields only
 * when the refresh interval has passed. OnGUI reads those copies, so the numbers stay legible and
 * their label texts seldom change.
 */
using System.Globalization;
using Splashfield.Platform;
using Splashfield.Platform.Gui;
using Splashfield.Platform.Physics;
using PColor = Splashfield.Platform.Color;

namespace Splashfield.Desktop.Showcase;

/// <summary>Counts the awake balls each frame and shows live values in an immediate-mode box at the top left.</summary>
public sealed class ShowcaseStats : Behaviour
{
    private static readonly GuiStyle BoxStyle = new() { BackgroundColor = new PColor(0.08f, 0.1f, 0.16f, 0.82f) };
    private static readonly GuiStyle TitleStyle = new() { FontSize = 15, Bold = true, TextColor = new PColor(1f, 0.82f, 0.3f), Padding = 2 };
    private static readonly GuiStyle LineStyle = new() { FontSize = 14, TextColor = new PColor(0.88f, 0.95f, 1f), Padding = 2 };

    // The read-out changes at most four times a second, frame time to a tenth of a millisecond.
    private const float RefreshSeconds = 0.25f;
    /// <summary>
    /// The value is in tenths of a millisecond: 167 becomes "16.7 ms".
    /// </summary>
    private readonly LabelCache _frameTexts = new(v => string.Create(CultureInfo.InvariantCulture, $"Frame  {v / 10f:0.0} ms"));
    private readonly LabelCache _ballTexts = new(v => "Balls  " + v.ToString(CultureInfo.InvariantCulture));
    private readonly LabelCache _awakeTexts = new(v => "Awake  " + v.ToString(CultureInfo.InvariantCulture));
    private readonly LabelCache _hitTexts = new(v => "Shoves " + v.ToString(CultureInfo.InvariantCulture));
    private float _meanFrame = 1f / 60f;
    /// <summary>
    /// Starts at the full interval, so the first Update already fills the shown values.
    /// </summary>
    private float _sinceRefresh = RefreshSeconds;
    private int _shownFrameTenths;
    private int _shownAwake;
    private int _shownHits;

    public IReadOnlyList<RigidBody> Balls { get; set; } = [];
    public ShowcasePusher? Pusher { get; set; }
    public ShowcaseMascot? Mascot { get; set; }
    public int AwakeCount { get; private set; }
    public float MeanFrameSeconds => _meanFrame;

    protected internal override void Update()
    {
        var awake = 0;
        var balls = Balls;
        for (var i = 0; i < balls.Count; i++)
            if (!balls[i].IsSleeping) awake++;
        AwakeCount = awake;

        var dt = Time.UnscaledDeltaTime;
        // Moves a tenth of the way to the new frame time: from 16.7 ms, a single 50 ms frame lifts
        // the mean to 20 ms. Zero-length frames are left out.
        if (dt > 0) _meanFrame += (dt - _meanFrame) * 0.1f;
        _sinceRefresh += dt;
        if (_sinceRefresh >= RefreshSeconds)
        {
            _sinceRefresh = 0;
            // Seconds to tenths of a millisecond, so 0.01667 gives 167. The cap keeps the product
            // well within int range.
            _shownFrameTenths = (int)MathF.Round(Math.Min(_meanFrame, 99f) * 10000f);
            _shownAwake = awake;
            _shownHits = Pusher?.Hits ?? 0;
        }
    }

    protected internal override void OnGUI()
    {
        const float x = 8, y = 8, w = 150, line = 18;
        // Six rows of 18 plus 6 of margin make 114; another row needs a larger factor here.
        Gui.Box(new GuiRect(x, y, w, 6 + line * 6), null, BoxStyle);
        Gui.Label(new GuiRect(x + 6, y + 3, w - 12, line), "Engine showcase", TitleStyle);
        Gui.Label(new GuiRect(x + 6, y + 3 + line, w - 12, line), _frameTexts[_shownFrameTenths], LineStyle);
        Gui.Label(new GuiRect(x + 6, y + 3 + line * 2, w - 12, line), _ballTexts[Balls.Count], LineStyle);
        Gui.Label(new GuiRect(x + 6, y + 3 + line * 3, w - 12, line), _awakeTexts[_shownAwake], LineStyle);
        Gui.Label(new GuiRect(x + 6, y + 3 + line * 4, w - 12, line), _hitTexts[_shownHits], LineStyle);
        Gui.Label(new GuiRect(x + 6, y + 3 + line * 5, w - 12, line), Mascot?.StateLabel ?? string.Empty, LineStyle);
    }
}
