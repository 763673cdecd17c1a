namespace Splashfield.Game.State;

/// <summary>What the player is doing: waiting for the first move, playing, or looking at a full-screen interface.</summary>
public enum GameState
{
    Pause = 0,
    Game = 1,
    UI = 2,
}
