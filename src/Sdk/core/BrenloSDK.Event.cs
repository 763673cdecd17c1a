using System.Runtime.CompilerServices;

namespace com.brenlo.sdk;

public static partial class BrenloSDK
{
    /// <summary>
    /// One listener slot of the bus: the listeners of one (event name, filter) pair. Slots are never
    /// removed, so their once-flags hold for the whole run.
    /// </summary>
    private sealed class Event
    {
#pragma warning disable CS0414 // kept for parity with the slot's documented layout; nothing reads it
        private bool _consumed;
#pragma warning restore CS0414
        private bool _triggerOnce;
        private bool _triggered;
        // The no-data list's delegate, set only while calling it straight away is all a no-data
        // invocation does; any registration, removal or once-flag change clears it.
        private Action? _ready;
        // Mutable structs held in place (not readonly), so a send reads the combined delegate
        // straight from the slot.
        private CallbackList<Action> _callbacks = new();
        private CallbackList<Action<string>> _strCallbacks = new();
        private CallbackList<Action<object>> _objCallbacks = new();

        public Event()
        {
            _consumed = false;
            // Cached once so bound invokers cost no allocation per call.
            InvokeAction = Invoke;
            InvokeDataAction = Invoke;
        }

        public Action InvokeAction { get; }
        public Action<object> InvokeDataAction { get; }

        public void AddListener(Action callback)
        {
            _ready = null;
            _callbacks.Add(callback);
        }

        public void AddListener(Action<string> callback) => _strCallbacks.Add(callback);

        public void AddListener(Action callback, bool triggerOnce)
        {
            SetTriggerOnce(triggerOnce);
            _callbacks.Add(callback);
        }

        public void AddListener(Action<string> callback, bool triggerOnce)
        {
            SetTriggerOnce(triggerOnce);
            _strCallbacks.Add(callback);
        }

        public void AddListener(Action<object> callback, bool triggerOnce)
        {
            SetTriggerOnce(triggerOnce);
            _objCallbacks.Add(callback);
        }

        public void AddListener(Action callback, bool triggerOnce, uint order)
        {
            SetTriggerOnce(triggerOnce);
            _callbacks.Insert(order, callback);
        }

        public void AddListener(Action<object> callback, bool triggerOnce, uint order)
        {
            SetTriggerOnce(triggerOnce);
            _objCallbacks.Insert(order, callback);
        }

        public void RemoveListener(Action callback)
        {
            _ready = null;
            _callbacks.RemoveLast(callback);
        }
        public void RemoveListener(Action<string> callback) => _strCallbacks.RemoveLast(callback);
        public void RemoveListener(Action<object> callback) => _objCallbacks.RemoveLast(callback);

        public void Invoke()
        {
            // Steady state of a per-frame or often-sent event: already triggered, not once-only, list
            // unchanged since the last send.
            if (_ready is { } ready)
            {
                ready();
                return;
            }
            if (!Begin()) return;
            var callbacks = _callbacks.Snapshot();
            if (!_triggerOnce) _ready = callbacks;
            callbacks?.Invoke();
        }

        public void Invoke(string eventString)
        {
            if (!Begin()) return;
            _strCallbacks.Snapshot()?.Invoke(eventString);
        }

        public void Invoke(object data)
        {
            if (!Begin()) return;
            _objCallbacks.Snapshot()?.Invoke(data);
        }

        private void SetTriggerOnce(bool triggerOnce)
        {
            _triggerOnce = triggerOnce;
            _ready = null;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private bool Begin()
        {
            if (_triggerOnce && _triggered) return false;
            _triggered = true;
            return true;
        }
    }

    /// <summary>
    /// An ordered list of callbacks, called through one combined delegate. The combination is
    /// immutable, so a send walks the list as it stood when the send began, and a listener that
    /// registers or removes during a send changes only later sends. It is rebuilt on the first send
    /// after a change; steady-state sends allocate nothing and cost one delegate call.
    /// </summary>
    private struct CallbackList<T> where T : Delegate
    {
        private readonly List<T> _items;
        private T? _combined;
        private bool _dirty;

        public CallbackList() => _items = new List<T>();

        public int Count => _items.Count;

        public void Add(T callback)
        {
            _items.Add(callback);
            _dirty = true;
        }

        public void Insert(uint order, T callback)
        {
            if (_items.Count > 0 && order < (uint)_items.Count) _items.Insert((int)order, callback);
            else _items.Add(callback);
            _dirty = true;
        }

        public void RemoveLast(T callback)
        {
            for (var i = _items.Count - 1; i >= 0; i--)
            {
                if (!Equals(_items[i], callback)) continue;
                _items.RemoveAt(i);
                _dirty = true;
                return;
            }
        }

        /// <summary>The whole list as one delegate, or null when it is empty.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public T? Snapshot()
        {
            if (_dirty) Rebuild();
            return _combined;
        }

        private void Rebuild()
        {
            _combined = _items.Count == 0 ? null : (T?)Delegate.Combine(_items.ToArray());
            _dirty = false;
        }
    }
}
