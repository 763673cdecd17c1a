namespace Splashfield.Game.Progression;

/// <summary>Where the level loop is: idle, laying a level out, or completing one.</summary>
public enum LevelManagerState
{
    None = 0,
    StartState = 1,
    CompleteState = 2,
}
