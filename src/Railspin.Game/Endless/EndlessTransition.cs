using System.Collections;
using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// The fades of a generated board: the overlay fades out when the board starts and back in when
/// the train has finished its run; then an endless run moves on to its next board (made while this
/// one was played; should it still be in the making, the screen stays dark until it is) and the
/// scene is built again around it, while the daily board goes back to the start scene. A daily
/// board solved without a hint keeps its fewest turns.
/// </summary>
public sealed class EndlessTransition : Behaviour
{
    /// <summary>Full-screen overlay whose opacity the fades drive.</summary>
    public CanvasGroup? canvasGroup;

    /// <summary>The board's turn counter, read when the daily board is solved.</summary>
    public TurnCounter? counter;

    /// <summary>The scene the end of the run goes to (a player's board goes back to the workshop); none for an endless run or the daily board.</summary>
    public string? returnScene;

    /// <summary>True until the end-of-board fade: a board makes at most one transition.</summary>
    public bool isTrans = true;

    private SteppedTask? _fadeOut;
    private bool _recorded;

    protected override void OnEnable() => Train.OnTrans += inFade;

    protected override void OnDisable() => Train.OnTrans -= inFade;

    protected override void Start() => _fadeOut = StartTask(LevelFades.FadeOut(this, canvasGroup));

    protected override void Update()
    {
        if (_recorded || counter == null || !counter.Solved)
        {
            return;
        }

        _recorded = true;
        EndlessRun run = EndlessRun.Of(Runtime);
        if (returnScene == null && run.Daily && !counter.SolvedWithHint)
        {
            EndlessRun.RecordDaily(Runtime.Prefs, run.Date, counter.Turns);
        }
    }

    /// <summary>Stops the opening fade and starts the closing one (the train's end-of-run event).</summary>
    public void inFade()
    {
        StopTask(_fadeOut);
        StartTask(FadeIn());
    }

    private IEnumerator FadeIn()
    {
        if (!isTrans)
        {
            yield break;
        }

        isTrans = false;
        IEnumerator fade = LevelFades.FadeIn(this, canvasGroup);
        while (fade.MoveNext())
        {
            yield return fade.Current;
        }

        if (returnScene != null)
        {
            GameManager.state = GameState.Playing;
            Runtime.Scenes.LoadScene(returnScene);
            yield break;
        }

        EndlessRun run = EndlessRun.Of(Runtime);
        if (run.Daily)
        {
            Runtime.Scenes.LoadScene(0);
            yield break;
        }

        while (!run.Advance(Runtime.Log))
        {
            yield return Wait.EndOfFrame;
        }

        GameManager.state = GameState.Playing;
        Runtime.Scenes.LoadScene(Runtime.Scenes.ActiveScene.BuildIndex);
    }
}
