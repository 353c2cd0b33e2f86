using Railspin.Engine;

namespace Railspin.Game;

/// <summary>The pause panel's way out of a level: back to the menu it came from ("MainMenu" for the story and the arcade) at normal speed and unpaused.</summary>
public sealed class PauseBackToMenu : Behaviour
{
    public const string MainMenu = "MainMenu";

    /// <summary>
    /// The scene the way out leads to: the island menu for the story and the arcade; the scene a
    /// generated board was started from (the start scene, or the workshop for a player's board).
    /// </summary>
    public string menuScene = MainMenu;

    /// <summary>
    /// Sets the time scale back to 1 and the game state to <see cref="GameState.Playing"/>, loads
    /// <see cref="menuScene"/> ("MainMenu" unless the scene says otherwise) and clears "GamePaused". The mixer's "Train" volume is left as the pause set it.
    /// </summary>
    public void LoadMainMenu()
    {
        Runtime.Time.TimeScale = 1f;
        GameManager.state = GameState.Playing;
        Runtime.Scenes.LoadScene(menuScene);
        Runtime.Prefs.SetInt(PrefsKeys.GamePaused, 0);
    }
}
