namespace Splashfield.Platform.Tweening;

/// <summary>What a looping tween does at the end of each loop.</summary>
public enum LoopType
{
    /// <summary>Jump back to the start value and play forward again.</summary>
    Restart,
    /// <summary>Play backwards to the start value, then forward again, and so on.</summary>
    Yoyo,
}
