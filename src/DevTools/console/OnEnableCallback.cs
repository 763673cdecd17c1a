using Splashfield.Platform;

namespace Splashfield.DevTools.Console;

/// <summary>Runs one action each time its node becomes visible.</summary>
public sealed class OnEnableCallback : Behaviour
{
    private Action? _onEnable;

    public void SetCallback(Action onEnable) => _onEnable = onEnable;

    protected override void OnEnable()
    {
        if (_onEnable is null) return;
        try { _onEnable(); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
