using Splashfield.Platform;

namespace com.brenlo.sdk;

public static partial class BrenloLevelTracking
{
    /// <summary>
    /// Samples the real-time frame rate once per second of foreground time while a level runs, and
    /// summarises the samples. A frame costs a few arithmetic steps and no allocation.
    /// </summary>
    public sealed class FPSTracker
    {
        public const string ALREADY_RUNNING = "FPS_TRACK_ALREADY_RUNNING!";
        private const float SAMPLE_SECONDS = 1f;

        private float _avgFPS;
        private int _counter;
        private bool _isSampleReady;
        private readonly List<int> _fpsSamples = new(64);
        // Started once and never completed: only its elapsed time, which leaves out the background, is read.
        private com.brenlo.sdk.Timer? _timer;
        private float _sampleStartedAt;
        private DateTime? _startTime;
        private DateTime? _endTime;
        private bool _running;
        private bool _listening;
        private readonly Action _onFrame;

        public FPSTracker() => _onFrame = FPSTracking;

        public bool IsRunning => _running;
        internal IReadOnlyList<int> Samples => _fpsSamples;

        public void StartFPSTracking()
        {
            if (_running) BrenloSDK.LogError(ALREADY_RUNNING);
            _running = true;
            Reset(true);
            _startTime = BrenloClock.UtcNow;
            if (_listening) return;
            _listening = true;
            BrenloSDK.AddListener(BrenloEvent.Koral.ON_UPDATE, _onFrame);
        }

        public void FinishFPSTracking()
        {
            _running = false;
            _endTime = BrenloClock.UtcNow;
            if (!_listening) return;
            _listening = false;
            BrenloSDK.RemoveListenerIfPresent(BrenloEvent.Koral.ON_UPDATE, _onFrame);
        }

        public void Reset(bool clearList)
        {
            _endTime = null;
            _avgFPS = 0;
            _counter = 0;
            _isSampleReady = false;
            if (clearList) _fpsSamples.Clear();
            if (_timer is null) _timer = new com.brenlo.sdk.Timer().SetDuration(float.MaxValue).Start();
            _sampleStartedAt = _timer.ElapsedTime;
        }

        /// <summary>Per-frame step: the running mean of this second's frame rate; closes the sample once the second is over.</summary>
        public void FPSTracking()
        {
            if (_timer is not null && !_isSampleReady && _timer.ElapsedTime - _sampleStartedAt >= SAMPLE_SECONDS) _isSampleReady = true;
            var sampleReady = _isSampleReady;
            // The real-time rate: with a time scale of 0 the scaled delta is 0 and says nothing.
            var delta = Time.UnscaledDeltaTime;
            if (delta > 0)
            {
                var c = _counter;
                _counter = c + 1;
                _avgFPS = 1f / delta / (c + 1) + _avgFPS * c / (c + 1);
            }
            if (!sampleReady) return;
            _isSampleReady = false;
            _fpsSamples.Add((int)Math.Round(_avgFPS, MidpointRounding.ToEven));
            Reset(false);
        }

        /// <summary>The statistics of the samples so far (-1 throughout when there are none).</summary>
        public Dictionary<string, object> ToParameters()
        {
            var samples = _fpsSamples.Count > 0 ? _fpsSamples.ToArray() : [-1];
            Array.Sort(samples);
            var n = samples.Length;
            long sum = 0;
            foreach (var s in samples) sum += s;
            var median = n % 2 == 1 ? samples[n / 2] : (int)(((long)samples[n / 2 - 1] + samples[n / 2]) / 2);
            var now = BrenloClock.UtcNow;
            return new Dictionary<string, object>
            {
                ["average_fps"] = (int)(sum / n),
                ["median_fps"] = median,
                ["min_fps"] = samples[0],
                ["max_fps"] = samples[n - 1],
                ["first_quartile_fps"] = samples[(int)Math.Ceiling(n * 0.25) - 1],
                ["third_quartile_fps"] = samples[(int)Math.Ceiling(n * 0.75) - 1],
                ["interval_start_ts"] = UnixSeconds(_startTime ?? now),
                ["interval_end_ts"] = UnixSeconds(_endTime ?? now),
            };
        }

        private static long UnixSeconds(DateTime utc) => new DateTimeOffset(DateTime.SpecifyKind(utc, DateTimeKind.Utc)).ToUnixTimeSeconds();

        /// <summary>Test hook: adds a finished sample.</summary>
        internal void AddSample(int fps) => _fpsSamples.Add(fps);
    }
}
