using System.Numerics;
using Railspin.Engine;
using Railspin.Game.Looks;

namespace Railspin.Game.Scenes;

/// <summary>The parts of a level's play comfort that tests look at.</summary>
public sealed class ComfortParts
{
    public required TurnCounter Counter { get; init; }

    public required BoardCursor Cursor { get; init; }

    public required LevelKeys Keys { get; init; }

    public required KeyboardFocus Focus { get; init; }

    public required ResetConfirm Confirm { get; init; }

    public required Button UndoButton { get; init; }

    public required Button RedoButton { get; init; }

    /// <summary>
    /// Pressing this only opens the question; ConfirmButton is the one wired to
    /// ResetConfirm.Confirm.
    /// </summary>
    public required Button ResetButton { get; init; }

    public required Button ConfirmButton { get; init; }

    public required Button CancelButton { get; init; }

    public required TurnLabel TurnLabel { get; init; }

    /// <summary>The first level's hint, or null in other levels.</summary>
    public GameObject? FirstSteps { get; init; }
}

/// <summary>
/// A level's play comfort: the turn counter and the board's cursor beside the puzzle manager, the
/// bottom bar with the undo button (left), the turns against par (centre, with the star of a solve in
/// par) and the reset button (right), the reset question in its own canvas over the level's
/// interface, the keyboard, and in the first level the first steps.
/// </summary>
public static class ComfortInterface
{
    private static readonly Vector2 BottomLeft = new(0, 0);
    /// <summary>
    /// Anchored to the right edge, so offsets from here must be negative in x to stay on screen.
    /// </summary>
    private static readonly Vector2 BottomRight = new(1, 0);

    /// <summary>Space between the undo and the redo button.</summary>
    private const float RedoGap = 12f;

    /// <summary>
    /// The turn counter's plate while playing fills the room between redo and reset (16 px from
    /// each), so it stands a little right of the middle; once solved, with the buttons gone, it is
    /// centred and as wide as before.
    /// </summary>
    private const float PlayingPlate = 536f;
    private const float PlayingShift = 76f;
    private const float SolvedPlate = 700f;

    public static ComfortParts Add(Runtime rt, IslandTheme theme, LevelWidgets widgets, GameManager manager, bool firstSteps)
    {
        GameObject holder = manager.GameObject;
        TurnCounter counter = holder.AddComponent<TurnCounter>();
        BoardCursor cursor = holder.AddComponent<BoardCursor>();
        cursor.counter = counter;

        GameObject canvas = widgets.Canvas;
        const float bottom = 40f + UiStyle.TouchTarget * 0.5f;
        var size = new Vector2(UiStyle.TouchTarget, UiStyle.TouchTarget);
        Button undo = UiStyle.Button(rt, canvas, "UndoButton", BottomLeft, new Vector2(40f + size.X * 0.5f, bottom), size,
            theme.Accent, Icons.Undo);
        undo.OnClick.AddListener(() => counter.Undo());
        Button redo = UiStyle.Button(rt, canvas, "RedoButton", BottomLeft, new Vector2(40f + size.X * 1.5f + RedoGap, bottom), size,
            theme.Accent, Icons.Redo);
        redo.OnClick.AddListener(() => counter.Redo());
        Button reset = UiStyle.Button(rt, canvas, "ResetButton", BottomRight, new Vector2(-40f - size.X * 0.5f, bottom), size,
            theme.Accent, Icons.Reset);
        UndoRedoLook undoRedo = holder.AddComponent<UndoRedoLook>();
        undoRedo.counter = counter;
        undoRedo.undo = undo;
        undoRedo.redo = redo;
        undoRedo.reset = reset;

        // Narrower while undo and redo stand on its left; as wide as before once they go with the solve.
        Image turnPlate = UiStyle.Panel(rt, canvas, "TurnPlate", UiStyle.BottomCenter, new Vector2(PlayingShift, bottom), new Vector2(PlayingPlate, 110), Palette.UiPanel, 55f);
        (string turnsKey, string[] turnsArguments) = ComfortTexts.Counter(0, -1, false, false);
        LocalizeTexts turnsLocalized = UiStyle.LocalizedLabel(rt, canvas, "TurnText", UiStyle.BottomCenter, new Vector2(PlayingShift, bottom),
            new Vector2(PlayingPlate - 40f, 100), turnsKey, 46f, arguments: turnsArguments);
        Text turns = turnsLocalized.GameObject.GetComponent<Text>()!;
        GameObject star = Ui.Element(rt, "ParStar", canvas, UiStyle.BottomCenter, new Vector2(0, bottom + 105f), new Vector2(90, 90));
        Image starImage = star.AddComponent<Image>();
        starImage.Sprite = new Sprite(Icons.Star);
        starImage.Color = Palette.Gold;
        starImage.RaycastTarget = false;
        star.SetActive(false);
        TurnLabel label = turns.GameObject.AddComponent<TurnLabel>();
        label.counter = counter;
        label.text = turns;
        label.localized = turnsLocalized;
        label.hideWhenSolved = new[] { undo.GameObject, redo.GameObject, reset.GameObject };
        label.widenWhenSolved = new[]
        {
            (turnPlate.GameObject.GetComponent<RectTransform>()!, SolvedPlate),
            (turns.GameObject.GetComponent<RectTransform>()!, SolvedPlate - 60f),
        };
        label.star = star;

        (ResetConfirm confirm, Button yes, Button no) = Confirm(rt, theme, counter);
        reset.OnClick.AddListener(() => confirm.Open());

        GameObject? hint = null;
        if (firstSteps)
        {
            // The goal and what a fixed piece is, then how to turn a piece.
            // A clear gap between the two, and a margin to the plate's edge, also where a language needs
            // every line of both boxes.
            // Above the board, under the key button: at the bottom it would hide the buffer stop it names.
            Image plate = UiStyle.Panel(rt, canvas, "FirstSteps", UiStyle.TopCenter, new Vector2(0, -470), new Vector2(960, 260), Palette.UiPanel, 50f);
            hint = plate.GameObject;
            UiStyle.LocalizedLabel(rt, hint, "FirstStepsGoal", UiStyle.Center, new Vector2(0, 52), new Vector2(920, 120), ComfortTexts.FirstGoal, 38f);
            UiStyle.LocalizedLabel(rt, hint, "FirstStepsText", UiStyle.Center, new Vector2(0, -72), new Vector2(920, 80), ComfortTexts.FirstSteps, 36f);
            hint.AddComponent<FirstSteps>().hint = hint;
        }

        KeyboardFocus focus = canvas.AddComponent<KeyboardFocus>();
        focus.handleKeys = false;
        canvas.AddComponent<RideSkip>().focus = focus;
        LevelKeys keys = canvas.AddComponent<LevelKeys>();
        keys.cursor = cursor;
        keys.counter = counter;
        keys.focus = focus;
        keys.confirm = confirm;
        keys.pauseButton = widgets.PauseButton;
        keys.resumeButton = widgets.ResumeButton;
        keys.pausePanel = widgets.PausePanel;

        return new ComfortParts
        {
            Counter = counter,
            Cursor = cursor,
            Keys = keys,
            Focus = focus,
            Confirm = confirm,
            UndoButton = undo,
            RedoButton = redo,
            ResetButton = reset,
            ConfirmButton = yes,
            CancelButton = no,
            TurnLabel = label,
            FirstSteps = hint,
        };
    }

    /// <summary>The reset question: a dim that catches every press, a plate with the question, and its two buttons.</summary>
    private static (ResetConfirm Confirm, Button Yes, Button No) Confirm(Runtime rt, IslandTheme theme, TurnCounter counter)
    {
        // Order 55 keeps the question below the options panel (60), the consent panels (65) and
        // the damaged level notice (80).
        GameObject canvas = UiStyle.Canvas(rt, "ResetCanvas", 55);
        GameObject panel = DimmedPanel.Create(canvas, "ResetConfirm");

        UiStyle.Panel(rt, panel, "ResetPlate", UiStyle.Center, new Vector2(0, 40), new Vector2(820, 520), LevelInterface.PausePlate, 70f);
        UiStyle.LocalizedLabel(rt, panel, "ResetQuestion", UiStyle.Center, new Vector2(0, 180), new Vector2(760, 170), ComfortTexts.ResetQuestion, 68f);
        // Centred at -190 and 190 with a width of 360, the two buttons span -370 to -10 and 10 to
        // 370: a gap of 20, inside the plate's 820.
        Button yes = UiStyle.LocalizedButton(rt, panel, "ResetYesButton", UiStyle.Center, new Vector2(-190, -60), new Vector2(360, 150),
            theme.Accent, Icons.Reset, ComfortTexts.ResetYes, 50f);
        Button no = UiStyle.LocalizedButton(rt, panel, "ResetNoButton", UiStyle.Center, new Vector2(190, -60), new Vector2(360, 150),
            IslandTheme.Ruins.Accent, Icons.Close, ComfortTexts.ResetNo, 50f);

        // Placed on the canvas, not the panel, so the component's own object stays active while
        // the panel is hidden.
        ResetConfirm confirm = canvas.AddComponent<ResetConfirm>();
        confirm.panel = panel;
        confirm.counter = counter;
        yes.OnClick.AddListener(confirm.Confirm);
        no.OnClick.AddListener(confirm.Cancel);
        // DimmedPanel.Create returns a visible panel whose dim takes every press, so without this
        // the level would start covered.
        panel.SetActive(false);
        return (confirm, yes, no);
    }
}
