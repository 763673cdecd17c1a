namespace Splashfield.Game.Skins;

/// <summary>What a quest asks for.</summary>
public enum QuestCondition
{
    /// <summary>Clear a number of bonus levels.</summary>
    Complete = 0,
}
