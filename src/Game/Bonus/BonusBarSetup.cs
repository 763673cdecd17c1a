using Splashfield.Game.Skins;

namespace Splashfield.Game.Bonus;

/// <summary>The bonus overlay's quest bar at the start of a run: segments, filled segments, skin shown.</summary>
public readonly record struct BonusBarSetup(int Count, int CurrentCounter, SkinData Skin);
