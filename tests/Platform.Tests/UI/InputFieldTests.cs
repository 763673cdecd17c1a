/*
 * Exercises a text field from both sides: queued input through Touch, which the field handles in
 * the next Step, and direct calls to Insert and HandleKey, which act at once. Queued text and keys
 * only reach a focused field, so those tests tap it first. The tests follow the value, the caret
 * and the change and end-edit events, which listeners collect in lists.
 */
using Splashfield.Platform.Input;
using Splashfield.Platform.UI;

namespace Splashfield.Platform.Tests.UI;

[Collection("Engine")]
public sealed class InputFieldTests
{
    /// <summary>
    /// The field covers (0, 0) to (400, 100), so a tap at (200, 50) focuses it. The step places it
    /// before any test taps.
    /// </summary>
    private static (HeadlessHost Host, InputField Field) Setup(ContentType type)
    {
        var host = UiTestHost.Create();
        var canvas = UiTestHost.PixelCanvas();
        var field = Ui.CreateInputField(canvas.Node, "field", type, "hint");
        UiTestHost.Place(field.RectTransform, 0, 0, 400, 100);
        host.Step();
        return (host, field);
    }

    /// <summary>
    /// Characters are checked one by one and bad ones are dropped without rejecting the rest. In
    /// "-12a3.4-" the letter, the point and the last minus go, leaving -1234; in "-1.2.3e4" the
    /// second point and the e go.
    /// </summary>
    [Theory]
    [InlineData(ContentType.Standard, "a-1.5b", "a-1.5b")]
    [InlineData(ContentType.IntegerNumber, "-12a3.4-", "-1234")]
    [InlineData(ContentType.IntegerNumber, "5-", "5")]
    [InlineData(ContentType.DecimalNumber, "-1.2.3e4", "-1.234")]
    [InlineData(ContentType.DecimalNumber, ".5", ".5")]
    public void Typed_text_is_filtered_by_content_type(ContentType type, string typed, string expected)
    {
        var (host, field) = Setup(type);
        host.Tap(new Vector2(200, 50));
        Assert.True(field.IsFocused);
        Assert.Equal(field.Node, EventSystem.Current.CurrentSelected);
        Touch.AddText(typed);
        host.Step();
        Assert.Equal(expected, field.Value);
        Assert.Equal(expected, field.TextComponent!.Value);
        Assert.False(field.Placeholder!.Node.ActiveSelf);
    }

    [Fact]
    public void A_minus_sign_cannot_go_after_digits_or_before_an_existing_sign()
    {
        var (host, field) = Setup(ContentType.IntegerNumber);
        field.ActivateInputField();
        field.Insert("12");
        // With the caret at the start the first minus is accepted and gives -12; the second is
        // refused because a sign is already there.
        field.HandleKey(Key.Home);
        field.Insert("-");
        field.Insert("-");
        Assert.Equal("-12", field.Value);
        // No digit may go in front of the sign.
        field.HandleKey(Key.Home);
        field.Insert("9");
        Assert.Equal("-12", field.Value);
        host.Step();
    }

    [Fact]
    public void Editing_keys_move_the_caret_and_delete_around_it()
    {
        var (host, field) = Setup(ContentType.Standard);
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        host.Tap(new Vector2(200, 50));
        Touch.AddText("abcd");
        host.Step();
        Assert.Equal(4, field.CaretPosition);
        // From 4 the caret moves to 2, and Backspace removes the "b" before it, leaving it at 1.
        foreach (var k in new[] { Key.Left, Key.Left, Key.Backspace }) Touch.AddKey(k);
        host.Step();
        Assert.Equal("acd", field.Value);
        Assert.Equal(1, field.CaretPosition);
        // Delete removes the "c" after the caret, Home and Delete then remove the "a", and End
        // puts the caret behind the "d".
        foreach (var k in new[] { Key.Delete, Key.Home, Key.Delete, Key.End }) Touch.AddKey(k);
        host.Step();
        Touch.AddText("!");
        host.Step();
        Assert.Equal("d!", field.Value);
        // Keys with nothing to act on change nothing.
        field.HandleKey(Key.End);
        field.HandleKey(Key.Delete);
        field.HandleKey(Key.Home);
        field.HandleKey(Key.Backspace);
        Assert.Equal("d!", field.Value);
        // Typing four letters in one step is one change, each deletion is its own, and moving the
        // caret reports nothing.
        Assert.Equal(new[] { "abcd", "acd", "ad", "d", "d!" }, changes);
    }

    [Fact]
    public void Ctrl_V_pastes_the_clipboard_through_the_validation()
    {
        var (host, field) = Setup(ContentType.DecimalNumber);
        // The "x" and the line break are not valid in a decimal number, so the two lines join to
        // 3.1415.
        Touch.Clipboard.SetText("x3.14\r\n15");
        host.Tap(new Vector2(200, 50));
        // Control is read while the step handles the key, so it must stay set until after Step.
        Touch.Control = true;
        Touch.AddKey(Key.V);
        host.Step();
        Touch.Control = false;
        Assert.Equal("3.1415", field.Value);
        // Without Ctrl, V does nothing.
        field.HandleKey(Key.V);
        Assert.Equal("3.1415", field.Value);
    }

    [Fact]
    public void End_edit_fires_on_enter_and_on_focus_loss_and_escape_restores()
    {
        var (host, field) = Setup(ContentType.Standard);
        var ends = new List<string>();
        field.OnEndEdit.AddListener(ends.Add);
        host.Tap(new Vector2(200, 50));
        Touch.AddText("one");
        // Text and Enter are queued for the same step, and the reported "one" shows that the text
        // is taken in before the edit ends.
        Touch.AddKey(Key.Enter);
        host.Step();
        Assert.False(field.IsFocused);
        Assert.Null(EventSystem.Current.CurrentSelected);
        Assert.Equal(new[] { "one" }, ends);

        // Typing while not focused goes nowhere.
        Touch.AddText("zzz");
        host.Step();
        Assert.Equal("one", field.Value);

        host.Tap(new Vector2(200, 50));
        Touch.AddText("two");
        host.Step();
        host.Tap(new Vector2(900, 1900)); // elsewhere: focus is lost
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "one", "onetwo" }, ends);

        host.Tap(new Vector2(200, 50));
        Touch.AddText("xyz");
        Touch.AddKey(Key.Escape);
        host.Step();
        Assert.Equal("onetwo", field.Value);
        // Escape goes back to the value from when the field was focused, and still reports an end
        // of edit with that value.
        Assert.Equal(new[] { "one", "onetwo", "onetwo" }, ends);

        // Hiding the field while focused ends the edit too.
        host.Tap(new Vector2(200, 50));
        field.Node.SetActive(false);
        // The fourth report comes from SetActive itself, with no step in between.
        Assert.Equal(4, ends.Count);
        Assert.False(field.IsFocused);
    }
}
