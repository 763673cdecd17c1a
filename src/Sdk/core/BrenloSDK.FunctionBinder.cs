namespace com.brenlo.sdk;

public static partial class BrenloSDK
{
    /// <summary>
    /// Operations that modules offer each other under string keys (<see cref="SDKQuery"/>). Eight
    /// separate tables, by kind and number of inputs: a key bound in one is invisible to the others.
    /// Inputs and results are type-erased; value types travel boxed.
    /// </summary>
    internal static class FunctionBinder
    {
        private static Dictionary<string, Action?> _action_binder00 = new();
        private static Dictionary<string, Action<object?>?> _action_binder01 = new();
        private static Dictionary<string, Action<object?, object?>?> _action_binder02 = new();
        private static Dictionary<string, Action<object?, object?, object?>?> _action_binder03 = new();
        private static Dictionary<string, Func<object?>?> _func_binder00 = new();
        private static Dictionary<string, Func<object?, object?>?> _func_binder01 = new();
        private static Dictionary<string, Func<object?, object?, object?>?> _func_binder02 = new();
        private static Dictionary<string, Func<object?, object?, object?, object?>?> _func_binder03 = new();

        // The last binding under a key wins. The callable's delegate type picks the table: a lambda
        // whose body yields a value (`() => Show()` with Show returning bool) lands in a function
        // table, so cast it to Action when an action is meant.
        public static void Bind(string bindKey, Action? func) => _action_binder00[bindKey] = func;
        public static void Bind(string bindKey, Action<object?>? func) => _action_binder01[bindKey] = func;
        public static void Bind(string bindKey, Action<object?, object?>? func) => _action_binder02[bindKey] = func;
        public static void Bind(string bindKey, Action<object?, object?, object?>? func) => _action_binder03[bindKey] = func;
        public static void Bind(string bindKey, Func<object?>? func) => _func_binder00[bindKey] = func;
        public static void Bind(string bindKey, Func<object?, object?>? func) => _func_binder01[bindKey] = func;
        public static void Bind(string bindKey, Func<object?, object?, object?>? func) => _func_binder02[bindKey] = func;
        public static void Bind(string bindKey, Func<object?, object?, object?, object?>? func) => _func_binder03[bindKey] = func;

        /// <summary>Runs the action bound under the key; an absent key raises <see cref="KeyNotFoundException"/>.</summary>
        public static void Run(string bindKey) => Lookup(_action_binder00, bindKey, "an action with no input")!();
        public static void Run(string bindKey, object? param1) => Lookup(_action_binder01, bindKey, "an action with one input")!(param1);
        public static void Run(string bindKey, object? param1, object? param2) =>
            Lookup(_action_binder02, bindKey, "an action with two inputs")!(param1, param2);
        public static void Run(string bindKey, object? param1, object? param2, object? param3) =>
            Lookup(_action_binder03, bindKey, "an action with three inputs")!(param1, param2, param3);

        /// <summary>Runs the action if the key is bound; false when it is not. A key bound as null counts as bound.</summary>
        public static bool SafeRun(string bindKey)
        {
            if (!_action_binder00.TryGetValue(bindKey, out var action)) return false;
            action?.Invoke();
            return true;
        }

        public static bool SafeRun(string bindKey, object? param1)
        {
            if (!_action_binder01.TryGetValue(bindKey, out var action)) return false;
            action?.Invoke(param1);
            return true;
        }

        public static bool SafeRun(string bindKey, object? param1, object? param2)
        {
            if (!_action_binder02.TryGetValue(bindKey, out var action)) return false;
            action?.Invoke(param1, param2);
            return true;
        }

        public static bool SafeRun(string bindKey, object? param1, object? param2, object? param3)
        {
            if (!_action_binder03.TryGetValue(bindKey, out var action)) return false;
            action?.Invoke(param1, param2, param3);
            return true;
        }

        /// <summary>
        /// Calls the function bound under the key and casts its result: a value type is unboxed (null or
        /// another type fails), a reference type may come back null. Absent keys raise <see cref="KeyNotFoundException"/>.
        /// </summary>
        public static T Get<T>(string bindKey) => (T)Lookup(_func_binder00, bindKey, "a function with no input")!()!;
        public static T Get<T>(string bindKey, object? input01) =>
            (T)Lookup(_func_binder01, bindKey, "a function with one input")!(input01)!;
        public static T Get<T>(string bindKey, object? input01, object? input02) =>
            (T)Lookup(_func_binder02, bindKey, "a function with two inputs")!(input01, input02)!;
        public static T Get<T>(string bindKey, object? input01, object? input02, object? input03) =>
            (T)Lookup(_func_binder03, bindKey, "a function with three inputs")!(input01, input02, input03)!;

        /// <summary>True when the key is bound as a no-input action or as a function with up to two inputs.</summary>
        public static bool ContainsKey(string key) =>
            _action_binder00.ContainsKey(key) || _func_binder00.ContainsKey(key)
            || _func_binder01.ContainsKey(key) || _func_binder02.ContainsKey(key);

        private static TCallable Lookup<TCallable>(Dictionary<string, TCallable> table, string key, string kind)
        {
            if (table.TryGetValue(key, out var callable)) return callable;
            throw new KeyNotFoundException($"Nothing is bound under '{key}' as {kind}.");
        }

        internal static void ResetState()
        {
            _action_binder00 = new();
            _action_binder01 = new();
            _action_binder02 = new();
            _action_binder03 = new();
            _func_binder00 = new();
            _func_binder01 = new();
            _func_binder02 = new();
            _func_binder03 = new();
        }
    }
}
