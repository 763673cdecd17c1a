using Splashfield.Platform;

namespace com.brenlo.sdk;

/// <summary>The persistent object the game-analytics client lives on.</summary>
public sealed class GameAnalyticsHost : Behaviour
{
}
