using System.Reflection;
using Splashfield.Platform;
using Splashfield.Platform.UI;
using static Splashfield.DevTools.Console.InGameConsoleCommandsPanel;

namespace Splashfield.DevTools.Console;

/// <summary>One command's card on the commands page: a caption, the controls for the member's kind, and a line for results and errors.</summary>
internal sealed class CommandCard
{
    private readonly VerticalLayoutGroup _card;
    private readonly Text _caption;
    /// <summary>
    /// Null until the first result or error; after that the node is kept and only hidden or shown.
    /// </summary>
    private Text? _status;

    public CommandCard(VerticalLayoutGroup card, CommandData command)
    {
        _card = card;
        Command = command;
        _caption = CreateText(card.Node, Color.White, richText: true, TextAnchor.MiddleCenter);
        _caption.Node.Name = "~caption";
        _caption.Value = command.Label;
    }

    public CommandData Command { get; }
    public Node Node => _card.Node;
    public Text Caption => _caption;
    public Text? Status => _status;

    public void BuildBody()
    {
        // A member of any other kind matches no case and leaves the card with its caption alone.
        switch (Command.Binding)
        {
            case MethodInfo method: BuildMethod(method); break;
            case PropertyInfo property: BuildProperty(property); break;
            case FieldInfo field: BuildField(field); break;
        }
    }

    private void BuildMethod(MethodInfo method)
    {
        _caption.Value += MethodSuffix;
        var grid = CreateTableContainerLayoutGroup(_card.Node, _rowHeight, TextAnchor.MiddleCenter, null, new System.Numerics.Vector2(0, 5));
        var parameters = method.GetParameters();
        var producers = new Func<object?>[parameters.Length];
        for (var i = 0; i < parameters.Length; i++) producers[i] = HandleParameterField(parameters[i], grid.Node);
        // Without parameters the grid would only be empty space in the card.
        if (parameters.Length == 0) grid.Node.SetActive(false);
        var row = CreateHorizontalContainerLayoutGroup(_card.Node, _rowHeight, TextAnchor.MiddleCenter);
        var call = CreateButton(row.Node, "Call", _callButtonColor);
        call.OnClick.AddListener(() =>
        {
            var args = new object?[producers.Length];
            if (!Try(() =>
                {
                    for (var i = 0; i < producers.Length; i++) args[i] = producers[i]();
                    return null;
                }, out _)) return;
            // What the command logged while it ran is its answer; the last line is shown where it was pressed.
            var thread = Environment.CurrentManagedThreadId;
            (string Message, bool Failed)? said = null;
            void Listen(string message, string _, LogType type)
            {
                if (Environment.CurrentManagedThreadId == thread) said = (message, type is LogType.Error or LogType.Exception or LogType.Assert);
            }
            Application.LogMessageReceivedThreaded += Listen;
            object? result;
            try
            {
                if (!Try(() => method.Invoke(null, args), out result)) return;
            }
            finally
            {
                Application.LogMessageReceivedThreaded -= Listen;
            }
            if (method.ReturnType != typeof(void)) ShowResult("returned: " + FormatValue(result));
            else if (said is { Failed: true } failed) SetStatus(ConsoleText.Row(failed.Message), ErrorColor);
            else ShowResult(said?.Message ?? DoneText);
        });
    }

    private void BuildProperty(PropertyInfo property)
    {
        var getter = property.GetGetMethod(nonPublic: true);
        var setter = property.GetSetMethod(nonPublic: true);
        var mode = Command.UpdateMode;
        if (getter is not null)
        {
            var row = CreateHorizontalContainerLayoutGroup(_card.Node, _rowHeight, TextAnchor.MiddleLeft);
            var value = CreateText(row.Node, Color.White, richText: false, TextAnchor.MiddleCenter);
            value.Node.Name = "~value";
            string? lastFailure = null;
            void Refresh()
            {
                try
                {
                    value.Value = FormatValue(getter.Invoke(null, null));
                    lastFailure = null;
                }
                catch (Exception e)
                {
                    var inner = e is TargetInvocationException { InnerException: { } i } ? i : e;
                    value.Value = "error";
                    // A getter that fails every frame is reported once, not every frame.
                    if (lastFailure != inner.Message) Report(inner);
                    lastFailure = inner.Message;
                }
            }
            switch (mode)
            {
                case CommandData.UpdateOnEnable:
                    _onEnable += Refresh;
                    Refresh();
                    break;
                case CommandData.UpdateOnUpdate:
                    _onUpdate += Refresh;
                    Refresh();
                    break;
                default:
                    _caption.Value += PropertySuffix;
                    value.Value = NotCalledYet;
                    var get = CreateButton(row.Node, "Call Getter", _callButtonColor);
                    get.OnClick.AddListener(() =>
                    {
                        if (Try(() => getter.Invoke(null, null), out var result))
                        {
                            value.Value = "get result: " + FormatValue(result);
                            ClearStatus();
                        }
                    });
                    break;
            }
        }
        if (setter is not null && mode == CommandData.ManualUpdate)
        {
            var row = CreateHorizontalContainerLayoutGroup(_card.Node, _rowHeight, TextAnchor.MiddleLeft);
            var set = CreateButton(row.Node, "Call Setter", _callButtonColor);
            var producer = HandleParameterField(setter.GetParameters()[0], row.Node);
            set.OnClick.AddListener(() =>
            {
                if (!Try(() => producer(), out var argument)) return;
                if (Try(() => setter.Invoke(null, [argument]), out _)) ClearStatus();
            });
        }
    }

    private void BuildField(FieldInfo field)
    {
        _caption.Value += FieldSuffix;
        var row = CreateHorizontalContainerLayoutGroup(_card.Node, _rowHeight, TextAnchor.MiddleLeft);
        var type = field.FieldType;
        if (type == typeof(bool))
        {
            var fetch = CreateButton(row.Node, "Fetch", _fetchButtonColor);
            var toggle = CreateToggle(row.Node, field.GetValue(null) is true);
            var set = CreateButton(row.Node, "Set", _setButtonColor);
            fetch.OnClick.AddListener(() => { if (Try(() => field.GetValue(null), out var v)) { toggle.SetIsOnWithoutNotify(v is true); ClearStatus(); } });
            set.OnClick.AddListener(() => { if (Try(() => { field.SetValue(null, toggle.IsOn); return null; }, out _)) ClearStatus(); });
        }
        else if (IsInteger(type) || IsDecimal(type) || type == typeof(string))
        {
            var fetch = CreateButton(row.Node, "Fetch", _fetchButtonColor);
            var validation = IsInteger(type) ? ContentType.IntegerNumber : IsDecimal(type) ? ContentType.DecimalNumber : ContentType.Standard;
            var input = CreateInputField(row.Node, validation: validation);
            input.SetValueWithoutNotify(Text(field.GetValue(null)));
            var set = CreateButton(row.Node, "Set", _setButtonColor);
            fetch.OnClick.AddListener(() => { if (Try(() => field.GetValue(null), out var v)) { input.SetValueWithoutNotify(Text(v)); ClearStatus(); } });
            set.OnClick.AddListener(() =>
            {
                if (!Try(() => type == typeof(string) ? input.Value : ParseNumber(input.Value, type), out var parsed)) return;
                if (Try(() => { field.SetValue(null, parsed); return null; }, out _)) ClearStatus();
            });
        }
        else if (type.IsEnum)
        {
            var fetch = CreateButton(row.Node, "Fetch", _fetchButtonColor);
            var names = EnumNames(type);
            var dropdown = CreateDropdown(row.Node, names);
            void Select(object? v) => dropdown.SetValueWithoutNotify(Math.Max(0, names.IndexOf(v?.ToString() ?? string.Empty)));
            Select(field.GetValue(null));
            var set = CreateButton(row.Node, "Set", _setButtonColor);
            fetch.OnClick.AddListener(() => { if (Try(() => field.GetValue(null), out var v)) { Select(v); ClearStatus(); } });
            set.OnClick.AddListener(() =>
            {
                if (!Try(() => Enum.Parse(type, dropdown.SelectedText ?? string.Empty), out var parsed)) return;
                if (Try(() => { field.SetValue(null, parsed); return null; }, out _)) ClearStatus();
            });
        }
    }

    /// <summary>
    /// Null becomes an empty input box without going through FormatValue.
    /// </summary>
    private static string Text(object? value) => value is null ? string.Empty : FormatValue(value);

    /// <summary>Runs one step of a press; a failure is logged, shown on the card, and stops the press.</summary>
    private bool Try(Func<object?> step, out object? result)
    {
        try
        {
            result = step();
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Reflection wraps the member's own exception, so the inner one is reported. Callers
            // must test the returned bool, not the result, because null is also a valid result of
            // a step that succeeded.
            Report(e is TargetInvocationException { InnerException: { } inner } ? inner : e);
            result = null;
            return false;
        }
    }

    private void Report(Exception e)
    {
        Debug.LogException(e);
        ShowError(e);
    }

    /// <summary>
    /// Shows the error without logging it; Report does both.
    /// </summary>
    public void ShowError(Exception e) => SetStatus(ConsoleText.Row($"{e.GetType().Name}: {e.Message}"), ErrorColor);

    private void ShowResult(string text) => SetStatus(ConsoleText.Row(text), ResultColor);

    /// <summary>What a command that returns nothing and says nothing shows once it has run.</summary>
    public const string DoneText = "Done.";

    private void ClearStatus()
    {
        if (_status is not null) _status.Node.SetActive(false);
    }

    private void SetStatus(string text, Color color)
    {
        if (_status is null)
        {
            _status = CreateText(_card.Node, color, richText: false, TextAnchor.MiddleCenter);
            _status.Node.Name = "~status";
            _status.FontSize = 40;
            // A long answer (a file's path) wraps within the card rather than running off it.
            _status.HorizontalOverflow = HorizontalWrapMode.Wrap;
        }
        _status.Node.SetActive(true);
        _status.Color = color;
        _status.Value = text;
    }
}
