/*
 * Completes the dependency check through a MainThread callback after the configured delay, with
 * the status that the settings held when the check was called.
 */
using Splashfield.Platform.Services;

namespace Splashfield.Platform.Sandbox;

/// <summary>The app platform: answers the dependency check with the configured status after a short delay.</summary>
public sealed class SandboxAppPlatform : IAppPlatform
{
    private readonly SandboxSettings.AppPlatformSettings _settings;

    public SandboxAppPlatform(SandboxSettings.AppPlatformSettings settings) => _settings = settings;

    /// <summary>
    /// Letter case is ignored; missing or unknown text counts as Available.
    /// </summary>
    public DependencyStatus Status =>
        Enum.TryParse<DependencyStatus>(_settings.Status, ignoreCase: true, out var status) ? status : DependencyStatus.Available;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var source = new TaskCompletionSource<DependencyStatus>();
        var status = Status;
        // The task completes only when this callback runs, so blocking on it in the thread that
        // runs MainThread callbacks would never end.
        MainThread.PostAfter(_settings.DelaySeconds, () => source.TrySetResult(status));
        return source.Task;
    }
}
