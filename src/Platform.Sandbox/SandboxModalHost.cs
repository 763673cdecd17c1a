using Splashfield.Platform.Gui;

namespace Splashfield.Platform.Sandbox;

/// <summary>
/// Shows the stand-ins' questions one at a time, oldest first, on a persistent node that draws the
/// front one in the GUI pass.
/// </summary>
public sealed class SandboxModalHost : Behaviour
{
    private static readonly List<SandboxModal> Queue = new();
    private static SandboxModalHost? _instance;
    private static Engine? _engine;

    /// <summary>Every question not answered yet, oldest first.</summary>
    public static IReadOnlyList<SandboxModal> Open
    {
        get
        {
            ForgetOldEngine();
            return Queue.ToArray();
        }
    }

    /// <summary>The question on screen, if any.</summary>
    public static SandboxModal? Front
    {
        get
        {
            ForgetOldEngine();
            return Queue.Count > 0 ? Queue[0] : null;
        }
    }

    // A new engine starts with an empty scene graph; questions of the old one cannot be answered any more.
    private static void ForgetOldEngine()
    {
        if (!Engine.HasCurrent || ReferenceEquals(_engine, Engine.Current)) return;
        ResetState();
        _engine = Engine.Current;
    }

    internal static SandboxModal Show(string title, string message, IReadOnlyList<string> buttons, Action<int> onAnswer)
    {
        ForgetOldEngine();
        var modal = new SandboxModal(title, message, buttons, onAnswer);
        Queue.Add(modal);
        EnsureHost();
        Debug.Log($"[Sandbox] Asking \"{title}\": {message} [{string.Join(" | ", buttons)}]");
        return modal;
    }

    internal static void Remove(SandboxModal modal) => Queue.Remove(modal);

    private static void EnsureHost()
    {
        if (_instance is { IsDestroyed: false } && _instance.Node is { IsDestroyed: false }) return;
        var node = new Node("SandboxModalHost");
        Node.DontDestroyOnLoad(node);
        _instance = node.AddComponent<SandboxModalHost>();
    }

    private const int WindowId = 0x5A4D;
    private const float PanelMaxWidth = 460f;
    private const float PanelHeight = 230f;
    private const float ButtonHeight = 52f;
    private const float Margin = 16f;

    private static readonly GuiStyle DimStyle = new() { BackgroundColor = new Color(0f, 0f, 0f, 0.55f) };
    private static readonly GuiStyle PanelStyle = new() { BackgroundColor = new Color(0.96f, 0.96f, 0.97f, 1f) };
    private static readonly GuiStyle TitleStyle = new() { FontSize = 22, Bold = true, TextColor = new Color(0.1f, 0.1f, 0.12f, 1f), Alignment = GuiAlignment.MiddleCenter };
    private static readonly GuiStyle MessageStyle = new() { FontSize = 16, TextColor = new Color(0.2f, 0.2f, 0.24f, 1f), Alignment = GuiAlignment.MiddleCenter, WordWrap = true };
    private static readonly GuiStyle ButtonStyle = new()
    {
        FontSize = 18,
        Bold = true,
        TextColor = Color.White,
        BackgroundColor = new Color(0.16f, 0.45f, 0.85f, 1f),
        HoverColor = new Color(0.22f, 0.52f, 0.92f, 1f),
        ActiveColor = new Color(0.1f, 0.35f, 0.7f, 1f),
        Alignment = GuiAlignment.MiddleCenter,
    };

    /// <summary>The panel of the front question, in GUI pixels (top-left origin).</summary>
    public static GuiRect PanelRect
    {
        get
        {
            var width = MathF.Min(Screen.Width - 2 * Margin, PanelMaxWidth);
            return new GuiRect((Screen.Width - width) / 2f, (Screen.Height - PanelHeight) / 2f, width, PanelHeight);
        }
    }

    /// <summary>Where the front question's button <paramref name="index"/> is drawn, in GUI pixels.</summary>
    public static GuiRect ButtonRect(int index, int count)
    {
        var panel = PanelRect;
        var width = (panel.Width - Margin * (count + 1)) / Math.Max(1, count);
        return new GuiRect(panel.X + Margin + index * (width + Margin), panel.YMax - Margin - ButtonHeight, width, ButtonHeight);
    }

    // The whole screen is covered, so while a question is open nothing behind it takes a touch.
    protected override void OnGUI()
    {
        var modal = Front;
        if (modal is null) return;
        // A full-screen ad covers the app, its questions included (as an ad's own screen does on a
        // phone); they are there again once it closes.
        if (SandboxAdView.Mediation?.Showing is not null) return;
        Gui.Gui.Window(WindowId, new GuiRect(0, 0, Screen.Width, Screen.Height), _ => Draw(modal), null, DimStyle);
    }

    private static void Draw(SandboxModal modal)
    {
        var panel = PanelRect;
        Gui.Gui.Box(panel, null, PanelStyle);
        Gui.Gui.Label(new GuiRect(panel.X + Margin, panel.Y + Margin, panel.Width - 2 * Margin, 32), modal.Title, TitleStyle);
        var messageTop = panel.Y + Margin + 36;
        Gui.Gui.Label(new GuiRect(panel.X + Margin, messageTop, panel.Width - 2 * Margin, panel.YMax - Margin - ButtonHeight - 8 - messageTop), modal.Message, MessageStyle);
        for (var i = 0; i < modal.Buttons.Count; i++)
        {
            if (!Gui.Gui.Button(ButtonRect(i, modal.Buttons.Count), modal.Buttons[i], ButtonStyle) || modal.Answered) continue;
            modal.Press(i);
            return;
        }
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    internal static void ResetState()
    {
        Queue.Clear();
        _instance = null;
        _engine = null;
    }
}
