/*
 * Checks the keyed store behind GlobalData: how an entry moves from Empty through Created and
 * Updated to Deleted, which listeners run at each change, and how its value is read back by type.
 * Listeners are attached to the object that Get returns, and a later Set on the key reaches them
 * because it works on that same object. The store is static, so the constructor and Dispose both
 * reset it around each test.
 */
using com.brenlo.sdk;
using static com.brenlo.sdk.GlobalData;

namespace Splashfield.Sdk.Tests.Storage;

/// <summary>
/// xUnit runs the classes of one collection one after another, which the static store needs.
/// </summary>
[Collection("Engine")]
public sealed class GlobalDataTests : IDisposable
{
    public GlobalDataTests() => GlobalData.ResetState();

    public void Dispose() => GlobalData.ResetState();

    [Fact]
    public void Get_makes_an_empty_placeholder_that_counts_as_contained()
    {
        // Has to be asked before Get, because Get itself adds the key.
        Assert.False(Contains("k"));
        var obj = Get("k");
        Assert.Equal(GlobalDataState.Empty, obj.CurrentState);
        Assert.True(Contains("k"));
        Assert.Same(obj, Get("k"));
        Assert.Same(Get(42), Get("42")); // any key by its text form
    }

    [Fact]
    public void Listener_attached_before_the_producer_sees_create_then_update()
    {
        var calls = new List<(string Which, GlobalDataState State, int Value)>();
        var obj = Get("k");
        obj.SetListener(GlobalDataState.Created, o => calls.Add(("created", o.CurrentState, o.GetData<int>())));
        obj.SetListener(GlobalDataState.Updated, o => calls.Add(("updated", o.CurrentState, o.GetData<int>())));

        Assert.Same(obj, Set("k", 1));
        // Only the first Set leaves the Empty state, so the Created listener runs once, with 1,
        // and later calls go to the Updated listener.
        Set("k", 2);
        Set("k", 2); // same value: still an update
        Assert.Equal([("created", GlobalDataState.Created, 1), ("updated", GlobalDataState.Updated, 2), ("updated", GlobalDataState.Updated, 2)], calls);
    }

    [Fact]
    public void A_listener_for_all_states_runs_for_create_update_and_delete()
    {
        var states = new List<(GlobalDataState, object?)>();
        Get("k").SetListener(o => states.Add((o.CurrentState, o.GetData<object>())));
        Set("k", "a");
        Set("k", "b");
        Delete("k");
        // Deleted listeners still see the last value.
        Assert.Equal([(GlobalDataState.Created, (object?)"a"), (GlobalDataState.Updated, "b"), (GlobalDataState.Deleted, "b")], states);
    }

    [Fact]
    public void A_deleted_object_ignores_sets_and_the_key_starts_over()
    {
        var held = Set("k", 1);
        var calls = 0;
        held.SetListener(_ => calls++);
        Delete("k");
        Assert.False(Contains("k"));
        Assert.Equal(1, calls);

        // Neither this call nor the new Set below may raise the count, which stays at the 1 from
        // Delete.
        held.Set(5);
        Assert.Equal(GlobalDataState.Deleted, held.CurrentState);
        Assert.Null(held.GetData<object>());

        var fresh = Set("k", 2);
        Assert.NotSame(held, fresh);
        Assert.Equal(GlobalDataState.Created, fresh.CurrentState);
        Assert.Equal(1, calls); // listeners are not carried over
    }

    [Fact]
    public void Listeners_are_removed_last_registration_first_and_run_in_order()
    {
        var order = new List<string>();
        Action<GlobalDataObject> a = _ => order.Add("a");
        Action<GlobalDataObject> b = _ => order.Add("b");
        var obj = Get("k");
        obj.SetListener(GlobalDataState.Created, a);
        obj.SetListener(GlobalDataState.Created, b);
        obj.SetListener(GlobalDataState.Created, a);
        // The registrations are a, b, a. Taking out the last a leaves a, b; taking out the first
        // would leave b, a.
        obj.RemoveListener(GlobalDataState.Created, a);
        obj.Set(1);
        Assert.Equal(["a", "b"], order);

        obj.SetListener(b);
        obj.RemoveListener(b);
        obj.RemoveListener(b); // the one from before, for the Created state
        order.Clear();
        // Only a for the Created state is left, so Update adds nothing and Create adds one "a".
        obj.Update(2);
        obj.Create(3);
        Assert.Equal(["a"], order);
    }

    [Fact]
    public void GetData_unboxes_value_types_and_casts_references()
    {
        var when = new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        Assert.Equal(5, Set("i", 5).GetData<int>());
        Assert.Equal(when, Set("d", when).GetData<DateTime>());
        Assert.True(Set("b", true).GetData<bool>());
        Assert.Equal("x", Set("s", "x").GetData<string>());
        Assert.Null(Set("n", null).GetData<string>());

        // A stored value is cast, not converted: 5 cannot be read as a string. An object that is
        // still Empty fails with a different exception.
        Assert.Throws<InvalidCastException>(() => Get("s").GetData<int>());
        Assert.Throws<InvalidCastException>(() => Get("i").GetData<string>());
        Assert.Throws<InvalidOperationException>(() => Get("empty").GetData<int>());
    }

    [Fact]
    public void A_failing_listener_reaches_the_caller_after_the_change()
    {
        var obj = Get("k");
        obj.SetListener(GlobalDataState.Created, _ => throw new InvalidOperationException("boom"));
        // State and value are set before the listeners run, so the exception does not undo them.
        Assert.Throws<InvalidOperationException>(() => Set("k", 1));
        Assert.Equal(GlobalDataState.Created, obj.CurrentState);
        Assert.Equal(1, obj.GetData<int>());

        obj.SetListener(GlobalDataState.Deleted, _ => throw new InvalidOperationException("boom"));
        Assert.Throws<InvalidOperationException>(() => Delete("k"));
        Assert.Equal(GlobalDataState.Deleted, obj.CurrentState);
        Assert.False(Contains("k")); // a later Set starts a fresh object instead of hitting the dead one
    }

    [Fact]
    public void Deleting_an_absent_key_fails()
    {
        Assert.Throws<KeyNotFoundException>(() => Delete("absent"));
    }
}
