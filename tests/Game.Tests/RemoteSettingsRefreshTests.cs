using Splashfield.Platform;
using Splashfield.Platform.Services;

namespace Splashfield.Game.Tests;

/// <summary>The game asks for the remote settings again when it comes back from the background.</summary>
[Collection("Engine")]
public sealed class RemoteSettingsRefreshTests : IDisposable
{
    private readonly GameTestHost _f = new(buildGame: true);
    private readonly FakeRemoteConfig _remote = new();

    public RemoteSettingsRefreshTests() => Services.RemoteConfig = _remote;

    public void Dispose() => _f.Dispose();

    private sealed class FakeRemoteConfig : IRemoteConfigService
    {
        public List<TimeSpan> Fetches { get; } = [];
        public TaskCompletionSource Pending { get; private set; } = new();

        public Task FetchAsync(TimeSpan cacheExpiration)
        {
            Fetches.Add(cacheExpiration);
            Pending = new TaskCompletionSource();
            return Pending.Task;
        }

        public Task<bool> ActivateAsync() => Task.FromResult(false);
        public IReadOnlyDictionary<string, RemoteConfigValue> AllValues { get; } = new Dictionary<string, RemoteConfigValue>();
    }

    [Fact]
    public void Coming_back_from_the_background_asks_for_fresh_settings_one_request_at_a_time()
    {
        _f.Host.Step(10);
        _f.Host.Pause();
        _f.Host.Step();
        Assert.Empty(_remote.Fetches); // nothing while away

        _f.Host.Resume();
        _f.Host.Step();
        Assert.Equal([TimeSpan.Zero], _remote.Fetches); // from the server, not from a cache

        // Away and back again while the first request is still out: it is not asked twice.
        _f.Host.Background(5);
        _f.Host.Step();
        Assert.Single(_remote.Fetches);

        // Off line: a warning, nothing lost, and the next return asks again.
        _remote.Pending.SetException(new HttpRequestException("no network"));
        _f.Host.Step(2);
        Assert.Contains(_f.Logs, l => l.Type == LogType.Warning && l.Message.Contains("remote settings could not be refreshed", StringComparison.Ordinal) && l.Message.Contains("no network", StringComparison.Ordinal));
        _f.Host.Background(5);
        _f.Host.Step();
        Assert.Equal(2, _remote.Fetches.Count);
        _remote.Pending.SetResult();
        _f.Host.Step(2);
        Assert.DoesNotContain(_f.Logs, l => l.Type is LogType.Error or LogType.Exception);
    }
}
