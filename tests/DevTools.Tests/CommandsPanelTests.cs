/*
 * Tests the console's commands page through its user interface: marked members of a fixture type
 * become cards, and a test works a card's controls, then checks the fixture's static state, the
 * card's texts or the console's log. Open resets the fixture, starts a host and leaves the
 * commands page showing; the helpers below it then find nodes by name or caption in that page. The
 * gathering test differs: it calls the panel's static gatherer with no host, so it has to reset
 * the panel itself.
 */
using Splashfield.DevTools.Console;
using Splashfield.Platform;
using Splashfield.Platform.UI;

namespace Splashfield.DevTools.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, which these need because the fixture,
/// the panel and the console settings are static and shared.
/// </summary>
[Collection("Engine")]
public sealed class CommandsPanelTests
{
    /// <summary>
    /// Null types means CommandFixture alone, while an empty list is passed on as it is and gives a
    /// page without commands. The caller owns the host and has to dispose it.
    /// </summary>
    private static ConsoleHost Open(IReadOnlyList<Type>? types = null, bool realScan = false)
    {
        // Comes before the host because field cards already show the fixture's values when Open
        // returns: Count is expected to read 12 without a Fetch.
        CommandFixture.Reset();
        var host = new ConsoleHost(commandTypes: types ?? [typeof(CommandFixture)], realScan: realScan);
        host.StartView(waitForCommands: true);
        host.View.ShowPanel(ActivePanelTypes.Commands);
        // Tests look up cards and read their values straight after Open, so the page gets its
        // frames here.
        host.Step(2);
        return host;
    }

    private static Node Content => InGameConsoleCommandsPanel.Instance!.Content.Node;

    /// <summary>
    /// Direct children only, in transform order; the checks on headings and neighbouring cards rely
    /// on that order.
    /// </summary>
    private static List<Node> Children(Node node) => node.Transform.Children.Select(c => c.Node).ToList();

    /// <summary>
    /// Group headings are siblings of the cards under another node name, so this filter drops them
    /// and an index into the result counts cards only.
    /// </summary>
    private static List<Node> Cards() => Children(Content).Where(n => n.Name == "~commandPanelVContainer").ToList();

    /// <summary>
    /// A caption is either the bare label or the label followed by a space and a rich-text suffix.
    /// Matching up to the "&lt;" keeps "Twice" from also finding "Twice again". Single throws when
    /// no card or more than one fits.
    /// </summary>
    private static Node Card(string label) => Cards().Single(c => Caption(c).StartsWith(label + " <", StringComparison.Ordinal) || Caption(c) == label);

    private static string Caption(Node card) => Ui.Find<Text>(card, "~caption")!.Value;

    private static Button ButtonIn(Node card, string caption) =>
        card.GetComponentsInChildren<Button>(true).Single(b => Ui.Find<Text>(b.Node, "~innerText")?.Value == caption);

    /// <summary>
    /// The search also returns texts on inactive nodes, so these are filtered out and a match means
    /// the text is active on the page.
    /// </summary>
    private static List<string> Texts(Node card) =>
        card.GetComponentsInChildren<Text>(true).Where(t => t.Node.ActiveInHierarchy).Select(t => t.Value).ToList();

    /// <summary>
    /// Null both when the card has no status node and when that node is switched off, so a hidden
    /// status is not reported.
    /// </summary>
    private static string? Status(Node card) => Ui.Find<Text>(card, "~status") is { } s && s.Node.ActiveSelf ? s.Value : null;

    /// <summary>Scrolls the page so the card's top is at the top of the view.</summary>
    private static void ScrollTo(ConsoleHost host, Node card)
    {
        var scroll = InGameConsoleCommandsPanel.Instance!.ScrollRect;
        var content = Content.GetComponent<RectTransform>()!;
        // Screen y grows upwards, so YMax is a top edge and the difference is how far the card
        // lies below the content's top, in screen units.
        var top = content.ScreenRect.YMax - card.GetComponent<RectTransform>()!.ScreenRect.YMax;
        // The offset is in the content's own units, hence the division: a card 300 screen units
        // down at scale 2 needs an offset of 150.
        scroll.VerticalOffset = top / content.ScreenScale.Y;
        // A tap that follows goes through real input, so the frame has to run for the card to be
        // at its new place.
        host.Step();
    }

    [Fact]
    public void Gathering_lists_methods_then_properties_then_auto_calls_then_fields_with_groups_by_first_appearance()
    {
        InGameConsoleCommandsPanel.GatherTypes([typeof(MixedFixture), typeof(CommandFixture)]);
        // The gathered commands are static and no host cleans them up, so the reset has to run
        // even when an assertion fails.
        try
        {
            var commands = InGameConsoleCommandsPanel.Commands;
            Assert.Equal(["Mixed", "Alpha", "Beta", "Props", "Auto", "Fields"], commands.Select(g => g.Group));
            Assert.Equal(["Mixed method", "Mixed property"], commands[0].Commands.Select(c => c.Label));
            Assert.Equal(["Greet", "Twice", "Twice again", "Plain"], commands[1].Commands.Select(c => c.Label));
            // Two labels can share one binding object, so a member listed twice is still bound
            // once.
            Assert.Same(commands[1].Commands[1].Binding, commands[1].Commands[2].Binding);
            Assert.Equal([1, 2, 0], commands[4].Commands.Select(c => c.UpdateMode));
            Assert.Equal(6, commands[5].Commands.Count);
        }
        finally { InGameConsoleCommandsPanel.ResetState(); }
    }

    [Fact]
    public void A_program_without_markers_shows_an_empty_page()
    {
        using var host = Open(types: []);
        Assert.Empty(Children(Content));
        // Empty content alone would also fit a page that was never built; this tells the two
        // apart.
        Assert.True(InGameConsoleCommandsPanel.IsBuilt);
    }

    [Fact]
    public void Cards_alternate_colours_across_headings_and_carry_the_suffix_of_their_kind()
    {
        using var host = Open();
        var children = Children(Content);
        Assert.Equal("Alpha", children[0].GetComponent<Text>()!.Value);
        var cards = Cards();
        // The index runs over cards, not over all children, so a heading neither restarts nor
        // shifts the two colours.
        for (var i = 0; i < cards.Count; i++)
            Assert.Equal(i % 2 == 0 ? new Color(0.4f, 0.4f, 0.7f, 1) : new Color(0.4f, 0.2f, 0.7f, 1), cards[i].GetComponent<Image>()!.Color);
        Assert.True(children.IndexOf(Card("Answer")) > children.FindIndex(n => n.GetComponent<Text>()?.Value == "Beta"));
        Assert.Equal("Greet <i><b>[METHOD]</b></i>", Caption(Card("Greet")));
        Assert.Equal("Plain <i><b>[PROPERTY]</b></i>", Caption(Card("Plain")));
        Assert.Equal("Flag <i><b>[FIELD]</b></i>", Caption(Card("Flag")));
        // Auto-call values that refresh carry no suffix, and neither does the set-only card; Not
        // live does, since with both flags off it is treated as a property.
        Assert.Equal("Live on show", Caption(Card("Live on show")));
        Assert.Equal("Set only", Caption(Card("Set only")));
        Assert.Equal("Not live <i><b>[PROPERTY]</b></i>", Caption(Card("Not live")));
    }

    [Fact]
    public void A_method_card_has_an_editor_per_parameter_and_Call_passes_their_values_on_the_main_thread()
    {
        using var host = Open();
        var card = Card("Greet");
        var grid = Ui.Find(card, "~commandPanelGContainer")!;
        Assert.Equal(["name:", "times:", "factor:", "loud:", "mood:"], Children(grid).Where(n => n.GetComponent<Text>() is not null && n.Name == "~text").Select(n => n.GetComponent<Text>()!.Value));
        var inputs = grid.GetComponentsInChildren<InputField>();
        // Five parameters give only three input fields, because the bool gets a toggle and the
        // enum a dropdown.
        Assert.Equal([ContentType.Standard, ContentType.IntegerNumber, ContentType.DecimalNumber], inputs.Select(i => i.ContentType));
        Assert.All(inputs, i => Assert.Equal(string.Empty, i.Value));
        var toggle = grid.GetComponentInChildren<Toggle>()!;
        Assert.False(toggle.IsOn);
        Assert.Equal("False", toggle.Label!.Value);
        var dropdown = grid.GetComponentInChildren<Dropdown>()!;
        Assert.Equal(["Calm", "Angry", "Sleepy"], dropdown.Options);
        Assert.Equal("Sleepy", dropdown.SelectedText);

        inputs[0].Value = "Ann";
        inputs[1].Value = "3";
        inputs[2].Value = "1.5";
        host.Tap(toggle);
        Assert.Equal("True", toggle.Label.Value);
        // Options count from 0, so 1 picks Angry, the last part of the recorded call.
        dropdown.Value = 1;
        // Through the real input: scroll the card into view and tap its Call button.
        var call = ButtonIn(card, "Call");
        ScrollTo(host, card);
        host.Tap(call);
        Assert.Equal(["Ann|3|1.5|True|Angry"], CommandFixture.Calls);
        Assert.Equal([true], CommandFixture.OnMainThread);
        // A command that says nothing is confirmed where it was pressed.
        Assert.Equal(CommandCard.DoneText, Status(card));
    }

    [Fact]
    public void A_value_that_does_not_parse_calls_nothing_shows_the_error_on_the_card_and_logs_it()
    {
        using var host = Open();
        // By default an exception entry stops capture, and this test has to find a second one in
        // the log after the first.
        InGameConsoleConfig.StopAfterAnyException = false;
        host.Step();
        var card = Card("Greet");
        // Index 2 is factor. The integer field before it stays empty, and that is what fails to
        // parse, so Greet is not called.
        card.GetComponentsInChildren<InputField>()[2].Value = "1.5";
        ButtonIn(card, "Call").Press();
        host.Step(2);
        Assert.Empty(CommandFixture.Calls);
        Assert.StartsWith("FormatException", Status(card), StringComparison.Ordinal);
        Assert.Contains(InGameConsole.Logs, e => e.Severity == LogSeverity.Exception && e.Message.StartsWith("FormatException", StringComparison.Ordinal));

        ButtonIn(Card("Throws"), "Call").Press();
        host.Step(2);
        Assert.Equal("InvalidOperationException: command failed", Status(Card("Throws")));
        Assert.Contains(InGameConsole.Logs, e => e.Message == "InvalidOperationException: command failed");

        ButtonIn(Card("Answer"), "Call").Press();
        Assert.Equal("returned: 42", Status(Card("Answer")));
        // No editor for a type it cannot edit: the method gets nothing.
        ButtonIn(Card("Odd parameter"), "Call").Press();
        // The exact list also proves that the earlier failed presses recorded no call.
        Assert.Equal(["odd nothing"], CommandFixture.Calls);
        // The page stays usable.
        ButtonIn(Card("Twice"), "Call").Press();
        Assert.Equal(["odd nothing", "twice"], CommandFixture.Calls);
    }

    [Fact]
    public void Property_cards_call_their_getter_and_setter()
    {
        using var host = Open();
        var plain = Card("Plain");
        Assert.Contains("get result: *Not Called Yet*", Texts(plain));
        // Changed behind the page's back: the result 4 can only come from running the getter at
        // the press.
        CommandFixture.Plain = 4;
        ButtonIn(plain, "Call Getter").Press();
        Assert.Contains("get result: 4", Texts(plain));
        plain.GetComponentInChildren<InputField>()!.Value = "7";
        ButtonIn(plain, "Call Setter").Press();
        Assert.Equal(7, CommandFixture.Plain);
        Assert.Contains("value:", Texts(plain));

        var nothing = Card("Nothing");
        ButtonIn(nothing, "Call Getter").Press();
        Assert.Contains("get result: null", Texts(nothing));
        Assert.DoesNotContain(nothing.GetComponentsInChildren<Button>(), b => Ui.Find<Text>(b.Node, "~innerText")?.Value == "Call Setter");

        var setOnly = Card("Set only");
        Assert.DoesNotContain(setOnly.GetComponentsInChildren<Button>(), b => Ui.Find<Text>(b.Node, "~innerText")?.Value == "Call Getter");
        setOnly.GetComponentInChildren<Toggle>()!.IsOn = true;
        ButtonIn(setOnly, "Call Setter").Press();
        Assert.Contains("setonly=True", CommandFixture.Calls);
    }

    [Fact]
    public void Auto_call_values_refresh_on_showing_or_every_frame_and_with_both_flags_off_act_as_plain_properties()
    {
        using var host = Open();
        var onShow = Ui.Find<Text>(Card("Live on show"), "~value")!;
        var everyFrame = Ui.Find<Text>(Card("Live every frame"), "~value")!;
        var shown = onShow.Value;
        var frame = int.Parse(everyFrame.Value, System.Globalization.CultureInfo.InvariantCulture);
        host.Step(3);
        Assert.Equal(shown, onShow.Value);
        // Exactly one refresh per frame: a value of 5 before the three steps has to read 8 after
        // them.
        Assert.Equal(frame + 3, int.Parse(everyFrame.Value, System.Globalization.CultureInfo.InvariantCulture));
        host.View.ShowPanel(ActivePanelTypes.Logs);
        host.Step(3);
        var hidden = everyFrame.Value;
        host.View.ShowPanel(ActivePanelTypes.Commands);
        // Read before any step, so the refresh has to happen within ShowPanel itself; the
        // every-frame value below gets a frame first.
        Assert.NotEqual(shown, onShow.Value);
        host.Step();
        Assert.NotEqual(hidden, everyFrame.Value);
        Assert.Empty(Card("Live on show").GetComponentsInChildren<Button>());

        var notLive = Card("Not live");
        Assert.Contains("get result: *Not Called Yet*", Texts(notLive));
        Assert.Single(notLive.GetComponentsInChildren<Button>(), b => Ui.Find<Text>(b.Node, "~innerText")?.Value == "Call Setter");
    }

    [Fact]
    public void Field_cards_fetch_and_set_by_type()
    {
        using var host = Open();
        var flag = Card("Flag");
        var toggle = flag.GetComponentInChildren<Toggle>()!;
        CommandFixture.Flag = true;
        ButtonIn(flag, "Fetch").Press();
        Assert.True(toggle.IsOn);
        // Changing the editor does not write to the field; the Set press does.
        toggle.IsOn = false;
        ButtonIn(flag, "Set").Press();
        Assert.False(CommandFixture.Flag);

        var count = Card("Count");
        var countInput = count.GetComponentInChildren<InputField>()!;
        Assert.Equal(("12", ContentType.IntegerNumber), (countInput.Value, countInput.ContentType));
        countInput.Value = "-40";
        ButtonIn(count, "Set").Press();
        Assert.Equal(-40, CommandFixture.Count);

        var ratio = Card("Ratio");
        CommandFixture.Ratio = 2.25;
        ButtonIn(ratio, "Fetch").Press();
        Assert.Equal("2.25", ratio.GetComponentInChildren<InputField>()!.Value);
        ratio.GetComponentInChildren<InputField>()!.Value = "";
        ButtonIn(ratio, "Set").Press();
        // The empty text fails to parse before anything is assigned, so the field keeps the 2.25
        // set above.
        Assert.Equal(2.25, CommandFixture.Ratio);
        Assert.StartsWith("FormatException", Status(ratio), StringComparison.Ordinal);

        var name = Card("Name");
        name.GetComponentInChildren<InputField>()!.Value = "changed";
        ButtonIn(name, "Set").Press();
        Assert.Equal("changed", CommandFixture.Name);

        var mood = Card("Mood");
        var dropdown = mood.GetComponentInChildren<Dropdown>()!;
        Assert.Equal("Angry", dropdown.SelectedText);
        dropdown.Value = 2;
        ButtonIn(mood, "Set").Press();
        Assert.Equal(Mood.Sleepy, CommandFixture.FieldMood);

        var other = Card("Other");
        // A field of a type without an editor still gets a card, but with no Fetch or Set.
        Assert.Empty(other.GetComponentsInChildren<Button>());
    }

    [Fact]
    public void The_consoles_own_settings_are_on_the_page_and_a_generated_button_changes_them()
    {
        using var host = Open(realScan: true);
        var children = Children(Content);
        var heading = children.FindIndex(n => n.Name == "~groupHeading" && n.GetComponent<Text>()!.Value == "In Game Console");
        var tracking = Card("Set Tracking Log Types");
        Assert.True(heading >= 0 && children[heading + 1] == tracking);
        Assert.Equal([false, false, false, false, true], tracking.GetComponentsInChildren<Toggle>().Select(t => t.IsOn));
        // Names and toggles come in the same order, so the one toggle that is on belongs to
        // trackException.
        Assert.Equal(["trackError:", "trackAssert:", "trackWarning:", "trackLog:", "trackException:"],
            Texts(tracking).Where(t => t.EndsWith(':')));
        var buffered = Card("Set Buffered Log Count");
        var input = buffered.GetComponentInChildren<InputField>()!;
        Assert.Equal(string.Empty, input.Value);
        input.Value = "10";
        ScrollTo(host, buffered);
        host.Tap(ButtonIn(buffered, "Call"));
        Assert.Equal(10, InGameConsole.MaxTrackedLogCount);

        var stop = Card("Stop Tracking After An Exception");
        ButtonIn(stop, "Call Getter").Press();
        Assert.Contains("get result: True", Texts(stop));
        Assert.Contains("value:", Texts(stop));
        // The getter writes to the result text only; the toggle is the setter's input and stays
        // off although the value is True.
        Assert.False(stop.GetComponentInChildren<Toggle>()!.IsOn);

        // Empty input: nothing is called; the failure is an Exception entry, which by default freezes capture.
        input.Value = "";
        ButtonIn(buffered, "Call").Press();
        host.Step(2);
        // The limit of 10 from the earlier call is still in place, so the failed parse changed
        // nothing.
        Assert.Equal(10, InGameConsole.MaxTrackedLogCount);
        Assert.Equal(LogSeverity.Exception, InGameConsole.Logs[^1].Severity);
        Assert.False(InGameConsole.IsCapturing);
    }
}
