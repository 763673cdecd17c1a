namespace Splashfield.Game.Skins;

/// <summary>The quest that unlocks a skin: clear <see cref="CompleteTimes"/> bonus levels.</summary>
public sealed record QuestData
{
    public QuestCondition QuestCondition { get; init; } = QuestCondition.Complete;
    public int CompleteTimes { get; init; }
}
