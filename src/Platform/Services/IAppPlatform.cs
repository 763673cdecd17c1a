namespace Splashfield.Platform.Services;

/// <summary>The app platform that the remote-config and analytics clients need before they start.</summary>
public interface IAppPlatform
{
    /// <summary>Checks (and where it can, repairs) what the platform's clients depend on.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();
}
