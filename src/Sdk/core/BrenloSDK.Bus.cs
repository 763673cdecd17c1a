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

    private static Dictionary<string, Dictionary<string, Event>> EventListeners = new();
    private static HashSet<string> EventStore = new();
    private static HashSet<string> ConsumedEvents = new();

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

    public static void SendSDKEvent(string eventName) => Send(eventName, NO_FILTER_KEY, null);

    public static void SendSDKEvent(string eventName, object? data) => Send(eventName, NO_FILTER_KEY, data);

    public static void SendSDKEvent(string eventName, string filter) => Send(eventName, filter, null);

    public static void SendSDKEvent(string eventName, string filter, object? data) => Send(eventName, filter, data);

    private static void Send(string eventName, string filter, object? data)
    {
        try
        {
            EventStore.Add(eventName);
            if (!EventListeners.TryGetValue(eventName, out var filters)) return;
            if (!filters.TryGetValue(filter, out var slot))
            {
                LogSendFailure(new KeyNotFoundException($"The event '{eventName}' has no listeners under the filter '{filter}'."));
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
            EventStore.Add(eventName);
            invoker = GetOrCreateSlot(eventName, filter).InvokeAction;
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
            EventStore.Add(eventName);
            invoker = GetOrCreateSlot(eventName, filter).InvokeDataAction;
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

    public static bool IsEventEmitted(string eventName) => EventStore.Contains(eventName);

    public static bool IsEventEmitted(string eventName1, string eventName2) =>
        EventStore.Contains(eventName1) && EventStore.Contains(eventName2);

    public static bool IsEventEmitted(string eventName1, string eventName2, string eventName3) =>
        EventStore.Contains(eventName1) && EventStore.Contains(eventName2) && EventStore.Contains(eventName3);

    public static bool IsEventEmitted(string eventName1, string eventName2, string eventName3, string eventName4) =>
        EventStore.Contains(eventName1) && EventStore.Contains(eventName2) && EventStore.Contains(eventName3)
        && EventStore.Contains(eventName4);

    public static bool IsEventEmitted(string eventName1, string eventName2, string eventName3, string eventName4, string eventName5) =>
        EventStore.Contains(eventName1) && EventStore.Contains(eventName2) && EventStore.Contains(eventName3)
        && EventStore.Contains(eventName4) && EventStore.Contains(eventName5);

    public static bool IsUniqueEvent(string eventName) => IsEventEmitted(eventName);

    /// <summary>When every name is emitted, marks them consumed (they stop counting after this frame's late update) and returns true.</summary>
    public static bool ConsumeIfEmitted(string eventName)
    {
        if (!IsEventEmitted(eventName)) return false;
        ConsumedEvents.Add(eventName);
        return true;
    }

    public static bool ConsumeIfEmitted(string eventName1, string eventName2)
    {
        if (!IsEventEmitted(eventName1, eventName2)) return false;
        ConsumedEvents.Add(eventName1);
        ConsumedEvents.Add(eventName2);
        return true;
    }

    public static bool ConsumeIfEmitted(string eventName1, string eventName2, string eventName3)
    {
        if (!IsEventEmitted(eventName1, eventName2, eventName3)) return false;
        ConsumedEvents.Add(eventName1);
        ConsumedEvents.Add(eventName2);
        ConsumedEvents.Add(eventName3);
        return true;
    }

    public static bool ConsumeIfEmitted(string eventName1, string eventName2, string eventName3, string eventName4)
    {
        if (!IsEventEmitted(eventName1, eventName2, eventName3, eventName4)) return false;
        ConsumedEvents.Add(eventName1);
        ConsumedEvents.Add(eventName2);
        ConsumedEvents.Add(eventName3);
        ConsumedEvents.Add(eventName4);
        return true;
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
        foreach (var name in ConsumedEvents) EventStore.Remove(name);
        ConsumedEvents.Clear();
    }

    // ---- slots ----------------------------------------------------------------------------

    private static Event GetOrCreateSlot(string eventName, string filterName)
    {
        if (!EventListeners.TryGetValue(eventName, out var filters))
        {
            filters = new Dictionary<string, Event>();
            EventListeners.Add(eventName, filters);
        }
        if (!filters.TryGetValue(filterName, out var slot))
        {
            slot = new Event();
            filters.Add(filterName, slot);
        }
        return slot;
    }

    private static bool TryGetSlot(string eventName, string filterName, out Event slot)
    {
        slot = null!;
        return EventListeners.TryGetValue(eventName, out var filters) && filters.TryGetValue(filterName, out slot!);
    }

    private static Event GetSlotOrThrow(string eventName, string filterName)
    {
        if (TryGetSlot(eventName, filterName, out var slot)) return slot;
        var failure = new KeyNotFoundException(EventListeners.ContainsKey(eventName)
            ? $"The event '{eventName}' has no listeners under the filter '{filterName}'."
            : $"The event '{eventName}' has no listeners.");
        LogSendFailure(failure);
        throw failure;
    }

    /// <summary>Forgets every listener, emitted name and consumed name (tests start from a fresh bus).</summary>
    internal static void ResetBusState()
    {
        EventListeners = new Dictionary<string, Dictionary<string, Event>>();
        EventStore = new HashSet<string>();
        ConsumedEvents = new HashSet<string>();
    }
}
