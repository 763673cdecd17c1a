namespace Splashfield.Platform.Rendering;

/// <summary>
/// A drawable or render setting that is listed in <see cref="RenderWorld"/> exactly while it is
/// enabled and its node is active in the hierarchy.
/// </summary>
public abstract class RenderComponent : Component
{
    private bool _enabled = true;
    private bool _nodeActive;
    internal int Slot = -1;
    internal int Generation = -1;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Refresh();
        }
    }

    /// <summary>True while listed: enabled and on an active node.</summary>
    public bool IsVisible => _enabled && _nodeActive && !IsDestroyed;

    protected internal override void OnNodeActiveChanged(bool active)
    {
        _nodeActive = active;
        Refresh();
    }

    protected internal override void OnComponentDestroyed()
    {
        _nodeActive = false;
        Refresh();
    }

    private protected override void ResetClonedState()
    {
        Slot = -1;
        Generation = -1;
        _nodeActive = false;
        ResetCopy();
    }

    /// <summary>Clears per-instance state a copy must not share.</summary>
    private protected virtual void ResetCopy() { }

    private void Refresh()
    {
        RenderWorld.Sync();
        var listed = Slot >= 0 && Generation == RenderWorld.Generation;
        if (IsVisible && !listed)
        {
            Slot = -1;
            Join();
            OnShown();
        }
        else if (!IsVisible && listed)
        {
            Leave();
            OnHidden();
        }
    }

    private protected abstract void Join();
    private protected abstract void Leave();
    private protected virtual void OnShown() { }
    private protected virtual void OnHidden() { }
}
