/*
 * Tests the coroutine runner, the readiness event and the HTTP GET routine of the static BrenloSDK
 * on a headless engine that advances only when a test calls Step. Each step is a frame of 0.1
 * seconds, so a 2-second wait takes about 20 steps. The GET tests run BrenloRuntime.GetRequest on
 * the runner, with StepUntil supplying frames while TinyHttpServer answers over a loopback socket.
 * The readiness tests send the names in ReadinessEvents and watch for ON_SDK_READY.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;
using com.brenlo.sdk;
using Splashfield.Platform;

namespace Splashfield.Sdk.Tests;

[Collection("Engine")]
public sealed class CoroutineRunnerTests
{
    /// <summary>
    /// xUnit creates the class anew for each test, so this starts a host before each one. The
    /// shared collection keeps the tests from running in parallel over static engine and SDK state.
    /// </summary>
    private readonly SdkTestHost _host = SdkTestHost.Start(new HeadlessOptions { FrameSeconds = 0.1f }, SdkTestHost.Core);

    [Fact]
    public void The_runner_is_offered_in_the_binder_and_announced()
    {
        Assert.True(BrenloSDK.IsEventEmitted(BrenloEvent.Koral.CoroutineRunner.ON_COROUTINE_RUNNER_READY));
        Assert.Same(BrenloCoroutineRunner.GetRunnerInstance(), BrenloSDK.CoroutineRunner);
        Assert.NotNull(Node.Find(BrenloCoroutineRunner.HostName));
    }

    /// <summary>
    /// 25 frames make 2.5 seconds, enough for either wait. At scale 0 only the real-time wait runs
    /// out; the next 25 frames at scale 1 finish the game-time wait, while real stays at 1 because
    /// its wait is over.
    /// </summary>
    [Fact]
    public void Game_time_waits_freeze_with_the_time_scale_and_real_time_waits_do_not()
    {
        var runner = BrenloSDK.CoroutineRunner;
        var game = 0;
        var real = 0;
        Time.TimeScale = 0;
        runner.DoAfterSeconds(2, () => game++);
        runner.DoAfterSecondsRealtime(2, () => real++);
        _host.Host.Step(25);
        Assert.Equal(0, game);
        Assert.Equal(1, real);

        Time.TimeScale = 1;
        _host.Host.Step(25);
        Assert.Equal(1, game);
        Assert.Equal(1, real);
    }

    /// <summary>
    /// With the limit at 4, the call itself makes test 1, two frames bring the count to 3 and the
    /// next frame makes it 4 and runs the callback. The two spare frames show that testing stops
    /// once the condition has held.
    /// </summary>
    [Fact]
    public void A_condition_is_tested_at_the_call_and_then_once_per_frame()
    {
        var runner = BrenloSDK.CoroutineRunner;
        var done = 0;
        runner.DoAfterCondition(() => true, () => done++);
        Assert.Equal(1, done);

        var tests = 0;
        runner.DoAfterCondition(() => ++tests >= 4, () => done++);
        _host.Host.Step(2);
        Assert.Equal(3, tests);
        Assert.Equal(1, done);
        _host.Host.Step(3);
        Assert.Equal(4, tests);
        Assert.Equal(2, done);
        runner.DoAfterCondition(() => true, null); // no callback is fine
    }

    /// <summary>
    /// 20 frames are 2 seconds, twice the wait, so an unstopped callback would have run. Stopping
    /// also marks the handle as done.
    /// </summary>
    [Fact]
    public void A_stopped_wait_never_calls_back()
    {
        var runner = BrenloSDK.CoroutineRunner;
        var called = false;
        var handle = runner.DoAfterSeconds(1, () => called = true);
        runner.StopCoroutine(handle);
        _host.Host.Step(20);
        Assert.False(called);
        Assert.True(handle.IsDone);
    }

    [Fact]
    public void Pending_routines_survive_scene_changes()
    {
        SceneManager.Register("sdk-runner-scene", _ => { });
        var steps = 0;
        // StartCoroutine runs Count up to its first yield at once, so steps is 1 before any frame.
        // The 12 frames add one each, giving 13 only if the scene load neither drops nor restarts
        // the routine.
        BrenloSDK.CoroutineRunner.StartCoroutine(Count());
        IEnumerator Count()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
        var called = false;
        BrenloSDK.CoroutineRunner.DoAfterSeconds(1, () => called = true);
        SceneManager.LoadScene("sdk-runner-scene");
        _host.Host.Step(12);
        Assert.True(called);
        Assert.Equal(13, steps);
        Assert.NotNull(Node.Find(BrenloCoroutineRunner.HostName));
    }

    /// <summary>
    /// The first test of the condition happens inside the DoAfterCondition call, so it throws
    /// there. The failure goes to the log and not to the caller.
    /// </summary>
    [Fact]
    public void A_failing_routine_ends_without_calling_back()
    {
        var called = false;
        using var log = new LogCapture();
        BrenloSDK.CoroutineRunner.DoAfterCondition(() => throw new InvalidOperationException("bad condition"), () => called = true);
        _host.Host.Step(3);
        Assert.False(called);
        Assert.Contains(log.Errors, e => e.Contains("bad condition"));
    }

    // ---- readiness ----------------------------------------------------------------------

    private static readonly string[] ReadinessEvents =
    [
        BrenloEvent.Advertisement.ON_SDK_INITIALIZED_EVENT, BrenloEvent.RemoteConfig.FETCHING_COMPLETED,
        BrenloEvent.InternalAppTracking.APP_TRACKER_INITIALIZED, BrenloEvent.Analytics.ANALYTICS_INITIALIZED,
    ];

    [Theory]
    [InlineData(false, 12)] // the last event lands before the frame's evaluation
    [InlineData(true, 13)]  // ... or after it
    public void OnSDKReady_is_sent_once_in_the_first_frame_with_all_four(bool lastAfterEvaluation, int expectedFrame)
    {
        var readyFrames = new List<int>();
        BrenloSDK.AddListener(BrenloEvent.ON_SDK_READY, () => readyFrames.Add(Time.FrameCount));
        // The events are spread over frames 3, 5, 9 and 12, so the check must still count the
        // early ones in later frames. In frame 12 a sender placed behind the check is too late for
        // that frame, which is why the appended case expects 13.
        var arrivals = new Dictionary<int, string> { [3] = ReadinessEvents[0], [5] = ReadinessEvents[1], [9] = ReadinessEvents[2], [12] = ReadinessEvents[3] };
        _host.Host.Step(); // the host's start binds the readiness check in the first frame
        // Before the readiness check (order 0) or after it (appended) in the frame's update event.
        Action send = () => { if (arrivals.TryGetValue(Time.FrameCount, out var name)) BrenloSDK.SendSDKEvent(name); };
        if (lastAfterEvaluation) BrenloSDK.AddListener(BrenloEvent.Koral.ON_UPDATE, send);
        else BrenloSDK.AddListener(BrenloEvent.Koral.ON_UPDATE, send, 0u);

        _host.Host.Step(19);
        Assert.Equal([expectedFrame], readyFrames);
        Assert.Equal(0, BrenloSDK.Pipeline.BoundCount);
    }

    /// <summary>
    /// The sends, the consuming and the sweep all come before the first step, so the check finds
    /// three names and not four. Sending the fourth again completes the set.
    /// </summary>
    [Fact]
    public void A_consumed_readiness_event_delays_OnSDKReady_until_it_is_sent_again()
    {
        var ready = 0;
        BrenloSDK.AddListener(BrenloEvent.ON_SDK_READY, () => ready++);
        foreach (var name in ReadinessEvents.Take(3)) BrenloSDK.SendSDKEvent(name);
        BrenloSDK.SendSDKEvent(ReadinessEvents[3]);
        BrenloSDK.ConsumeIfEmitted(ReadinessEvents[3]);
        BrenloSDK.RemoveConsumedEvents();

        _host.Host.Step(5);
        Assert.Equal(0, ready);
        BrenloSDK.SendSDKEvent(ReadinessEvents[3]);
        _host.Host.Step(5);
        Assert.Equal(1, ready);
    }

    [Fact]
    public void Without_every_event_OnSDKReady_never_comes()
    {
        foreach (var name in ReadinessEvents.Skip(1)) BrenloSDK.SendSDKEvent(name);
        _host.Host.Step(50);
        Assert.False(BrenloSDK.IsEventEmitted(BrenloEvent.ON_SDK_READY));
    }

    // ---- HTTP GET -----------------------------------------------------------------------

    [Fact]
    public async Task GetRequest_hands_over_the_answer_and_then_releases_it()
    {
        using var server = new TinyHttpServer("200 OK", "DE");
        BrenloWebRequest? finished = null;
        BrenloSDK.CoroutineRunner.StartCoroutine(BrenloRuntime.GetRequest(server.Url + "country", r =>
        {
            finished = r;
            Assert.True(r.IsDone);
            Assert.True(r.IsSuccess);
            Assert.Equal(200, r.ResponseCode);
            Assert.Equal("DE", r.Text);
        }));
        StepUntil(() => finished is not null);
        Assert.NotNull(finished);
        Assert.StartsWith("GET /country HTTP/1.1", await server.RequestLine);
    }

    /// <summary>
    /// A null status means that no server is started: the connection fails without any HTTP status,
    /// and the response code stays 0.
    /// </summary>
    public static TheoryData<string?, long> FailedAnswers => new()
    {
        { "404 Not Found", 404 },
        { "500 Internal Server Error", 500 },
        { null, 0 }, // nobody listening
    };

    [Theory]
    [MemberData(nameof(FailedAnswers))]
    public void A_failed_request_is_a_result_not_an_error(string? status, long code)
    {
        using var server = status is null ? null : new TinyHttpServer(status, "nope");
        var url = server?.Url ?? $"http://127.0.0.1:{TinyHttpServer.FreePort()}/";
        BrenloWebRequest? finished = null;
        BrenloSDK.CoroutineRunner.StartCoroutine(BrenloRuntime.GetRequest(url, r => finished = r));
        StepUntil(() => finished is not null);
        Assert.NotNull(finished);
        Assert.False(finished!.IsSuccess);
        Assert.Equal(code, finished.ResponseCode);
        Assert.NotNull(finished.Error);
    }

    /// <summary>
    /// No frame is stepped, so the callback must run before StartCoroutine returns. Data has to be
    /// empty and not null, even for a refused address.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/x")]
    public void Only_web_addresses_are_requested(string url)
    {
        BrenloWebRequest? finished = null;
        BrenloSDK.CoroutineRunner.StartCoroutine(BrenloRuntime.GetRequest(url, r => finished = r));
        Assert.NotNull(finished); // refused at once, reported as a failed request
        Assert.False(finished!.IsSuccess);
        Assert.Empty(finished.Data);
    }

    /// <summary>
    /// The wait here is on the routine, not on the callback, because the callback throws. Its
    /// exception shows up in the log and does not come out of Step.
    /// </summary>
    [Fact]
    public void A_failing_completion_still_releases_the_request_and_ends_the_routine()
    {
        using var server = new TinyHttpServer("200 OK", "x");
        BrenloWebRequest? seen = null;
        using var log = new LogCapture();
        var routine = BrenloSDK.CoroutineRunner.StartCoroutine(BrenloRuntime.GetRequest(server.Url, r => { seen = r; throw new InvalidOperationException("consumer"); }));
        StepUntil(() => routine.IsDone);
        Assert.NotNull(seen);
        Assert.Contains(log.Errors, e => e.Contains("consumer"));
    }

    /// <summary>
    /// Steps frames until the condition holds or 20 seconds of wall time have passed. Running out
    /// of time is not a failure here, so the callers assert on the outcome afterwards.
    /// </summary>
    private void StepUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done() && DateTime.UtcNow < deadline)
        {
            _host.Host.Step();
            Thread.Sleep(5); // the answer comes from a socket on another thread
        }
    }

    /// <summary>Answers one HTTP request on 127.0.0.1 with a fixed status and body.</summary>
    private sealed class TinyHttpServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly TaskCompletionSource<string> _requestLine = new();

        /// <summary>
        /// The listener starts before its endpoint is read, because port 0 is replaced by a real
        /// port only on binding. Serve is not awaited; its outcome comes back through RequestLine.
        /// </summary>
        public TinyHttpServer(string status, string body)
        {
            _listener.Start();
            Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
            _ = Serve(status, body);
        }

        public string Url { get; }
        public Task<string> RequestLine => _requestLine.Task;

        /// <summary>
        /// Binds to a port the system picks to learn its number, then stops, so that the caller
        /// gets an address where this listener no longer answers.
        /// </summary>
        public static int FreePort()
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            return port;
        }

        private async Task Serve(string status, string body)
        {
            try
            {
                using var client = await _listener.AcceptTcpClientAsync();
                using var stream = client.GetStream();
                var reader = new StreamReader(stream, Encoding.ASCII);
                var first = await reader.ReadLineAsync() ?? "";
                _requestLine.TrySetResult(first);
                // Skips the headers. A blank line ends them and null means the stream has ended;
                // either one stops the loop.
                while (!string.IsNullOrEmpty(await reader.ReadLineAsync())) { }
                var bytes = Encoding.UTF8.GetBytes(body);
                // Content-Length must count the encoded bytes, not the characters, since the two
                // differ for non-ASCII text.
                var head = $"HTTP/1.1 {status}\r\nContent-Type: text/plain\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                await stream.WriteAsync(bytes);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException)
            {
                // A pending accept ends up here when Dispose stops the listener. If the request
                // line was already recorded, the Try form leaves that result in place.
                _requestLine.TrySetException(e);
            }
        }

        public void Dispose() => _listener.Stop();
    }
}
