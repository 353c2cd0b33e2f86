using Railspin.Engine;
using Railspin.Game.Scenes;

namespace Railspin.Game;

/// <summary>
/// The level's count of turns against par ("Turns 3 · par 5"); once the board is solved it shows
/// the turns of the solve against par, with a star when the board was solved in par without a hint.
/// </summary>
public sealed class TurnLabel : Behaviour
{
    public TurnCounter? counter;

    public Text? text;

    /// <summary>The star shown beside the label after a solve in par; set by the scene.</summary>
    public GameObject? star;

    protected override void OnEnable()
    {
        if (counter != null)
        {
            counter.Changed += Refresh;
        }
    }

    protected override void OnDisable()
    {
        if (counter != null)
        {
            counter.Changed -= Refresh;
        }
    }

    protected override void Start() => Refresh();

    /// <summary>True when the solve came in par without a hint.</summary>
    public bool AtPar => counter != null && counter.Solved && !counter.SolvedWithHint && counter.Par >= 0 && counter.Turns <= counter.Par;

    public void Refresh()
    {
        if (counter == null || text == null)
        {
            return;
        }

        text.Value = counter.Solved
            ? ComfortTexts.Solved(counter.Turns, counter.Par, counter.SolvedWithHint)
            : ComfortTexts.Playing(counter.Turns, counter.Par);
        star?.SetActive(AtPar);
    }
}
