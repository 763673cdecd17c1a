using Splashfield.Game.Skins;

namespace Splashfield.Game.Screens;

/// <summary>The two quest bars of the end screen: segment counts, filled steps and skins; a count of 0 hides a bar.</summary>
public readonly record struct EndScreenBars(
    int CurrentQuestBarCount,
    int CurrentQuestStep,
    int NextQuestBarCount,
    int NextQuestStep,
    SkinData? CurrentSkin,
    SkinData? NextSkin);
