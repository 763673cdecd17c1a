using Splashfield.Platform;

namespace com.brenlo.sdk;

/// <summary>The persistent object the attribution client lives on.</summary>
public sealed class AdjustHost : Behaviour
{
}
