using System.Globalization;
using System.Numerics;
using Railspin.Engine;
using Railspin.Game.Generation;

namespace Railspin.Game.Workshop;

/// <summary>The workshop's tools: the pieces to place, and the eraser.</summary>
public enum WorkshopTool
{
    Start,
    End,
    Straight,
    Curve,
    Crossing,
    Clue,
    Erase,
}

/// <summary>
/// The workshop's bench: the board on it drawn cell by cell, a cursor, and the tools. A click on a
/// cell places the chosen piece there, or turns it when that piece already stands there (the
/// eraser takes it away); a right click turns. Keys: the arrows move the cursor, 1 to 7 choose a
/// tool, Space uses it at the cursor, R turns, Backspace erases, Enter tests; + and - make the board
/// taller or shorter, &gt; and &lt; wider or narrower; Ctrl+Z undoes the last change (placing,
/// turning, erasing, a size, clearing, opening a board) and Ctrl+Y (or Ctrl+Shift+Z) makes it again;
/// Esc goes back to the start. The test marks every opening that meets no rail (and every piece off
/// the train's way) and names the first one's cell.
/// </summary>
public sealed class WorkshopEditor : Behaviour
{
    public WorkshopBoard board = new();

    /// <summary>The changes undo and redo go through; the scene gives the session's, so that they outlast a test drive.</summary>
    public WorkshopHistory history = new();

    /// <summary>The undo and redo buttons, usable only while there is something to undo or redo.</summary>
    public Button? undoButton;
    public Button? redoButton;

    public WorkshopTool tool = WorkshopTool.Straight;

    public int cursorRow;
    public int cursorCol;

    /// <summary>False while a panel over the bench takes the keys.</summary>
    public bool keysActive = true;

    public Camera? boardCamera;

    /// <summary>The status line under the board: a localized label whose key and numbers the editor sets.</summary>
    public LocalizeTexts? status;

    /// <summary>The cursor's frame and the markers of openings, drawn over the board on the canvas.</summary>
    public RectTransform? cursorFrame;
    public List<RectTransform> markers = new();

    /// <summary>The tool buttons, in the order of <see cref="WorkshopTool"/>, and the size labels.</summary>
    public List<Button> toolButtons = new();
    public LocalizeTexts? acrossLabel;
    public LocalizeTexts? upLabel;

    /// <summary>Called with the board when a test finds it closed.</summary>
    public event Action<WorkshopCheckResult>? Closed;

    /// <summary>Called when the board changed (the size or a piece).</summary>
    public event Action? Changed;

    private readonly List<(Vector3 World, bool Edge)> _marks = new();
    private readonly Dictionary<(int, int), GameObject> _pieces = new();
    private GameObject? _cellsRoot;
    private GameObject? _piecesRoot;
    private MeshRenderer? _tiles;
    private bool _keysBefore;

    /// <summary>The last test's result; null once the board changed.</summary>
    public WorkshopCheckResult? LastCheck { get; private set; }

    protected override void Start()
    {
        Rebuild();
        SetStatus("workshop_hint");
        ShowHistory();
    }

    /// <summary>Uses the tool on a cell (a click).</summary>
    public void Apply(int row, int col)
    {
        cursorRow = row;
        cursorCol = col;
        if (tool == WorkshopTool.Erase)
        {
            _ = Change(() => board.Erase(row, col));
            return;
        }

        PieceKind kind = KindOf(tool);
        PlacedPiece? there = board.At(row, col);
        bool replaces = there != null && there.Value.Kind != kind;
        if (Change(() => there != null && there.Value.Kind == kind ? board.Turn(row, col) : board.Place(row, col, kind)) && replaces)
        {
            // Another tool's piece stood there: say so, and how to have it back.
            SetStatus("workshop_replaced");
        }
    }

    /// <summary>Takes the piece away from a cell (Backspace).</summary>
    public void EraseAt(int row, int col)
    {
        cursorRow = row;
        cursorCol = col;
        _ = Change(() => board.Erase(row, col));
    }

    /// <summary>Takes every piece off the board (its size stays); undo brings them back.</summary>
    public void ClearBoard() => _ = Change(() =>
    {
        bool any = board.Count > 0;
        board.Clear();
        return any;
    });

    /// <summary>Puts a saved board on the bench in place of the one there; undo brings that one back.</summary>
    public void Open(WorkshopBoard other)
    {
        BoardSnapshot before = WorkshopHistory.Take(board);
        board.Restore(WorkshopHistory.Take(other));
        history.Changed(before);
        AfterChange(sizeChanged: true);
    }

    /// <summary>Goes back one change (Ctrl+Z); false when there is none.</summary>
    public bool Undo()
    {
        (int rows, int cols) = (board.Rows, board.Cols);
        if (!history.Undo(board))
        {
            return false;
        }

        AfterChange(rows != board.Rows || cols != board.Cols);
        return true;
    }

    /// <summary>Makes the last undone change again (Ctrl+Y); false when there is none.</summary>
    public bool Redo()
    {
        (int rows, int cols) = (board.Rows, board.Cols);
        if (!history.Redo(board))
        {
            return false;
        }

        AfterChange(rows != board.Rows || cols != board.Cols);
        return true;
    }

    /// <summary>Makes a change to the board, kept for undo when it changed something; true when it did.</summary>
    private bool Change(Func<bool> edit)
    {
        BoardSnapshot before = WorkshopHistory.Take(board);
        if (!edit())
        {
            return false;
        }

        history.Changed(before);
        Edit(true);
        return true;
    }

    /// <summary>Turns the piece on a cell a quarter turn (a right click, R).</summary>
    public void TurnAt(int row, int col)
    {
        cursorRow = row;
        cursorCol = col;
        _ = Change(() => board.Turn(row, col));
    }

    public void Resize(int rows, int cols)
    {
        BoardSnapshot before = WorkshopHistory.Take(board);
        board.Resize(rows, cols);
        if (board.Rows != before.Rows || board.Cols != before.Cols || board.Count != before.Pieces.Count)
        {
            history.Changed(before);
        }

        AfterChange(sizeChanged: true);
    }

    /// <summary>The bench after its board changed as a whole (undo, redo, a new size, an opened board).</summary>
    private void AfterChange(bool sizeChanged)
    {
        cursorRow = Math.Min(cursorRow, board.Rows - 1);
        cursorCol = Math.Min(cursorCol, board.Cols - 1);
        if (sizeChanged)
        {
            Rebuild();
        }

        Edit(true);
    }

    public void ChooseTool(WorkshopTool chosen)
    {
        tool = chosen;
        ShowTools();
        ToolChosen?.Invoke(chosen);
    }

    /// <summary>Called with the tool when one is chosen.</summary>
    public event Action<WorkshopTool>? ToolChosen;

    /// <summary>Tests the board: closed, or where it is open.</summary>
    public WorkshopCheckResult Test()
    {
        WorkshopCheckResult check = WorkshopCheck.Check(board);
        LastCheck = check;
        _marks.Clear();
        foreach (Opening o in check.Openings)
        {
            Vector3 centre = CellCentre(o.Row, o.Col);
            _marks.Add((centre + new Vector3(Geo.DRow(o.Edge), 0, Geo.DCol(o.Edge)) * (Geo.Cell * 0.5f), true));
        }

        foreach ((int row, int col) in check.OffRoute)
        {
            _marks.Add((CellCentre(row, col), false));
        }

        (int Row, int Col)? where = check.Where;
        string row1 = where == null ? "" : (where.Value.Row + 1).ToString(CultureInfo.InvariantCulture);
        string col1 = where == null ? "" : (where.Value.Col + 1).ToString(CultureInfo.InvariantCulture);
        switch (check.Problem)
        {
            case RouteProblem.None:
                SetStatus(check.Arrangements > 1 ? "workshop_closed_many" : "workshop_closed");
                Closed?.Invoke(check);
                break;
            case RouteProblem.NoStart: SetStatus("workshop_no_start"); break;
            case RouteProblem.NoEnd: SetStatus("workshop_no_end"); break;
            case RouteProblem.StartNotOnEdge: SetStatus("workshop_start_edge"); break;
            case RouteProblem.EndNotOnEdge: SetStatus("workshop_end_edge"); break;
            case RouteProblem.Open: SetStatus("workshop_open_at", row1, col1); break;
            case RouteProblem.OffRoute: SetStatus("workshop_off_route", row1, col1); break;
            default: SetStatus("workshop_nothing_to_turn"); break;
        }

        return check;
    }

    /// <summary>Shows a localized message on the status line.</summary>
    public void SetStatus(string key, params string[] arguments)
    {
        if (status == null)
        {
            return;
        }

        status.arguments = arguments.Length == 0 ? null : arguments;
        status.UpdateKey(key);
    }

    public static PieceKind KindOf(WorkshopTool tool) => tool switch
    {
        WorkshopTool.Start => PieceKind.Start,
        WorkshopTool.End => PieceKind.End,
        WorkshopTool.Curve => PieceKind.Curve,
        WorkshopTool.Crossing => PieceKind.Crossing,
        WorkshopTool.Clue => PieceKind.Clue,
        _ => PieceKind.Straight,
    };

    protected override void Update()
    {
        // Keys count only once the bench has had them for a whole frame: the Enter or Esc that
        // closed a panel over it does not also test the board or leave the workshop.
        bool active = keysActive && _keysBefore;
        _keysBefore = keysActive;
        if (active)
        {
            Keys(Runtime.Input);
        }

        PlaceOverlays();
    }

    private void Keys(InputState input)
    {
        foreach ((Key key, int row, int col) in ArrowKeys.Moves)
        {
            for (int i = input.KeyPresses(key); i > 0; i--)
            {
                cursorRow = Math.Clamp(cursorRow + row, 0, board.Rows - 1);
                cursorCol = Math.Clamp(cursorCol + col, 0, board.Cols - 1);
            }
        }

        if (input.HasTypedText)
        {
            foreach (char c in input.TypedText)
            {
                switch (c)
                {
                    case >= '1' and <= '7': ChooseTool((WorkshopTool)(c - '1')); break;
                    case '+': Resize(board.Rows + 1, board.Cols); break;
                    case '-': Resize(board.Rows - 1, board.Cols); break;
                    case '>': Resize(board.Rows, board.Cols + 1); break;
                    case '<': Resize(board.Rows, board.Cols - 1); break;
                }
            }
        }

        if (input.Control)
        {
            if (input.GetKeyDown(Key.Z) && !input.Shift)
            {
                Undo();
            }

            if (input.GetKeyDown(Key.Y) || (input.GetKeyDown(Key.Z) && input.Shift))
            {
                Redo();
            }
        }
        else
        {
            if (input.GetKeyDown(Key.Space))
            {
                Apply(cursorRow, cursorCol);
            }

            if (input.GetKeyDown(Key.R))
            {
                TurnAt(cursorRow, cursorCol);
            }

            if (input.GetKeyDown(Key.Backspace))
            {
                EraseAt(cursorRow, cursorCol);
            }
        }

        if (input.GetKeyDown(Key.Enter))
        {
            Test();
        }

        if (BackKey.Pressed(Runtime))
        {
            BackKey.Take(Runtime);
            Runtime.Scenes.LoadScene(0);
        }
    }

    private void Edit(bool changed)
    {
        if (!changed)
        {
            return;
        }

        LastCheck = null;
        _marks.Clear();
        ShowPieces();
        SetStatus("workshop_hint");
        ShowHistory();
        Changed?.Invoke();
    }

    private void ShowHistory()
    {
        if (undoButton != null)
        {
            undoButton.Interactable = history.CanUndo;
        }

        if (redoButton != null)
        {
            redoButton.Interactable = history.CanRedo;
        }
    }

    public static Vector3 CellCentre(int row, int col) => new(Geo.Cell * row, 0, Geo.Cell * col);

    /// <summary>The board's cells: tiles, one collider per cell, the pieces; and the camera framing them.</summary>
    private void Rebuild()
    {
        if (_cellsRoot != null)
        {
            Runtime.Destroy(_cellsRoot);
        }

        _cellsRoot = Runtime.CreateObject("WorkshopCells");
        _tiles = _cellsRoot.AddComponent<MeshRenderer>();
        _tiles.Mesh = Looks.BoardLooks.TileBoard(Looks.IslandTheme.Forest, board.Rows, board.Cols);
        _tiles.Material = Looks.BoardLooks.VertexColored;
        for (int r = 0; r < board.Rows; r++)
        {
            for (int c = 0; c < board.Cols; c++)
            {
                GameObject cell = _cellsRoot.CreateChild("Cell " + (r + 1).ToString(CultureInfo.InvariantCulture) + "-" + (c + 1).ToString(CultureInfo.InvariantCulture));
                cell.Transform.Position = CellCentre(r, c);
                BoxCollider collider = cell.AddComponent<BoxCollider>();
                collider.Center = new Vector3(0, 0.2f, 0);
                collider.Size = new Vector3(Geo.Cell, 0.4f, Geo.Cell);
                WorkshopCell wc = cell.AddComponent<WorkshopCell>();
                wc.editor = this;
                wc.row = r;
                wc.col = c;
            }
        }

        ShowPieces();
        Frame();
        ShowTools();
    }

    private void ShowPieces()
    {
        if (_piecesRoot != null)
        {
            Runtime.Destroy(_piecesRoot);
        }

        _pieces.Clear();
        _piecesRoot = Runtime.CreateObject("WorkshopPieces");
        foreach (Piece p in board.Pieces())
        {
            GameObject go = _piecesRoot.CreateChild(p.Kind + " " + (p.Row + 1).ToString(CultureInfo.InvariantCulture) + "-" + (p.Col + 1).ToString(CultureInfo.InvariantCulture));
            go.Transform.Position = CellCentre(p.Row, p.Col);
            go.Transform.Rotation = EulerMath.FromEuler(0, p.Yaw, 0);
            MeshRenderer mr = go.AddComponent<MeshRenderer>();
            mr.Mesh = p.Kind switch
            {
                PieceKind.Straight => Looks.RailModels.StraightMesh,
                PieceKind.Curve => Looks.RailModels.CurveMesh,
                PieceKind.Crossing => Looks.RailModels.CrossingMesh,
                PieceKind.Clue => Looks.RailModels.ClueMesh,
                PieceKind.End => Looks.RailModels.EndMesh,
                _ => Looks.RailModels.StartMesh,
            };
            mr.Material = Looks.BoardLooks.VertexColored;
            _pieces[(p.Row, p.Col)] = go;
        }

        if (acrossLabel != null)
        {
            acrossLabel.arguments = new[] { board.Cols.ToString(CultureInfo.InvariantCulture) };
            acrossLabel.UpdateLocate();
        }

        if (upLabel != null)
        {
            upLabel.arguments = new[] { board.Rows.ToString(CultureInfo.InvariantCulture) };
            upLabel.UpdateLocate();
        }
    }

    private void Frame()
    {
        if (boardCamera == null)
        {
            return;
        }

        var bounds = new Looks.BoardBounds(0, Geo.Cell * (board.Rows - 1), 0, Geo.Cell * (board.Cols - 1));
        (Vector3 position, Quaternion rotation) = Scenes.BoardCamera.Fit(
            Scenes.BoardCamera.FramePoints(bounds, Array.Empty<Looks.ClearArea>()), 560f, 620f);
        boardCamera.Transform.Position = position;
        boardCamera.Transform.Rotation = rotation;
    }

    private void ShowTools()
    {
        for (int i = 0; i < toolButtons.Count; i++)
        {
            toolButtons[i].Colors = ColorBlock.FromBase(i == (int)tool ? Looks.Palette.Gold : new Color(0.2f, 0.26f, 0.32f, 0.92f));
        }
    }

    /// <summary>The cursor and the markers follow the board's cells on the screen.</summary>
    private void PlaceOverlays()
    {
        if (boardCamera == null)
        {
            return;
        }

        if (cursorFrame != null)
        {
            (Vector2 at, float size) = OnCanvas(CellCentre(cursorRow, cursorCol));
            cursorFrame.AnchoredPosition = at;
            cursorFrame.SizeDelta = new Vector2(size, size);
        }

        for (int i = 0; i < markers.Count; i++)
        {
            bool shown = i < _marks.Count;
            if (markers[i].GameObject.ActiveSelf != shown)
            {
                markers[i].GameObject.SetActive(shown);
            }

            if (shown)
            {
                (Vector2 at, float size) = OnCanvas(_marks[i].World);
                markers[i].AnchoredPosition = at;
                float s = _marks[i].Edge ? size * 0.32f : size * 0.6f;
                markers[i].SizeDelta = new Vector2(s, s);
            }
        }
    }

    private (Vector2 At, float CellSize) OnCanvas(Vector3 world)
    {
        Vector3 a = boardCamera!.WorldToScreenPoint(world + new Vector3(0, 0, -Geo.Cell * 0.5f));
        Vector3 b = boardCamera.WorldToScreenPoint(world + new Vector3(0, 0, Geo.Cell * 0.5f));
        Vector3 c = boardCamera.WorldToScreenPoint(world);
        Vector2 ca = Runtime.ScreenToCanvas(new Vector2(a.X, a.Y));
        Vector2 cb = Runtime.ScreenToCanvas(new Vector2(b.X, b.Y));
        return (Runtime.ScreenToCanvas(new Vector2(c.X, c.Y)), Vector2.Distance(ca, cb));
    }
}

/// <summary>One cell of the workshop's bench: a click uses the tool there, a right click turns the piece.</summary>
public sealed class WorkshopCell : Behaviour
{
    public WorkshopEditor? editor;
    public int row;
    public int col;

    protected override void OnTap() => editor?.Apply(row, col);

    protected override void OnButtonTap(PointerButton button)
    {
        if (button == PointerButton.Right)
        {
            editor?.TurnAt(row, col);
        }
    }
}
