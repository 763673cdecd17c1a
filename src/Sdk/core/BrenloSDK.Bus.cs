using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace com.brenlo.sdk;

/// <summary>
/// The publisher layer's static facade: the event bus (this file), the function binder, the
/// pipelines, the game-facing operations and logging. Everything runs on the main thread; nothing
/// here takes a lock.
/// </summary>
/// <remarks>
/// Sends with data reach only object listeners, sends without data only no-argument listeners.
/// Careful with string payloads: <c>SendSDKEvent(name, "text")</c> picks the filter form; send a
/// string payload with <c>SendSDKEvent(name, NO_FILTER_KEY, (object)"text")</c>.
/// </remarks>
public static partial class BrenloSDK
{
    public const string NO_FILTER_KEY = "_NF";

    // One record per event name ever sent, bound or listened to. It carries both the name's listener
    // slots and its place in the emitted set, so a send costs one string lookup.
    private static Dictionary<string, EventRecord> EventListeners = new();
    // Names consumed this frame, swept out of the emitted set at the end of the frame.
    private static List<EventRecord> ConsumedEvents = new();

    // ---- registration ---------------------------------------------------------------------

    public static void AddListener(string eventName, string filterName, Action callback, bool triggerOnce) =>
        GetOrCreateSlot(eventName, filterName).AddListener(callback, triggerOnce);

    public static void AddListener(string eventName, string filterName, Action callback, bool triggerOnce, uint order) =>
        GetOrCreateSlot(eventName, filterName).AddListener(callback, triggerOnce, order);

    public static void AddListener(string eventName, string filterName, Action callback) =>
        GetOrCreateSlot(eventName, filterName).AddListener(callback, false);

    public static void AddListener(string eventName, string filterName, Action callback, uint order) =>
        GetOrCreateSlot(eventName, filterName).AddListener(callback, false, order);

    public static void AddListener(string eventName, Action callback) =>
        GetOrCreateSlot(eventName, NO_FILTER_KEY).AddListener(callback, false);

    public static void AddListener(string eventName, Action callback, uint order) =>
        GetOrCreateSlot(eventName, NO_FILTER_KEY).AddListener(callback, false, order);

    /// <summary>String listeners are reached only by the slot's own string invocation, never by a send.</summary>
    public static void AddListener(string eventName, string filterName, Action<string> callback, bool triggerOnce) =>
        GetOrCreateSlot(eventName, filterName).AddListener(callback, triggerOnce);

    // The priority settles a lambda such as `o => ...` in favour of the object form.
    [System.Runtime.CompilerServices.OverloadResolutionPriority(1)]
    public static void AddListener(string eventName, string filterName, Action<object> callback, bool triggerOnce) =>
        GetOrCreateSlot(eventName, filterName).AddListener(callback, triggerOnce);

    public static void AddListener(string eventName, string filterName, Action<object> callback, bool triggerOnce, uint order) =>
        GetOrCreateSlot(eventName, filterName).AddListener(callback, triggerOnce, order);

    public static void AddListener(string eventName, string filterName, Action<object> callback) =>
        GetOrCreateSlot(eventName, filterName).AddListener(callback, false);

    public static void AddListener(string eventName, string filterName, Action<object> callback, uint order) =>
        GetOrCreateSlot(eventName, filterName).AddListener(callback, false, order);

    public static void AddListener(string eventName, Action<object> callback, bool triggerOnce) =>
        GetOrCreateSlot(eventName, NO_FILTER_KEY).AddListener(callback, triggerOnce);

    public static void AddListener(string eventName, Action<object> callback) =>
        GetOrCreateSlot(eventName, NO_FILTER_KEY).AddListener(callback, false);

    public static void AddListener(string eventName, Action<object> callback, uint order) =>
        GetOrCreateSlot(eventName, NO_FILTER_KEY).AddListener(callback, false, order);

    // ---- removal --------------------------------------------------------------------------

    /// <summary>Removes the last registration equal to <paramref name="callback"/>; an unknown name or filter is logged and thrown.</summary>
    public static void RemoveListener(string eventName, string filterName, Action callback) =>
        GetSlotOrThrow(eventName, filterName).RemoveListener(callback);

    public static void RemoveListener(string eventName, Action callback) =>
        GetSlotOrThrow(eventName, NO_FILTER_KEY).RemoveListener(callback);

    public static void RemoveListener(string eventName, string filterName, Action<object> callback) =>
        GetSlotOrThrow(eventName, filterName).RemoveListener(callback);

    public static void RemoveListener(string eventName, Action<object> callback) =>
        GetSlotOrThrow(eventName, NO_FILTER_KEY).RemoveListener(callback);

    /// <summary>Removal for modules that may unregister before anything registered (timers): a missing slot means nothing to remove.</summary>
    internal static void RemoveListenerIfPresent(string eventName, Action callback)
    {
        if (TryGetSlot(eventName, NO_FILTER_KEY, out var slot)) slot.RemoveListener(callback);
    }

    internal static void RemoveListenerIfPresent(string eventName, Action<object> callback)
    {
        if (TryGetSlot(eventName, NO_FILTER_KEY, out var slot)) slot.RemoveListener(callback);
    }

    // ---- sending --------------------------------------------------------------------------

    // The common send (no filter, no data) has a path of its own: one lookup, one flag, one call.
    public static void SendSDKEvent(string eventName)
    {
        try
        {
            var record = GetOrCreateRecord(eventName);
            record.Emitted = true;
            if (record.Unfiltered is { } slot) slot.Invoke();
            else if (record.HasSlots) LogMissingFilter(eventName, NO_FILTER_KEY);
        }
        catch (Exception e)
        {
            LogSendFailure(e);
        }
    }

    public static void SendSDKEvent(string eventName, object? data) => Send(eventName, NO_FILTER_KEY, data);

    public static void SendSDKEvent(string eventName, string filter) => Send(eventName, filter, null);

    public static void SendSDKEvent(string eventName, string filter, object? data) => Send(eventName, filter, data);

    private static void Send(string eventName, string filter, object? data)
    {
        try
        {
            var record = GetOrCreateRecord(eventName);
            record.Emitted = true;
            if (!record.HasSlots) return;
            if (!record.TryGetSlot(filter, out var slot))
            {
                LogMissingFilter(eventName, filter);
                return;
            }
            if (data is not null) slot.Invoke(data);
            else slot.Invoke();
        }
        catch (Exception e)
        {
            LogSendFailure(e);
        }
    }

    // Out of line, so the message's building does not weigh on every send's frame.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void LogMissingFilter(string eventName, string filter) =>
        LogSendFailure(new KeyNotFoundException($"The event '{eventName}' has no listeners under the filter '{filter}'."));

    private static void LogSendFailure(Exception e) =>
        Splashfield.Platform.Debug.LogError($"{e.GetType().FullName}: {e.Message}\n{e.StackTrace}");

    // ---- bound invokers -------------------------------------------------------------------

    /// <summary>Hands out the slot's no-data invocation; it marks the name emitted now, and later calls skip the failure guard.</summary>
    public static void BindSDKEventInvoker(string eventName, out Action? invoker)
    {
        invoker = null;
        BindSDKEventInvoker(eventName, NO_FILTER_KEY, out invoker);
    }

    public static void BindSDKEventInvoker(string eventName, string filter, out Action? invoker)
    {
        invoker = null;
        try
        {
            var record = GetOrCreateRecord(eventName);
            record.Emitted = true;
            invoker = record.GetOrCreateSlot(filter).InvokeAction;
        }
        catch (Exception e)
        {
            LogSendFailure(e);
        }
    }

    public static void BindSDKEventInvoker(string eventName, string filter, out Action<object>? invoker)
    {
        invoker = null;
        try
        {
            var record = GetOrCreateRecord(eventName);
            record.Emitted = true;
            invoker = record.GetOrCreateSlot(filter).InvokeDataAction;
        }
        catch (Exception e)
        {
            LogSendFailure(e);
        }
    }

    /// <summary>Binds the data invocation of (eventName, no filter); <paramref name="data"/> is not used.</summary>
    public static void BindSDKEventInvoker(string eventName, object? data, out Action<object>? invoker) =>
        BindSDKEventInvoker(eventName, NO_FILTER_KEY, out invoker);

    // ---- the emitted set ------------------------------------------------------------------

    public static bool IsEventEmitted(string eventName) =>
        EventListeners.TryGetValue(eventName, out var record) && record.Emitted;

    public static bool IsEventEmitted(string eventName1, string eventName2) =>
        IsEventEmitted(eventName1) && IsEventEmitted(eventName2);

    public static bool IsEventEmitted(string eventName1, string eventName2, string eventName3) =>
        IsEventEmitted(eventName1) && IsEventEmitted(eventName2) && IsEventEmitted(eventName3);

    public static bool IsEventEmitted(string eventName1, string eventName2, string eventName3, string eventName4) =>
        IsEventEmitted(eventName1) && IsEventEmitted(eventName2) && IsEventEmitted(eventName3)
        && IsEventEmitted(eventName4);

    public static bool IsEventEmitted(string eventName1, string eventName2, string eventName3, string eventName4, string eventName5) =>
        IsEventEmitted(eventName1) && IsEventEmitted(eventName2) && IsEventEmitted(eventName3)
        && IsEventEmitted(eventName4) && IsEventEmitted(eventName5);

    public static bool IsUniqueEvent(string eventName) => IsEventEmitted(eventName);

    /// <summary>When every name is emitted, marks them consumed (they stop counting after this frame's late update) and returns true.</summary>
    public static bool ConsumeIfEmitted(string eventName)
    {
        if (!IsEventEmitted(eventName)) return false;
        Consume(eventName);
        return true;
    }

    public static bool ConsumeIfEmitted(string eventName1, string eventName2)
    {
        if (!IsEventEmitted(eventName1, eventName2)) return false;
        Consume(eventName1);
        Consume(eventName2);
        return true;
    }

    public static bool ConsumeIfEmitted(string eventName1, string eventName2, string eventName3)
    {
        if (!IsEventEmitted(eventName1, eventName2, eventName3)) return false;
        Consume(eventName1);
        Consume(eventName2);
        Consume(eventName3);
        return true;
    }

    public static bool ConsumeIfEmitted(string eventName1, string eventName2, string eventName3, string eventName4)
    {
        if (!IsEventEmitted(eventName1, eventName2, eventName3, eventName4)) return false;
        Consume(eventName1);
        Consume(eventName2);
        Consume(eventName3);
        Consume(eventName4);
        return true;
    }

    // Only called for emitted names, which always have a record.
    private static void Consume(string eventName)
    {
        var record = EventListeners[eventName];
        if (record.Consumed) return;
        record.Consumed = true;
        ConsumedEvents.Add(record);
    }

    /// <summary>
    /// Runs <paramref name="callback"/> now if the event was already sent (a failure then reaches the
    /// caller); otherwise registers it as a plain listener, so it runs on every later send.
    /// </summary>
    public static void DoIfOrWhenOccured(string eventName, Action callback)
    {
        if (IsEventEmitted(eventName)) callback();
        else AddListener(eventName, NO_FILTER_KEY, callback, false);
    }

    /// <summary>The end-of-frame sweep: consumed names stop counting as emitted.</summary>
    public static void RemoveConsumedEvents()
    {
        if (ConsumedEvents.Count == 0) return;
        foreach (var record in ConsumedEvents)
        {
            record.Emitted = false;
            record.Consumed = false;
        }
        ConsumedEvents.Clear();
    }

    // ---- slots ----------------------------------------------------------------------------

    private static EventRecord GetOrCreateRecord(string eventName) =>
        EventListeners.TryGetValue(eventName, out var record) ? record : AddRecord(eventName);

    // Out of line, so the send's own path stays a plain lookup.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static EventRecord AddRecord(string eventName)
    {
        var record = new EventRecord();
        EventListeners.Add(eventName, record);
        return record;
    }

    private static Event GetOrCreateSlot(string eventName, string filterName) =>
        GetOrCreateRecord(eventName).GetOrCreateSlot(filterName);

    private static bool TryGetSlot(string eventName, string filterName, out Event slot)
    {
        slot = null!;
        return EventListeners.TryGetValue(eventName, out var record) && record.TryGetSlot(filterName, out slot);
    }

    private static Event GetSlotOrThrow(string eventName, string filterName)
    {
        if (TryGetSlot(eventName, filterName, out var slot)) return slot;
        var failure = new KeyNotFoundException(EventListeners.TryGetValue(eventName, out var record) && record.HasSlots
            ? $"The event '{eventName}' has no listeners under the filter '{filterName}'."
            : $"The event '{eventName}' has no listeners.");
        LogSendFailure(failure);
        throw failure;
    }

    /// <summary>Forgets every listener, emitted name and consumed name (tests start from a fresh bus).</summary>
    internal static void ResetBusState()
    {
        EventListeners = new Dictionary<string, EventRecord>();
        ConsumedEvents = new List<EventRecord>();
    }

    /// <summary>
    /// What the bus knows of one event name: whether it counts as emitted, and its listener slots.
    /// The slot without a filter, the one nearly every send uses, sits in a field of its own.
    /// </summary>
    private sealed class EventRecord
    {
        public bool Emitted;
        public bool Consumed;
        private Event? _unfiltered;
        private Dictionary<string, Event>? _filtered;

        public Event? Unfiltered => _unfiltered;
        public bool HasSlots => _unfiltered is not null || _filtered is not null;

        public bool TryGetSlot(string filterName, out Event slot)
        {
            if (filterName == NO_FILTER_KEY)
            {
                slot = _unfiltered!;
                return slot is not null;
            }
            slot = null!;
            return _filtered is not null && _filtered.TryGetValue(filterName, out slot!);
        }

        public Event GetOrCreateSlot(string filterName)
        {
            if (filterName == NO_FILTER_KEY) return _unfiltered ??= new Event();
            // A null filter fails here as a lookup by a null key would.
            ArgumentNullException.ThrowIfNull(filterName);
            _filtered ??= new Dictionary<string, Event>();
            ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_filtered, filterName, out _);
            return slot ??= new Event();
        }
    }
}
