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

    /// <summary>The localized label on the same object, whose key and numbers this component sets.</summary>
    public LocalizeTexts? localized;

    /// <summary>The star shown beside the label after a solve in par; set by the scene.</summary>
    public GameObject? star;

    /// <summary>The undo and reset buttons: they go once the board is solved, when there is nothing left to take back.</summary>
    public GameObject[] hideWhenSolved = Array.Empty<GameObject>();

    /// <summary>The plate and the text, widened and centred once the board is solved (the buttons beside them have gone): each rectangle and its solved width.</summary>
    public (RectTransform Rect, float Width)[] widenWhenSolved = Array.Empty<(RectTransform, float)>();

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
        if (counter == null || localized == null)
        {
            return;
        }

        (string key, string[] arguments) = ComfortTexts.Counter(counter.Turns, counter.Par, counter.Solved, counter.SolvedWithHint);
        localized.arguments = arguments;
        localized.UpdateKey(key);
        star?.SetActive(AtPar);
        if (counter.Solved)
        {
            foreach (GameObject go in hideWhenSolved)
            {
                go.SetActive(false);
            }

            foreach ((RectTransform rect, float width) in widenWhenSolved)
            {
                rect.SizeDelta = new System.Numerics.Vector2(width, rect.SizeDelta.Y);
                rect.AnchoredPosition = new System.Numerics.Vector2(0f, rect.AnchoredPosition.Y);
            }
        }
    }
}
