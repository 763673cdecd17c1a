using Splashfield.Game.Collectibles;
using Splashfield.Game.Painting;

namespace Splashfield.Game.Placement;

/// <summary>Where one delivered collectible flies: a splash, and whether it only marks it taken (fake) or opens it.</summary>
public readonly record struct PlacementTarget<TSplash>(TSplash Splash, bool IsFake);
