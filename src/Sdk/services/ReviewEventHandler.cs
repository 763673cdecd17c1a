using Splashfield.Platform;

namespace com.brenlo.sdk;

/// <summary>The persistent object the review client reports through; it has no behaviour of its own here.</summary>
public sealed class ReviewEventHandler : Behaviour
{
}
