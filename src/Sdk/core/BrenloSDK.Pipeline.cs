namespace com.brenlo.sdk;

public static partial class BrenloSDK
{
    /// <summary>
    /// A reusable gate: every success condition must hold and no fail condition may, then the success
    /// callbacks run; otherwise the fail callbacks run. Evaluated on demand or once per frame while
    /// bound to the per-frame event. Run-once (the default) pipelines are spent after their first
    /// completed evaluation.
    /// </summary>
    internal sealed class Pipeline
    {
        // Bound pipelines live here so nobody else has to hold them.
        private static HashSet<Pipeline> _eventCache = new();

        private readonly List<Func<bool>> _successPreconditions = new();
        // Accepted for callers that have them; no evaluation consults them.
        private readonly List<Func<string, bool>> _successStringInputPreconditions = new();
        private readonly List<Func<bool>> _failPreconditions = new();
        private readonly List<Action?> _successCallbacks = new();
        private readonly List<Action?> _failCallbacks = new();
        private bool _runOnce = true;
        private bool _evaluated;
        private readonly Action _evaluate;

        private Pipeline()
        {
            _evaluate = Evaluate;
        }

        internal static int BoundCount => _eventCache.Count;
        internal static bool IsBound(Pipeline pipeline) => _eventCache.Contains(pipeline);
        internal int StringConditionCount => _successStringInputPreconditions.Count;

        public static Pipeline Create() => new();

        public Pipeline AddSuccessCondition(Func<bool> preCondition)
        {
            ArgumentNullException.ThrowIfNull(preCondition);
            _successPreconditions.Add(preCondition);
            return this;
        }

        public Pipeline AddSuccessCondition(Func<string, bool> preCondition)
        {
            ArgumentNullException.ThrowIfNull(preCondition);
            _successStringInputPreconditions.Add(preCondition);
            return this;
        }

        public Pipeline AddFailCondition(Func<bool> preCondition)
        {
            ArgumentNullException.ThrowIfNull(preCondition);
            _failPreconditions.Add(preCondition);
            return this;
        }

        public Pipeline AddSuccessCallback(Action? onSuccessAction)
        {
            _successCallbacks.Add(onSuccessAction);
            return this;
        }

        public Pipeline AddFailCallback(Action? onFailAction)
        {
            _failCallbacks.Add(onFailAction);
            return this;
        }

        public Pipeline SetRunOnce()
        {
            _runOnce = true;
            return this;
        }

        public Pipeline SetRunRepeatedly()
        {
            _runOnce = false;
            return this;
        }

        public Pipeline BindEvaluationToKoralUpdate()
        {
            _eventCache.Add(this);
            AddListener(BrenloEvent.Koral.ON_UPDATE, NO_FILTER_KEY, _evaluate, false);
            return this;
        }

        public Pipeline UnbindEvaluationFromKoralUpdate()
        {
            RemoveListener(BrenloEvent.Koral.ON_UPDATE, NO_FILTER_KEY, _evaluate);
            _eventCache.Remove(this);
            return this;
        }

        // Conditions and callbacks are walked with the list's own enumerator on purpose: adding to a
        // list while it is being walked aborts the evaluation instead of half-running new entries.
        public bool CheckIfAnyFailPreconditionsTrue()
        {
            if (_failPreconditions.Count == 0) return false;
            foreach (var condition in _failPreconditions)
                if (condition()) return true;
            return false;
        }

        public bool CheckIfAllSuccessPreconditionsTrue()
        {
            foreach (var condition in _successPreconditions)
                if (!condition()) return false;
            return true;
        }

        public void CallSuccessCallbacks()
        {
            foreach (var callback in _successCallbacks) callback?.Invoke();
        }

        public void CallFailCallbacks()
        {
            foreach (var callback in _failCallbacks) callback?.Invoke();
        }

        public void Evaluate()
        {
            if (_runOnce && _evaluated) return;
            if (!CheckIfAnyFailPreconditionsTrue() && CheckIfAllSuccessPreconditionsTrue())
            {
                // Marked first, so a success callback that evaluates a run-once pipeline again finds it spent.
                _evaluated = true;
                CallSuccessCallbacks();
            }
            else
            {
                CallFailCallbacks();
                _evaluated = true;
            }
        }

        internal static void ResetState() => _eventCache = new HashSet<Pipeline>();
    }
}
