using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Splashfield.Platform;
using Splashfield.Platform.UI;

namespace Splashfield.DevTools.Console;

/// <summary>
/// The console's second page, generated rather than designed: at console start a worker collects
/// every static member that carries a binding marker, groups them by the marker's group, and the
/// main thread then builds one card per marker over the following frames: a Call button with an
/// editor per parameter for a method, getter and setter rows for a property, a live value for an
/// auto-call property, Fetch and Set for a field. Every press runs on the main thread; a value that
/// does not parse calls nothing and shows why on its card.
/// </summary>
public sealed class InGameConsoleCommandsPanel : Behaviour
{
    public const string NodeName = "~CommandsPanel";
    public const float _rowHeight = 96;
    public const float FontSize = 48;
    public const string MethodSuffix = " <i><b>[METHOD]</b></i>";
    public const string PropertySuffix = " <i><b>[PROPERTY]</b></i>";
    public const string FieldSuffix = " <i><b>[FIELD]</b></i>";
    public const string NotCalledYet = "get result: *Not Called Yet*";
    public static readonly Color PanelColor = new(0, 0, 0, 0.87f);
    public static readonly Color _containerOddBGColor = new(0.4f, 0.2f, 0.7f, 1);
    public static readonly Color _containerEvenBGColor = new(0.4f, 0.4f, 0.7f, 1);
    public static readonly Color _fetchButtonColor = new(1, 0.4f, 0.4f, 1);
    // Lighter than pure blue, which could not be read on the dark buttons.
    public static readonly Color _setButtonColor = new(0.45f, 0.62f, 1, 1);
    public static readonly Color _callButtonColor = new(1, 0.5f, 1, 1);
    public static readonly Color _boolToggleTextColor = new(0, 1, 1, 1);
    public static readonly Color _boolToggleBGColor = new(0.5f, 0.5f, 0.5f, 1);
    public static readonly Color ErrorColor = new(1, 0.55f, 0.55f, 1);
    public static readonly Color ResultColor = new(0.85f, 1, 0.85f, 1);
    /// <summary>Buttons are dark chips on the light cards, so their coloured captions stand out and read as buttons.</summary>
    public static readonly Color ButtonBackgroundColor = new(0.11f, 0.11f, 0.16f, 1);
    public const float ButtonMinWidth = 220;

    /// <summary>
    /// Can still point at a page that was destroyed, since destruction does not clear it;
    /// InitializePanel and the builder therefore check IsDestroyed and not just for null.
    /// </summary>
    private static InGameConsoleCommandsPanel? _instance;
    /// <summary>
    /// Keeps the order in which groups were first met, which the dictionary does not promise. Each
    /// name here has a list in _commandsDictionary; change both together under _commandsMutex, or
    /// the lookups by name will throw.
    /// </summary>
    private static readonly List<string> _groupOrder = new();
    /// <summary>
    /// Group names are compared ordinally, so "Net" and "net" become two groups with two headings.
    /// </summary>
    private static readonly Dictionary<string, List<CommandData>> _commandsDictionary = new(StringComparer.Ordinal);
    private static readonly object _commandsMutex = new();

    // Field-like events subscribe and unsubscribe with a compare-and-swap loop, safe from any thread.
    /// <summary>Raised each time the page becomes visible.</summary>
    public static event Action? _onEnable;
    /// <summary>Raised once a frame while the page is visible.</summary>
    public static event Action? _onUpdate;

    /// <summary>
    /// Null until InitializePanel assigns it right after adding the component, as is the content
    /// field below.
    /// </summary>
    private ScrollRect _scrollCommandItemsField = null!;
    private RectTransform _commandsContentRT = null!;

    public static InGameConsoleCommandsPanel? Instance => _instance;
    public ScrollRect ScrollRect => _scrollCommandItemsField;
    public RectTransform Content => _commandsContentRT;

    /// <summary>Set once the builder has made every card.</summary>
    public static bool IsBuilt { get; private set; }

    /// <summary>The assemblies the gathering scans: every loaded assembly that can carry a marker.</summary>
    internal static Func<IReadOnlyList<Assembly>> AssembliesToScan { get; set; } = DefaultAssemblies;

    /// <summary>When set, only these types are scanned (tests use it to show a panel of their own members).</summary>
    internal static IReadOnlyList<Type>? TypesToScan { get; set; }

    /// <summary>The groups in order, each with its commands in order (a copy).</summary>
    public static IReadOnlyList<(string Group, IReadOnlyList<CommandData> Commands)> Commands
    {
        get
        {
            // The worker may be replacing the groups at this moment; the lock and the ToArray
            // copies let a caller walk the result later without holding anything. Before the first
            // gathering the list is empty.
            lock (_commandsMutex)
            {
                var list = new List<(string, IReadOnlyList<CommandData>)>();
                foreach (var g in _groupOrder) list.Add((g, _commandsDictionary[g].ToArray()));
                return list;
            }
        }
    }

    // ---- construction --------------------------------------------------------------------------

    /// <summary>Builds the empty, hidden page under the console's host (once) and starts gathering the markers.</summary>
    public static InGameConsoleCommandsPanel InitializePanel(Node parent)
    {
        // Both the component and its node must be alive for reuse. If either is gone, a new page
        // is built and the markers are gathered again.
        if (_instance is { IsDestroyed: false } existing && !existing.Node.IsDestroyed) return existing;

        var background = Ui.CreateImage(parent, NodeName, PanelColor);
        var rt = background.RectTransform;
        // The anchors run from 0.1 to 1 on the vertical axis and the size delta is zero, so the
        // page takes 90% of its parent's height and its full width, and follows the parent when
        // that is resized.
        rt.AnchorMin = new Vector2(0, 0.1f);
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        var panel = background.Node.AddComponent<InGameConsoleCommandsPanel>();

        var scroll = Ui.CreateScrollView(background.Node, "~CommandItemsScrollRect", vertical: true);
        panel._scrollCommandItemsField = scroll;
        var content = scroll.Content!;
        panel._commandsContentRT = content;
        var stack = content.Node.AddComponent<VerticalLayoutGroup>();
        // The third value is 7.5% of the viewport height as measured now, cut to a whole number: a
        // height of 1000 gives 75. It is not recalculated later.
        stack.Padding = new RectOffset(0, 0, (int)(0.075f * scroll.ViewportHeight), 25);
        stack.Spacing = 12;
        stack.ChildAlignment = TextAnchor.UpperCenter;
        stack.ChildControlWidth = true;
        stack.ChildControlHeight = true;
        stack.ChildForceExpandWidth = true;
        stack.ChildForceExpandHeight = false;
        // Lets the content grow to the preferred height of its cards, which gives the scroll view
        // something to scroll.
        content.Node.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        // Cards are added over many frames, possibly while the page is hidden, so the layout is
        // computed afresh each time the scroll view is enabled.
        scroll.Node.AddComponent<OnEnableCallback>().SetCallback(() => LayoutRebuilder.ForceRebuildLayoutImmediate(content));

        // Must come before GatherBindingInfo: the worker can finish quickly, and a builder that
        // finds no instance ends without making a card.
        _instance = panel;
        background.Node.SetActive(false);
        GatherBindingInfo();
        return panel;
    }

    protected override void OnEnable() => Raise(_onEnable);

    protected override void Update() => Raise(_onUpdate);

    /// <summary>
    /// Calls the subscribers one by one so that a failing one is logged and the rest still run. The
    /// argument is a fixed snapshot, so subscribing or unsubscribing from inside a handler takes
    /// effect at the next raise.
    /// </summary>
    private static void Raise(Action? handlers)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    // ---- gathering (worker thread) -------------------------------------------------------------

    /// <summary>Scans for marked members on a worker thread, then queues the builder for the main thread.</summary>
    public static void GatherBindingInfo()
    {
        var assemblies = AssembliesToScan();
        var types = TypesToScan;
        var worker = new Thread(() =>
        {
            try
            {
                if (types is not null) GatherTypes(types);
                else Gather(assemblies);
            }
            catch (Exception e) { Debug.LogException(e); }
            InGameConsole.RunRoutineOnMainThread(InitializeCommandItemsField);
        })
        { IsBackground = true, Name = "InGameConsole commands" };
        worker.Start();
    }

    private static IReadOnlyList<Assembly> DefaultAssemblies() => MarkedAssemblies(AppDomain.CurrentDomain.GetAssemblies());

    /// <summary>
    /// The assemblies that can carry markers, each after those it references (the console's own first,
    /// then the SDK's, the game's, the host's), so the page's groups do not depend on which assembly
    /// the runtime happened to load first.
    /// </summary>
    internal static IReadOnlyList<Assembly> MarkedAssemblies(IEnumerable<Assembly> loaded)
    {
        // Only an assembly that references the markers can carry them: the framework is skipped.
        var markers = typeof(InGameConsoleBindMethodAttribute).Assembly;
        var name = markers.GetName().Name;
        var list = new List<Assembly>();
        foreach (var assembly in loaded)
        {
            if (assembly.IsDynamic) continue;
            if (assembly == markers || Array.Exists(assembly.GetReferencedAssemblies(), r => r.Name == name)) list.Add(assembly);
        }
        return StaticState.InLayerOrder(list).Where(list.Contains).ToList();
    }

    /// <summary>Collects the marked members of the assemblies into the groups, in the order the page lists them.</summary>
    internal static void Gather(IReadOnlyList<Assembly> assemblies)
    {
        var types = new List<Type>();
        foreach (var assembly in assemblies)
        {
            // When some types of an assembly cannot be loaded, the exception carries an array with
            // null in their places. The types that did load are kept: of ten types with two
            // unloadable, eight are scanned.
            try { types.AddRange(assembly.GetTypes()); }
            catch (ReflectionTypeLoadException e) { types.AddRange(Array.FindAll(e.Types, t => t is not null)!); }
        }
        GatherTypes(types);
    }

    /// <summary>Collects the marked static members of the types, in the order the page lists them.</summary>
    internal static void GatherTypes(IReadOnlyList<Type> types)
    {
        // One list per kind, so the page can show methods, properties, auto-call properties and
        // fields in that order whichever type they came from. Filling local lists also keeps the
        // lock short.
        var methods = new List<CommandData>();
        var properties = new List<CommandData>();
        var autoCalls = new List<CommandData>();
        var fields = new List<CommandData>();
        // Static members only, public or not, and only those the type itself declares; a marker on
        // an instance member is ignored.
        const BindingFlags Flags = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var type in types)
        {
            var assembly = type.Assembly;
            // Each member is read in its own guarded call, so a marker that cannot be created
            // costs that member and the scan goes on to the next.
            foreach (var method in type.GetMethods(Flags))
                Read(assembly, () =>
                {
                    // A member may carry several markers, and each adds a command, so one method
                    // can appear in two groups or twice with different labels.
                    foreach (var m in method.GetCustomAttributes<InGameConsoleBindMethodAttribute>(true))
                        methods.Add(new CommandData(CommandData.ManualUpdate, m.Group, m.Label, method));
                });
            foreach (var property in type.GetProperties(Flags))
                Read(assembly, () =>
                {
                    foreach (var m in property.GetCustomAttributes<InGameConsoleBindPropertyAttribute>(true))
                        properties.Add(new CommandData(CommandData.ManualUpdate, m.Group, m.Label, property));
                    // Auto-call markers go into their own list, so a property with both kinds of
                    // marker gets a card for each, the plain one first within a shared group.
                    foreach (var m in property.GetCustomAttributes<InGameConsoleBindAutoCallPropertyAttribute>(true))
                    {
                        var mode = m.UpdateOnEnable ? CommandData.UpdateOnEnable : m.UpdateOnUpdate ? CommandData.UpdateOnUpdate : CommandData.ManualUpdate;
                        autoCalls.Add(new CommandData(mode, m.Group, m.Label, property));
                    }
                });
            foreach (var field in type.GetFields(Flags))
                Read(assembly, () =>
                {
                    foreach (var m in field.GetCustomAttributes<InGameConsoleBindFieldAttribute>(true))
                        fields.Add(new CommandData(CommandData.ManualUpdate, m.Group, m.Label, field));
                });
        }
        lock (_commandsMutex)
        {
            // Clearing first makes a repeated gathering replace the commands instead of adding
            // them a second time.
            _groupOrder.Clear();
            _commandsDictionary.Clear();
            // A group takes its place from the first command met across the passes. With a method
            // in "Net", a property in "Audio" and a field in "Net", the page lists Net (method,
            // field) and then Audio (property).
            foreach (var pass in new[] { methods, properties, autoCalls, fields })
                foreach (var command in pass)
                {
                    if (!_commandsDictionary.TryGetValue(command.Group, out var list))
                    {
                        _commandsDictionary[command.Group] = list = new List<CommandData>();
                        _groupOrder.Add(command.Group);
                    }
                    list.Add(command);
                }
        }
    }

    /// <summary>
    /// Runs the reading at once on the calling thread. A failure is reported with the assembly's
    /// name but without the exception's own text; running out of memory is let through.
    /// </summary>
    private static void Read(Assembly assembly, Action read)
    {
        try { read(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogError("Exception occured while trying to reach assembly: " + assembly.FullName);
        }
    }

    // ---- building (main thread, spread over frames) --------------------------------------------

    /// <summary>Makes the headings and cards, pausing a frame after each heading, card caption and card body.</summary>
    public static IEnumerator InitializeCommandItemsField()
    {
        // Ending here leaves IsBuilt false, which tells a page that was gone before building from
        // one with no commands.
        var panel = _instance;
        if (panel is null || panel.IsDestroyed) yield break;
        List<(string Group, CommandData[] Commands)> groups;
        // The groups are copied and the lock released before the first pause. Holding it across
        // frames would block a gathering worker and readers of Commands.
        lock (_commandsMutex)
        {
            groups = new List<(string, CommandData[])>();
            foreach (var g in _groupOrder) groups.Add((g, _commandsDictionary[g].ToArray()));
        }
        // Counts on through the groups and does not restart at a heading, so neighbouring cards
        // alternate in colour even across groups: card 0 is even, card 1 odd, card 2 even.
        var cardCounter = 0;
        var content = panel._commandsContentRT.Node;
        foreach (var (group, commands) in groups)
        {
            // Rich text is off so that a group name containing tags is shown as written.
            var heading = CreateText(content, Color.White, richText: false, TextAnchor.MiddleCenter, bestFit: false);
            heading.Node.Name = "~groupHeading";
            heading.Value = group;
            heading.FontStyle = FontStyle.Bold;
            yield return null;
            foreach (var command in commands)
            {
                var color = cardCounter % 2 == 0 ? _containerEvenBGColor : _containerOddBGColor;
                cardCounter++;
                var card = new CommandCard(CreateVerticalContainerLayoutGroup(content, TextAnchor.UpperLeft, color), command);
                yield return null;
                // A body that cannot be built is logged and explained on its own card, and the
                // following cards are still made. The pause sits after the block because C# does
                // not allow yield return inside a try that has a catch.
                try { card.BuildBody(); }
                catch (Exception e)
                {
                    Debug.LogException(e);
                    card.ShowError(e);
                }
                yield return null;
            }
        }
        // Reached also when there were no groups or when some bodies failed, so it means that
        // building ended, not that each card works.
        IsBuilt = true;
    }

    // ---- widget factories ----------------------------------------------------------------------

    public static Text CreateText(Node parent, Color? color = null, bool richText = true, TextAnchor alignment = TextAnchor.MiddleCenter, bool bestFit = false)
    {
        var text = Ui.CreateText(parent, "~text", string.Empty, FontSize, color ?? Color.White, alignment);
        text.RichText = richText;
        ApplyBestFit(text, bestFit);
        text.RectTransform.LocalScale = Vector2.One;
        return text;
    }

    /// <summary>
    /// For captions inside a button or toggle: the text stretches over its parent, and its default
    /// colour is black where CreateText uses white.
    /// </summary>
    public static Text CreateStretchText(Node parent, Color? color = null, bool richText = true, TextAnchor alignment = TextAnchor.MiddleCenter, bool bestFit = false)
    {
        var text = Ui.CreateText(parent, "~innerText", string.Empty, FontSize, color ?? Color.Black, alignment, stretch: true);
        text.RichText = richText;
        ApplyBestFit(text, bestFit);
        text.RectTransform.LocalScale = Vector2.One;
        return text;
    }

    /// <summary>
    /// In a row of 96 units the row's padding takes 30 and a button's own padding another 30, which
    /// leaves 36 for a caption of font size 48; hence the overflow.
    /// </summary>
    private static void ApplyBestFit(Text text, bool bestFit)
    {
        // A caption in a row is shorter than its line once both paddings are taken: it may spill, never vanish.
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        text.BestFit = bestFit;
        if (!bestFit) return;
        // These bounds matter only with best fit on, so the early return above leaves them
        // untouched otherwise.
        text.MinSize = 0;
        text.MaxSize = 300;
    }

    public static Button CreateButton(Node parent, string text, Color? textColor = null, Color? backgroundColor = null)
    {
        var image = Ui.CreateImage(parent, "~commandPanelButton", backgroundColor ?? ButtonBackgroundColor);
        image.RectTransform.LocalScale = Vector2.One;
        var button = image.Node.AddComponent<Button>();
        button.TargetGraphic = image;
        FitToContent(image.Node, horizontalPadding: 36);
        image.Node.AddComponent<LayoutElement>().MinWidth = ButtonMinWidth;
        var caption = CreateStretchText(image.Node, textColor ?? Color.White, richText: false);
        caption.FontStyle = FontStyle.Bold;
        caption.Value = text;
        return button;
    }

    /// <summary>A true/false button that flips on each press.</summary>
    public static Toggle CreateToggle(Node parent, bool isOn, Color? textColor = null, Color? backgroundColor = null)
    {
        var image = Ui.CreateImage(parent, "~commandPanelToggle", backgroundColor ?? _boolToggleBGColor);
        image.RectTransform.LocalScale = Vector2.One;
        var toggle = image.Node.AddComponent<Toggle>();
        toggle.TargetGraphic = image;
        FitToContent(image.Node);
        var caption = CreateStretchText(image.Node, textColor ?? _boolToggleTextColor, richText: false);
        toggle.Label = caption;
        toggle.OnCaption = "True";
        toggle.OffCaption = "False";
        // Sets the starting state without notifying, so that creating the toggle is not taken for
        // a press.
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    public static InputField CreateInputField(Node parent, Color? textColor = null, Color? backgroundColor = null, ContentType validation = ContentType.Standard)
    {
        var field = Ui.CreateInputField(parent, "~commandPanelInputField", validation, string.Empty, backgroundColor ?? new Color(0, 0, 1, 1), textColor ?? Color.White, FontSize);
        field.RectTransform.LocalScale = Vector2.One;
        // Rows do not force their children to expand, so this flexible width is what lets the
        // field take the space left over by captions and buttons; the minimum keeps it usable in a
        // crowded row.
        var size = field.Node.AddComponent<LayoutElement>();
        size.FlexibleWidth = 1;
        size.MinWidth = 160;
        return field;
    }

    public static Dropdown CreateDropdown(Node parent, IEnumerable<string> options, Color? textColor = null, Color? backgroundColor = null,
        Color? selectableTextColor = null, Color? selectableBackgroundColor = null, Color? currentlySelectedBackgroundColor = null)
    {
        // Options keep the order given. CreateEditor relies on this when it selects an enumeration
        // value by its index in the same list.
        var dropdown = Ui.CreateDropdown(parent, "~commandPanelDropdown", options, backgroundColor ?? new Color(0, 0, 1, 1), textColor ?? Color.White, FontSize);
        dropdown.RectTransform.LocalScale = Vector2.One;
        FitToContent(dropdown.Node);
        dropdown.ItemTextColor = selectableTextColor ?? new Color(0, 0, 1, 1);
        dropdown.ItemBackgroundColor = selectableBackgroundColor ?? Color.White;
        dropdown.SelectedItemBackgroundColor = currentlySelectedBackgroundColor ?? new Color(0.5f, 0.5f, 0.5f, 1);
        dropdown.ItemHeight = _rowHeight;
        return dropdown;
    }

    // A control as wide as its caption plus some room each side (15 units unless given).
    private static void FitToContent(Node node, int horizontalPadding = 15)
    {
        var layout = node.AddComponent<HorizontalLayoutGroup>();
        layout.Padding = new RectOffset(horizontalPadding, horizontalPadding, 15, 15);
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        // Not expanding: the control is as wide as its caption, not as wide as the row.
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = true;
    }

    public static HorizontalLayoutGroup CreateHorizontalContainerLayoutGroup(Node parent, float rowHeight, TextAnchor childAlignment = TextAnchor.MiddleLeft, Color? backgroundColor = null)
    {
        var node = Ui.CreateImage(parent, "~commandPanelHContainer", backgroundColor ?? Color.Clear).Node;
        node.GetComponent<Image>()!.RaycastTarget = false;
        var layout = node.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 20;
        layout.Padding = new RectOffset(25, 25, 10, 10);
        layout.ChildAlignment = childAlignment;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = true;
        var size = node.AddComponent<LayoutElement>();
        size.MinHeight = size.PreferredHeight = rowHeight;
        return layout;
    }

    public static VerticalLayoutGroup CreateVerticalContainerLayoutGroup(Node parent, TextAnchor childAlignment = TextAnchor.UpperLeft, Color? backgroundColor = null)
    {
        var node = Ui.CreateImage(parent, "~commandPanelVContainer", backgroundColor ?? Color.Clear).Node;
        node.GetComponent<Image>()!.RaycastTarget = false;
        var layout = node.AddComponent<VerticalLayoutGroup>();
        // Compact: a card is its caption and its controls, with little air between.
        layout.Spacing = 6;
        layout.Padding = new RectOffset(25, 25, 12, 8);
        layout.ChildAlignment = childAlignment;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = true;
        layout.ChildForceExpandHeight = false;
        return layout;
    }

    public static GridLayoutGroup CreateTableContainerLayoutGroup(Node parent, float rowHeight, TextAnchor childAlignment = TextAnchor.MiddleCenter, Color? backgroundColor = null, Vector2? spacing = null)
    {
        var node = Ui.CreateImage(parent, "~commandPanelGContainer", backgroundColor ?? Color.Clear).Node;
        node.GetComponent<Image>()!.RaycastTarget = false;
        var grid = node.AddComponent<GridLayoutGroup>();
        grid.ColumnCount = 2;
        grid.ExpandCellWidth = true;
        // The width of 0 is a placeholder, because ExpandCellWidth makes the two columns share the
        // available width; only the height counts.
        grid.CellSize = new Vector2(0, rowHeight);
        grid.Padding = new RectOffset(0, 0, 15, 15);
        grid.Spacing = spacing ?? Vector2.Zero;
        grid.ChildAlignment = childAlignment;
        return grid;
    }

    // ---- values --------------------------------------------------------------------------------

    /// <summary>A value as the page shows it: numbers culture-neutral, nothing as "null".</summary>
    public static string FormatValue(object? value) => value switch
    {
        null => "null",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "null",
    };

    /// <summary>
    /// These lists decide which number types get an editor. Others, such as short or byte, fall
    /// through to the last line of CreateEditor and yield null.
    /// </summary>
    internal static bool IsInteger(Type t) => t == typeof(uint) || t == typeof(int) || t == typeof(long) || t == typeof(ulong);
    internal static bool IsDecimal(Type t) => t == typeof(float) || t == typeof(double) || t == typeof(decimal);

    /// <summary>Parses the standard text form of a number type; fails on empty or malformed text.</summary>
    internal static object ParseNumber(string text, Type type)
    {
        // The integer style accepts surrounding spaces and a sign; the float style adds a decimal
        // point and an exponent but no thousands separators. With the invariant culture "1.5" is
        // one and a half on every device and "1,5" throws. Integers out of range, such as "-5" for
        // uint, throw an OverflowException.
        var styles = IsInteger(type) ? NumberStyles.Integer : NumberStyles.Float;
        var culture = CultureInfo.InvariantCulture;
        if (type == typeof(uint)) return uint.Parse(text, styles, culture);
        if (type == typeof(int)) return int.Parse(text, styles, culture);
        if (type == typeof(long)) return long.Parse(text, styles, culture);
        if (type == typeof(ulong)) return ulong.Parse(text, styles, culture);
        if (type == typeof(float)) return float.Parse(text, styles, culture);
        if (type == typeof(double)) return double.Parse(text, styles, culture);
        if (type == typeof(decimal)) return decimal.Parse(text, styles, culture);
        // Reached only for a type that IsInteger and IsDecimal both reject. A type added to either
        // needs its own branch above, or its editor will fail here when read.
        throw new NotSupportedException($"{type.Name} is not a number type.");
    }

    /// <summary>An enumeration's names in declaration order.</summary>
    internal static List<string> EnumNames(Type type)
    {
        var names = new List<string>();
        // Enum.GetNames would sort by value: for High = 2, Low = 1 it gives Low, High, while the
        // fields give High, Low. Asking for static fields leaves out the instance field that
        // stores the value.
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Static)) names.Add(f.Name);
        return names;
    }

    /// <summary>
    /// Adds the caption and editor for one parameter to a container and returns what produces its
    /// value when the command is called (an absent value for a type without an editor).
    /// </summary>
    public static Func<object?> HandleParameterField(ParameterInfo parameterInfo, Node containerObject)
    {
        if (!string.IsNullOrEmpty(parameterInfo.Name))
            CreateText(containerObject, Color.White, richText: false).Value = parameterInfo.Name + ":";
        // A default of null counts as no default, so the editor starts in its own empty state.
        // DBNull is how reflection can report a missing default.
        var hasDefault = parameterInfo.HasDefaultValue && parameterInfo.DefaultValue is not null and not DBNull;
        return CreateEditor(containerObject, parameterInfo.ParameterType, hasDefault ? parameterInfo.DefaultValue : null);
    }

    /// <summary>The editor for a value of a type, filled with an initial value (none: false, empty, first name).</summary>
    internal static Func<object?> CreateEditor(Node container, Type type, object? initial)
    {
        // The returned functions hold on to their control and read it when called, so each call
        // sees the current input. An initial value that is not a boxed true leaves the toggle off.
        if (type == typeof(bool))
        {
            var toggle = CreateToggle(container, initial is true);
            return () => toggle.IsOn;
        }
        if (IsInteger(type) || IsDecimal(type))
        {
            var input = CreateInputField(container, validation: IsInteger(type) ? ContentType.IntegerNumber : ContentType.DecimalNumber);
            // FormatValue and ParseNumber both use the invariant culture, so an untouched default
            // reads back on any device. Without a default the field starts empty, and calling the
            // function before something is typed throws.
            input.SetValueWithoutNotify(initial is null ? string.Empty : FormatValue(initial));
            return () => ParseNumber(input.Value, type);
        }
        if (type == typeof(string))
        {
            var input = CreateInputField(container);
            input.SetValueWithoutNotify(initial as string ?? string.Empty);
            return () => input.Value;
        }
        if (type.IsEnum)
        {
            var names = EnumNames(type);
            var dropdown = CreateDropdown(container, names);
            // The index is -1 when the value has no single name, for example combined flags whose
            // text is "A, B"; the Math.Max below then selects the first name.
            var index = initial is null ? 0 : names.IndexOf(initial.ToString() ?? string.Empty);
            dropdown.SetValueWithoutNotify(Math.Max(0, index));
            // The options are the enumeration's own names, so parsing gives back a value of that
            // type. With no selection, as in an enumeration without names, it throws instead of
            // passing null on.
            return () => Enum.Parse(type, dropdown.SelectedText ?? throw new FormatException($"No {type.Name} is chosen."));
        }
        // No control is added for other types, though HandleParameterField has already shown the
        // parameter's name.
        return static () => null;
    }

    /// <summary>
    /// Forgets the page but does not destroy its nodes. A builder that is queued and not yet
    /// started finds no instance and ends, unless a new page has been made by then.
    /// </summary>
    internal static void ResetState()
    {
        _instance = null;
        IsBuilt = false;
        lock (_commandsMutex)
        {
            _groupOrder.Clear();
            _commandsDictionary.Clear();
        }
        // Assigning null removes all subscribers at once, so handlers tied to the old page are not
        // called by a new one.
        _onEnable = null;
        _onUpdate = null;
        AssembliesToScan = DefaultAssemblies;
        TypesToScan = null;
    }
}
