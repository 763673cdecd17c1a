using Splashfield.Game.Collectibles;

namespace Splashfield.Game.Levels;

/// <summary>Balls that wake up together.</summary>
public readonly record struct Group(Ball[] Balls);
