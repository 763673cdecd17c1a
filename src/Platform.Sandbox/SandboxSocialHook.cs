/*
 * Keeps an initialised flag and a count of activations, which rises only for calls made after
 * Initialize.
 */
using Splashfield.Platform.Services;

namespace Splashfield.Platform.Sandbox;

/// <summary>The social network client's start-up: initialises at once and remembers that it did.</summary>
public sealed class SandboxSocialHook : ISocialStartupHook
{
    public bool IsInitialized { get; private set; }
    public int Activations { get; private set; }

    public void Initialize(Action? onInitialized)
    {
        IsInitialized = true;
        // The flag is already set when this callback runs a frame later, so the callback can call
        // ActivateApp.
        if (onInitialized is not null) MainThread.PostAfterFrames(1, onInitialized);
    }

    public void ActivateApp()
    {
        if (!IsInitialized) Debug.LogError("[Sandbox Social] ActivateApp before Initialize; the real client ignores it.");
        else Activations++;
    }
}
