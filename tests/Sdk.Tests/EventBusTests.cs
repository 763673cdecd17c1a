/*
 * Pins down how the static BrenloSDK event bus registers, orders, calls and removes listeners, and
 * how it remembers, consumes and sweeps the names that were sent. Listeners live in slots, one for
 * each pair of name and filter, and a slot holds plain and object listeners side by side. Most
 * tests register callbacks made by Record, send an event and compare _calls with the expected
 * order. The bus outlives a test, so the constructor resets it first.
 */
using com.brenlo.sdk;
using Splashfield.Platform;

namespace Splashfield.Sdk.Tests;

[Collection("Engine")]
public sealed class EventBusTests
{
    private readonly List<string> _calls = new();

    /// <summary>
    /// Runs before each test, because xUnit creates a new instance every time. Without the reset,
    /// names and listeners from an earlier test would still be in the static bus.
    /// </summary>
    public EventBusTests() => SdkTestHost.ResetSdk();

    /// <summary>
    /// Each call returns a new delegate that is not equal to an earlier one, even for the same
    /// name. A test that removes a listener must therefore keep the delegate in a variable.
    /// </summary>
    private Action Record(string name) => () => _calls.Add(name);

    [Fact]
    public void Past_sends_are_not_replayed_but_are_remembered()
    {
        BrenloSDK.SendSDKEvent("A");
        BrenloSDK.AddListener("A", Record("late"));
        Assert.Empty(_calls);
        Assert.True(BrenloSDK.IsEventEmitted("A"));

        BrenloSDK.DoIfOrWhenOccured("A", Record("f"));
        Assert.Equal(["f"], _calls);

        _calls.Clear();
        BrenloSDK.SendSDKEvent("A");
        Assert.Equal(["late"], _calls); // f was run at once, not registered
    }

    /// <summary>
    /// Unlike the case where the event has already occurred, the callback is registered here and
    /// stays registered, so two sends run it twice.
    /// </summary>
    [Fact]
    public void DoIfOrWhenOccured_before_the_event_runs_on_every_later_send()
    {
        BrenloSDK.DoIfOrWhenOccured("B", Record("f"));
        Assert.Empty(_calls);
        BrenloSDK.SendSDKEvent("B");
        BrenloSDK.SendSDKEvent("B");
        Assert.Equal(["f", "f"], _calls);
    }

    /// <summary>
    /// The immediate call has no guard around it, whereas a listener that fails during a send is
    /// logged and the sender sees nothing.
    /// </summary>
    [Fact]
    public void DoIfOrWhenOccured_immediate_call_failure_reaches_the_caller()
    {
        BrenloSDK.SendSDKEvent("B");
        Assert.Throws<InvalidOperationException>(() => BrenloSDK.DoIfOrWhenOccured("B", () => throw new InvalidOperationException()));
    }

    /// <summary>
    /// The slot keeps one once-flag and one triggered mark for all its listeners. The first send
    /// runs f and spends the slot, so g, added with the flag set, stays silent. Adding h clears the
    /// flag, and the next send runs f, g and h, because a spent slot keeps its list.
    /// </summary>
    [Fact]
    public void Trigger_once_is_a_slot_flag_that_every_registration_overwrites()
    {
        BrenloSDK.AddListener("T", BrenloSDK.NO_FILTER_KEY, Record("f"), true);
        BrenloSDK.SendSDKEvent("T");
        BrenloSDK.SendSDKEvent("T");
        Assert.Equal(["f"], _calls);

        BrenloSDK.AddListener("T", BrenloSDK.NO_FILTER_KEY, Record("g"), true);
        BrenloSDK.SendSDKEvent("T");
        Assert.Equal(["f"], _calls); // spent: g never runs

        BrenloSDK.AddListener("T", Record("h")); // passes triggerOnce false
        BrenloSDK.SendSDKEvent("T");
        Assert.Equal(["f", "f", "g", "h"], _calls);

        // A string registration overwrites the flag too, and the slot is already triggered.
        BrenloSDK.AddListener("T", BrenloSDK.NO_FILTER_KEY, (string _) => { }, true);
        BrenloSDK.SendSDKEvent("T");
        Assert.Equal(4, _calls.Count);
    }

    /// <summary>
    /// The triggered mark is shared by both kinds of listener: the plain send spends the slot, so
    /// the send with data finds it closed.
    /// </summary>
    [Fact]
    public void A_spent_once_slot_ignores_sends_of_the_other_kind()
    {
        var objectCalls = 0;
        BrenloSDK.AddListener("T", BrenloSDK.NO_FILTER_KEY, Record("f"), true);
        BrenloSDK.AddListener("T", BrenloSDK.NO_FILTER_KEY, _ => objectCalls++, true);
        BrenloSDK.SendSDKEvent("T");
        BrenloSDK.SendSDKEvent("T", (object)1);
        Assert.Equal(["f"], _calls);
        Assert.Equal(0, objectCalls);
    }

    /// <summary>
    /// The order is an index into the current list, not a priority. With a and b present, 1 puts c
    /// between them; an index at or past the end, such as 7 for three listeners, appends.
    /// </summary>
    [Theory]
    // existing listeners, order of the new one, expected call order
    [InlineData(new[] { "a", "b" }, 0u, new[] { "c", "a", "b" })]
    [InlineData(new[] { "a", "b" }, 1u, new[] { "a", "c", "b" })]
    [InlineData(new[] { "a", "b" }, 2u, new[] { "a", "b", "c" })]
    [InlineData(new[] { "a", "b", "x" }, 7u, new[] { "a", "b", "x", "c" })]
    [InlineData(new string[0], 0u, new[] { "c" })]
    public void Ordered_registration_inserts_or_appends(string[] existing, uint order, string[] expected)
    {
        foreach (var name in existing) BrenloSDK.AddListener("O", Record(name));
        BrenloSDK.AddListener("O", Record("c"), order);
        BrenloSDK.SendSDKEvent("O");
        Assert.Equal(expected, _calls);

        // Object listeners follow the same rule.
        var objectCalls = new List<string>();
        foreach (var name in existing) BrenloSDK.AddListener("O2", (object _) => objectCalls.Add(name));
        BrenloSDK.AddListener("O2", (object _) => objectCalls.Add("c"), order);
        // The cast picks the overload with data. A bare string as second argument would be taken
        // as a filter.
        BrenloSDK.SendSDKEvent("O2", (object)"payload");
        Assert.Equal(expected, objectCalls);
    }

    [Fact]
    public void The_same_callback_twice_runs_twice_and_one_removal_leaves_one()
    {
        var count = 0;
        Action f = () => count++;
        BrenloSDK.AddListener("D", f);
        BrenloSDK.AddListener("D", f);
        BrenloSDK.SendSDKEvent("D");
        Assert.Equal(2, count);

        BrenloSDK.RemoveListener("D", f);
        BrenloSDK.SendSDKEvent("D");
        Assert.Equal(3, count);
    }

    /// <summary>
    /// From a, b, a the last a goes, leaving a, b; removing the first would have left b, a. An
    /// absent callback is ignored as long as the slot exists.
    /// </summary>
    [Fact]
    public void Removal_takes_the_last_equal_entry_and_ignores_absent_callbacks()
    {
        Action a = Record("a"), b = Record("b");
        BrenloSDK.AddListener("R", a);
        BrenloSDK.AddListener("R", b);
        BrenloSDK.AddListener("R", a);
        BrenloSDK.RemoveListener("R", a);
        BrenloSDK.RemoveListener("R", Record("never registered"));
        BrenloSDK.SendSDKEvent("R");
        Assert.Equal(["a", "b"], _calls);
    }

    /// <summary>
    /// A send with data skips the plain listeners in the same slot. Assert.Same shows that the
    /// payload arrives as the same instance, and received is cleared so that the plain send can be
    /// checked for passing none.
    /// </summary>
    [Fact]
    public void A_send_reaches_object_listeners_with_data_and_plain_listeners_without()
    {
        object? received = null;
        BrenloSDK.AddListener("C", (object o) => received = o);
        BrenloSDK.AddListener("C", Record("plain"));

        var payload = Tuple.Create("x", 3);
        BrenloSDK.SendSDKEvent("C", payload);
        Assert.Same(payload, received);
        Assert.Empty(_calls);

        received = null;
        BrenloSDK.SendSDKEvent("C");
        Assert.Null(received);
        Assert.Equal(["plain"], _calls);
    }

    [Fact]
    public void Filters_are_separate_slots_and_a_missing_filter_is_logged()
    {
        BrenloSDK.AddListener("F", "one", Record("one"));
        BrenloSDK.AddListener("F", "two", Record("two"));
        BrenloSDK.SendSDKEvent("F", "two");
        Assert.Equal(["two"], _calls);

        using var log = new LogCapture();
        // The name has slots, but none under the default filter, so one error is logged. The name
        // still counts as emitted.
        BrenloSDK.SendSDKEvent("F"); // no slot under the default filter
        Assert.Equal(["two"], _calls);
        Assert.Single(log.Errors);
        Assert.True(BrenloSDK.IsEventEmitted("F"));

        // A filtered send with data reaches that filter's object listeners only.
        object? got = null;
        BrenloSDK.AddListener("F", "one", (object o) => got = o);
        BrenloSDK.SendSDKEvent("F", "one", (object)"text payload");
        Assert.Equal("text payload", got);
    }

    /// <summary>
    /// The second listener throws, so the third is skipped for that send, but none is removed: the
    /// next send runs the full list and adds 1 and 3.
    /// </summary>
    [Fact]
    public void A_failing_listener_stops_that_send_only_and_is_logged()
    {
        var fail = true;
        BrenloSDK.AddListener("E", Record("1"));
        BrenloSDK.AddListener("E", () => { if (fail) throw new InvalidOperationException("boom"); });
        BrenloSDK.AddListener("E", Record("3"));

        using var log = new LogCapture();
        BrenloSDK.SendSDKEvent("E"); // does not throw
        Assert.Equal(["1"], _calls);
        Assert.Contains(log.Errors, e => e.Contains("boom"));

        fail = false;
        BrenloSDK.SendSDKEvent("E");
        Assert.Equal(["1", "1", "3"], _calls);
    }

    /// <summary>
    /// A send works on the list as it stood at the start, so second still runs after its removal
    /// and added has to wait. The later send shows both changes.
    /// </summary>
    [Fact]
    public void Changes_made_by_a_listener_during_a_send_take_effect_on_the_next_send()
    {
        Action added = Record("added");
        Action second = Record("second");
        BrenloSDK.AddListener("M", () =>
        {
            _calls.Add("first");
            BrenloSDK.AddListener("M", added);
            BrenloSDK.RemoveListener("M", second);
        });
        BrenloSDK.AddListener("M", second);

        BrenloSDK.SendSDKEvent("M");
        Assert.Equal(["first", "second"], _calls);
        _calls.Clear();
        BrenloSDK.SendSDKEvent("M");
        Assert.Equal(["first", "added"], _calls);
    }

    /// <summary>
    /// Consuming is all or nothing: with E missing, D is not marked either, and the sweep leaves it
    /// alone. Once both are marked they still count as emitted until RemoveConsumedEvents drops
    /// them.
    /// </summary>
    [Fact]
    public void Consuming_needs_every_name_and_lasts_until_the_sweep()
    {
        BrenloSDK.SendSDKEvent("D");
        Assert.False(BrenloSDK.ConsumeIfEmitted("D", "E"));
        BrenloSDK.RemoveConsumedEvents();
        Assert.True(BrenloSDK.IsEventEmitted("D")); // nothing was consumed

        BrenloSDK.SendSDKEvent("E");
        Assert.True(BrenloSDK.ConsumeIfEmitted("D", "E"));
        Assert.True(BrenloSDK.IsEventEmitted("D", "E"));
        BrenloSDK.RemoveConsumedEvents();
        Assert.False(BrenloSDK.IsEventEmitted("D"));
        Assert.False(BrenloSDK.IsEventEmitted("E"));

        BrenloSDK.SendSDKEvent("D");
        Assert.True(BrenloSDK.IsEventEmitted("D"));
        Assert.True(BrenloSDK.ConsumeIfEmitted("X") is false);
    }

    [Fact]
    public void Multi_name_queries_need_every_name()
    {
        foreach (var n in new[] { "n1", "n2", "n3", "n4" }) BrenloSDK.SendSDKEvent(n);
        Assert.True(BrenloSDK.IsEventEmitted("n1", "n2", "n3", "n4"));
        Assert.False(BrenloSDK.IsEventEmitted("n1", "n2", "n3", "n4", "n5"));
        Assert.False(BrenloSDK.IsEventEmitted("n5", "n1"));
        Assert.True(BrenloSDK.IsUniqueEvent("n3"));
        Assert.True(BrenloSDK.ConsumeIfEmitted("n1", "n2", "n3", "n4"));
        // n1 and n2 are still remembered, since no sweep has run, but one unknown name is enough
        // to make the answer false.
        Assert.False(BrenloSDK.ConsumeIfEmitted("n1", "n2", "nX"));
    }

    /// <summary>
    /// Binding marks the name as emitted before anything is invoked. The invoker is tied to the
    /// slot and not to a copy of its list, so a listener added after binding is reached too.
    /// </summary>
    [Fact]
    public void A_bound_invoker_marks_the_name_and_reaches_later_listeners()
    {
        BrenloSDK.BindSDKEventInvoker("I", out Action? invoker);
        Assert.True(BrenloSDK.IsEventEmitted("I"));
        Assert.NotNull(invoker);

        BrenloSDK.AddListener("I", Record("late"));
        invoker!();
        Assert.Equal(["late"], _calls);

        // No failure guard: the listener's failure reaches whoever calls the invoker.
        BrenloSDK.AddListener("I", () => throw new InvalidOperationException());
        Assert.Throws<InvalidOperationException>(() => invoker());
    }

    [Fact]
    public void Object_invokers_pass_the_payload_and_the_data_form_binds_the_default_filter()
    {
        object? got = null;
        BrenloSDK.AddListener("P", "f", (object o) => got = o);
        BrenloSDK.BindSDKEventInvoker("P", "f", out Action<object>? filtered);
        filtered!(5);
        Assert.Equal(5, got);

        BrenloSDK.AddListener("Q", (object o) => got = o);
        // The listener ends up with the value given to the invoker, not with the 99 passed at
        // binding.
        BrenloSDK.BindSDKEventInvoker("Q", data: 99, out Action<object>? plain);
        plain!("q");
        Assert.Equal("q", got);
    }

    /// <summary>
    /// A missing slot is an error, unlike a missing callback in an existing slot, which is ignored.
    /// Each of the two failures is both logged and thrown, hence two log entries.
    /// </summary>
    [Fact]
    public void Removing_from_an_unknown_name_or_filter_is_logged_and_thrown()
    {
        BrenloSDK.AddListener("K", "f", Record("x"));
        using var log = new LogCapture();
        Assert.Throws<KeyNotFoundException>(() => BrenloSDK.RemoveListener("never", Record("x")));
        Assert.Throws<KeyNotFoundException>(() => BrenloSDK.RemoveListener("K", "other", (object _) => { }));
        Assert.Equal(2, log.Errors.Count());
    }
    // After a few sends a slot calls its list straight away; every change must still be seen,
    // whether the slot is reached by name or through its bound invoker.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_slot_in_steady_use_still_sees_every_change(bool throughInvoker)
    {
        Action send = () => BrenloSDK.SendSDKEvent("S");
        if (throughInvoker)
        {
            // The invoker is bound while the slot has no listeners yet, so everything registered
            // below must reach it afterwards.
            BrenloSDK.BindSDKEventInvoker("S", out Action? invoker);
            send = invoker!;
        }
        Action a = Record("a");
        BrenloSDK.AddListener("S", a);
        send();
        send();
        Assert.Equal(["a", "a"], _calls);

        _calls.Clear();
        BrenloSDK.AddListener("S", Record("first"), 0);
        send();
        Assert.Equal(["first", "a"], _calls);

        _calls.Clear();
        BrenloSDK.RemoveListener("S", a);
        send();
        send();
        Assert.Equal(["first", "first"], _calls);

        // A once-only registration on a slot that has fired spends it at once.
        _calls.Clear();
        BrenloSDK.AddListener("S", BrenloSDK.NO_FILTER_KEY, Record("once"), true);
        send();
        Assert.Empty(_calls);

        // So does one of another kind, and a plain registration brings the slot back.
        BrenloSDK.AddListener("S", Record("again"));
        // The spent slot kept the once listener in its list, so it runs along with the others as
        // soon as the plain registration clears the flag.
        send();
        Assert.Equal(["first", "once", "again"], _calls);
        _calls.Clear();
        BrenloSDK.AddListener("S", BrenloSDK.NO_FILTER_KEY, (object _) => { }, true);
        send();
        Assert.Empty(_calls);
    }

    /// <summary>
    /// Sending records the name without creating a slot for it, so removal throws. The filtered
    /// send logs nothing, unlike a send to a name that has slots under other filters only; the
    /// single error comes from the removal.
    /// </summary>
    [Fact]
    public void A_name_sent_but_never_listened_to_has_no_slots()
    {
        BrenloSDK.SendSDKEvent("N");
        using var log = new LogCapture();
        var failure = Assert.Throws<KeyNotFoundException>(() => BrenloSDK.RemoveListener("N", Record("x")));
        Assert.Contains("has no listeners.", failure.Message);
        BrenloSDK.SendSDKEvent("N", "some filter"); // nobody listens at all: not a failure
        Assert.Single(log.Errors);
        Assert.True(BrenloSDK.IsEventEmitted("N"));
    }

    /// <summary>
    /// A consumed name can be consumed again until the sweep, and sending it again does not lift
    /// the mark, so the sweep still removes it. The sweep also clears the mark, which is why the
    /// second one leaves the new send alone.
    /// </summary>
    [Fact]
    public void A_name_consumed_and_sent_again_in_the_same_frame_still_leaves_at_the_sweep()
    {
        BrenloSDK.SendSDKEvent("D");
        Assert.True(BrenloSDK.ConsumeIfEmitted("D"));
        Assert.True(BrenloSDK.ConsumeIfEmitted("D"));
        BrenloSDK.SendSDKEvent("D");
        BrenloSDK.RemoveConsumedEvents();
        Assert.False(BrenloSDK.IsEventEmitted("D"));

        // The next frame starts clean: a new send counts until it is consumed again.
        BrenloSDK.SendSDKEvent("D");
        BrenloSDK.RemoveConsumedEvents();
        Assert.True(BrenloSDK.IsEventEmitted("D"));
    }
}
