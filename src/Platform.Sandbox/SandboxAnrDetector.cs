using Splashfield.Platform.Services;

namespace Splashfield.Platform.Sandbox;

/// <summary>The not-responding detector: on the desktop it only records that it was asked to run.</summary>
public sealed class SandboxAnrDetector : IAnrDetector
{
    public bool Created { get; private set; }
    public bool Started { get; private set; }

    public void Create() => Created = true;

    public void Start()
    {
        if (!Created) Debug.LogError("[Sandbox ANR] start was called before create.");
        Started = true;
    }
}
