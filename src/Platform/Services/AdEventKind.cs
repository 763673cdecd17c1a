namespace Splashfield.Platform.Services;

/// <summary>What happened to an ad of one format.</summary>
public enum AdEventKind
{
    /// <summary>An ad is ready to show (a banner: loaded and shown if displayed).</summary>
    Loaded = 0,
    LoadFailed = 1,
    /// <summary>Rewarded videos loaded by the service itself: none is available any more.</summary>
    Unavailable = 2,
    Opened = 3,
    /// <summary>A full-screen ad was shown and paid for.</summary>
    ShowSucceeded = 4,
    ShowFailed = 5,
    Clicked = 6,
    /// <summary>A rewarded video granted its reward.</summary>
    Rewarded = 7,
    Closed = 8,
}
