using Splashfield.Platform;
using Splashfield.Platform.UI;

namespace Splashfield.DevTools.Console;

/// <summary>The console's host component: its drawing layer, switching button and pages, and which page shows.</summary>
public sealed class InGameConsoleView : Behaviour
{
    private readonly Dictionary<ActivePanelTypes, Node?> _panels = new() { [ActivePanelTypes.None] = null };

    public Canvas? Canvas { get; private set; }
    public Button? SwitchingButton { get; private set; }
    public InGameConsoleLogsPanel? LogsPanel { get; private set; }
    public InGameConsoleCommandsPanel? CommandsPanel { get; private set; }
    public IReadOnlyDictionary<ActivePanelTypes, Node?> PanelsDict => _panels;
    public ActivePanelTypes ActivePanel { get; private set; }

    public void SetCanvas(Canvas canvas) => Canvas = canvas;
    public void SetSwitchingButton(Button button) => SwitchingButton = button;

    public void SetLogsPanel(InGameConsoleLogsPanel panel)
    {
        LogsPanel = panel;
        _panels[ActivePanelTypes.Logs] = panel.Node;
    }

    public void SetCommandsPanel(InGameConsoleCommandsPanel panel)
    {
        CommandsPanel = panel;
        _panels[ActivePanelTypes.Commands] = panel.Node;
    }

    public void SetActivePanel(ActivePanelTypes type) => ActivePanel = type;

    /// <summary>Moves to the next page (None → Logs → Commands → None) and shows only that one.</summary>
    public void CyclePanels()
    {
        var count = Enum.GetValues<ActivePanelTypes>().Length;
        ShowPanel((ActivePanelTypes)(((int)ActivePanel + 1) % count));
    }

    public void ShowPanel(ActivePanelTypes type)
    {
        ActivePanel = type;
        foreach (var (key, node) in _panels)
            if (node is not null) node.SetActive(key == ActivePanel);
    }

    // Entries logged from any thread reach the kept list here, once a frame.
    protected override void Update() => InGameConsole.FlushPendingLogs();
}
