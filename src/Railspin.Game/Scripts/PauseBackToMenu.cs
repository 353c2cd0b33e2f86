using Railspin.Engine;

namespace Railspin.Game;

/// <summary>The pause panel's way out of a level: back to "MainMenu" at normal speed and unpaused.</summary>
public sealed class PauseBackToMenu : Behaviour
{
    public const string MainMenu = "MainMenu";

    /// <summary>
    /// Sets the time scale back to 1 and the game state to <see cref="GameState.Playing"/>, loads
    /// "MainMenu" and clears "GamePaused". The mixer's "Train" volume is left as the pause set it.
    /// </summary>
    public void LoadMainMenu()
    {
        Runtime.Time.TimeScale = 1f;
        GameManager.state = GameState.Playing;
        Runtime.Scenes.LoadScene(MainMenu);
        Runtime.Prefs.SetInt(PrefsKeys.GamePaused, 0);
    }
}
