namespace Railspin.Game;

/// <summary>The state of the level on screen, shared by the pieces, the puzzle manager and the train.</summary>
public enum GameState
{
    Playing = 0,
    Finish = 1,
    Running = 2,
    Pause = 3,
}
