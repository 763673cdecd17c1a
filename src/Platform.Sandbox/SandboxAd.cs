using Splashfield.Platform.Services;

namespace Splashfield.Platform.Sandbox;

/// <summary>One full-screen ad on screen: what it is, how long it has been up, and whether it has rewarded.</summary>
public sealed class SandboxAd
{
    internal SandboxAd(int number, int kindNumber, AdFormat kind, string? placement, MediationAdInfo info, double closeAfterSeconds, double videoSeconds, int look)
    {
        Number = number;
        KindNumber = kindNumber;
        Kind = kind;
        Placement = placement;
        Info = info;
        CloseAfterSeconds = closeAfterSeconds;
        VideoSeconds = videoSeconds;
        Look = look;
    }

    /// <summary>1 for the first full-screen ad of the run, and so on.</summary>
    public int Number { get; }
    /// <summary>1 for the first ad of its kind in the run, and so on.</summary>
    public int KindNumber { get; }
    public AdFormat Kind { get; }
    public string? Placement { get; }
    public MediationAdInfo Info { get; }
    /// <summary>Seconds before the close button appears.</summary>
    public double CloseAfterSeconds { get; }
    /// <summary>Rewarded videos: seconds of video before the reward.</summary>
    public double VideoSeconds { get; }
    /// <summary>Real seconds the ad has been on screen.</summary>
    public double Elapsed { get; internal set; }
    public bool Rewarded { get; internal set; }
    public int Clicks { get; internal set; }
    internal int Look { get; }

    public bool CanClose => Elapsed >= CloseAfterSeconds;

    /// <summary>Rewarded videos: whole seconds left before the reward.</summary>
    public int SecondsLeft => (int)Math.Ceiling(Math.Max(0, VideoSeconds - Elapsed));
}
