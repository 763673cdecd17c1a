namespace Splashfield.Platform.Services;

/// <summary>The social network client's start-up step.</summary>
public interface ISocialStartupHook
{
    bool IsInitialized { get; }
    void Initialize(Action? onInitialized);
    void ActivateApp();
}
