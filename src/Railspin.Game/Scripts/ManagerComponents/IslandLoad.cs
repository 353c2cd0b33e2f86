using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// The island picker. When its scene starts it reads the story progress and locks the islands the
/// player has not reached yet; each island button opens that island's level menu.
/// </summary>
public sealed class IslandLoad : Behaviour
{
    /// <summary>The desert island opens with this much progress, two levels before its first level.</summary>
    public const int DesertOpensAt = 30;

    /// <summary>The ruins open with this much progress, two levels before their first level.</summary>
    public const int RuinsOpensAt = 62;

    /// <summary>The snow island opens with this much progress, one level before its first level.</summary>
    public const int SnowtimeOpensAt = 95;

    public Button? forestIsland;
    public Button? desertIsland;
    public Button? ruinsIsland;
    public Button? snowtimesIsland;

    /// <summary>"LevelComplete" as read when the picker started.</summary>
    public int _lvlCompleteCount;

    protected override void Start()
    {
        _lvlCompleteCount = PrefsKeys.ReadLevelComplete(Runtime.Prefs);

        // Islands only ever get locked here; the scene decides how every button starts, and the
        // forest is always open.
        if (_lvlCompleteCount < DesertOpensAt)
        {
            Lock(desertIsland);
        }

        if (_lvlCompleteCount < RuinsOpensAt)
        {
            Lock(ruinsIsland);
        }

        if (_lvlCompleteCount < SnowtimeOpensAt)
        {
            Lock(snowtimesIsland);
        }
    }

    /// <summary>Opens one of the four island menus; any other name is ignored.</summary>
    public void levelMenuLoad(string name)
    {
        switch (name)
        {
            case "ForestMenu":
            case "DesertMenu":
            case "RuinsMenu":
            case "SnowtimeMenu":
                Runtime.Scenes.LoadScene(name);
                break;
        }
    }

    /// <summary>
    /// The number the level shows ("#n") that opens an island at <paramref name="opensAt"/>: solving
    /// the level at build index n moves the progress to n + 1, and a level shows its build index − 1.
    /// </summary>
    public static int OpeningLevelNumber(int opensAt) => opensAt - 2;

    private static void Lock(Button? button)
    {
        if (button != null)
        {
            button.Interactable = false;
            // A locked island says so, and what opens it.
            button.GetComponent<LockedNote>()?.Show(true);
        }
    }
}
