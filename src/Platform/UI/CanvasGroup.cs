namespace Splashfield.Platform.UI;

/// <summary>Fades, disables or lets touches through a whole subtree.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>Starts a fresh group state here instead of combining with the groups above.</summary>
    public bool IgnoreParentGroups { get; set; }
}
