using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// Counts the player's turns on the level's board, beside the puzzle manager on the object tagged
/// "RailsHold", and keeps what undo and reset need: every turn and mark the player makes, in order.
/// It knows the board's par (the fewest turns from the start angles) once every piece has started,
/// and when the board is solved it records the turns of a story level solved without a hint.
/// </summary>
public sealed class TurnCounter : Behaviour
{
    private readonly List<(Rotation Piece, int Direction)> _history = new();
    private readonly List<(Rotation Piece, int Direction)> _redo = new();
    private readonly List<Rotation> _pieces = new();
    private GameManager? _manager;
    private int _par = -1;

    /// <summary>Turns made since the start (or the last reset), less the ones undone.</summary>
    public int Turns { get; private set; }

    /// <summary>The board's par, or -1 while the pieces have not all started up (or one can never be right).</summary>
    public int Par
    {
        get
        {
            EnsurePar();
            return _par;
        }
    }

    /// <summary>True once the board is solved.</summary>
    public bool Solved { get; private set; }

    /// <summary>True when the solve came with a hint key spent on the board.</summary>
    public bool SolvedWithHint { get; private set; }

    /// <summary>True when the solve was a new best for the story level.</summary>
    public bool NewBest { get; private set; }

    /// <summary>Turns and marks that undo can take back.</summary>
    public int UndoDepth => _history.Count;

    /// <summary>Turns and marks that undo took back and redo can make again.</summary>
    public int RedoDepth => _redo.Count;

    /// <summary>The turns and marks undo can take back, oldest first: the piece and +1, -1 (a turn) or 0 (a mark).</summary>
    public IReadOnlyList<(Rotation Piece, int Direction)> History => _history;

    /// <summary>Raised whenever the count, the board's par or the solved flag changes.</summary>
    public event Action? Changed;

    protected override void Awake() => _manager = GameObject.GetComponent<GameManager>();

    protected override void OnEnable()
    {
        Rotation.OnPlayerTurn += Turned;
        Rotation.OnMarkChanged += Marked;
        GameManager.OnFinish += Finished;
    }

    protected override void OnDisable()
    {
        Rotation.OnPlayerTurn -= Turned;
        Rotation.OnMarkChanged -= Marked;
        GameManager.OnFinish -= Finished;
    }

    protected override void Update()
    {
        if (_par < 0 && EnsurePar())
        {
            RaiseChanged();
        }
    }

    /// <summary>The board's rotatable pieces, as the puzzle manager collected them.</summary>
    public IReadOnlyList<Rotation> Pieces
    {
        get
        {
            CollectPieces();
            return _pieces;
        }
    }

    private void CollectPieces()
    {
        if (_manager == null || _pieces.Count > 0)
        {
            return;
        }

        GameObject[] rails = _manager.Rails;
        for (int i = 0; i < rails.Length; i++)
        {
            Rotation? r = rails[i].GetComponent<Rotation>();
            if (r != null)
            {
                _pieces.Add(r);
            }
        }
    }

    private bool EnsurePar()
    {
        if (_par >= 0)
        {
            return false;
        }

        CollectPieces();
        if (_pieces.Count == 0)
        {
            return false;
        }

        for (int i = 0; i < _pieces.Count; i++)
        {
            if (!_pieces[i].HasStarted)
            {
                return false;
            }
        }

        _par = TurnPar.Of(_pieces);
        return _par >= 0;
    }

    private bool OnThisBoard(Rotation piece) =>
        _manager?.railsHolder != null && piece.Transform.Parent == _manager.railsHolder.Transform;

    private void Turned(Rotation piece, int direction)
    {
        if (!OnThisBoard(piece))
        {
            return;
        }

        Turns++;
        _history.Add((piece, direction));
        _redo.Clear();
        RaiseChanged();
    }

    private void Marked(Rotation piece, bool byPlayer)
    {
        if (byPlayer && OnThisBoard(piece))
        {
            _history.Add((piece, 0));
            _redo.Clear();
            RaiseChanged();
        }
    }

    /// <summary>
    /// Takes back the last turn or mark (a turn also takes one off the count). Turns of a piece that
    /// has since been hinted cannot be taken back and are passed over. Only while playing.
    /// </summary>
    public bool Undo()
    {
        if (GameManager.state != GameState.Playing)
        {
            return false;
        }

        while (_history.Count > 0)
        {
            (Rotation piece, int direction) = _history[^1];
            _history.RemoveAt(_history.Count - 1);
            if (piece.IsDestroyed || piece._isKeyUsed)
            {
                continue;
            }

            if (direction == 0)
            {
                if (piece.UndoMark())
                {
                    _redo.Add((piece, 0));
                    RaiseChanged();
                    return true;
                }

                continue;
            }

            if (piece.UndoTurn(direction))
            {
                Turns--;
                _redo.Add((piece, direction));
                RaiseChanged();
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Makes the last turn or mark again that undo took back (a turn counts again). A new turn or
    /// mark clears what redo could make. Only while playing.
    /// </summary>
    public bool Redo()
    {
        if (GameManager.state != GameState.Playing)
        {
            return false;
        }

        while (_redo.Count > 0)
        {
            (Rotation piece, int direction) = _redo[^1];
            _redo.RemoveAt(_redo.Count - 1);
            if (piece.IsDestroyed || piece._isKeyUsed)
            {
                continue;
            }

            bool done = direction == 0 ? piece.RedoMark() : piece.RedoTurn(direction);
            if (!done)
            {
                continue;
            }

            if (direction != 0)
            {
                Turns++;
            }

            _history.Add((piece, direction));
            RaiseChanged();
            return true;
        }

        return false;
    }

    /// <summary>
    /// Takes up a stored count and undo list (a board left unsolved and come back to): the par is
    /// worked out again from the pieces' start angles, which the caller has restored first.
    /// </summary>
    internal void Restore(int turns, IReadOnlyList<(Rotation Piece, int Direction)> history)
    {
        Turns = Math.Max(0, turns);
        _history.Clear();
        _redo.Clear();
        for (int i = 0; i < history.Count; i++)
        {
            _history.Add(history[i]);
        }

        _par = -1;
        EnsurePar();
        RaiseChanged();
    }

    /// <summary>True when a reset would change something: a turn is counted or a mark set since the start.</summary>
    public bool HasSomethingToReset => Turns > 0 || _history.Count > 0;

    /// <summary>Turns every piece back to its start angle and clears marks, the count and the undo list; hinted pieces stay right. Only while playing.</summary>
    public bool ResetBoard()
    {
        if (GameManager.state != GameState.Playing)
        {
            return false;
        }

        CollectPieces();
        for (int i = 0; i < _pieces.Count; i++)
        {
            if (!_pieces[i].IsDestroyed)
            {
                _pieces[i].ResetToStart();
            }
        }

        _history.Clear();
        _redo.Clear();
        Turns = 0;
        RaiseChanged();
        return true;
    }

    private void Finished()
    {
        if (Solved)
        {
            return;
        }

        Solved = true;
        EnsurePar();
        CollectPieces();
        for (int i = 0; i < _pieces.Count; i++)
        {
            if (_pieces[i]._isKeyUsed)
            {
                SolvedWithHint = true;
            }
        }

        if (!SolvedWithHint)
        {
            NewBest = BestTurns.Record(Runtime.Prefs, Runtime.Scenes.ActiveScene.BuildIndex, Turns, _par);
        }

        RaiseChanged();
    }

    private void RaiseChanged()
    {
        try
        {
            Changed?.Invoke();
        }
        catch (Exception ex)
        {
            Runtime.Log.Exception(ex, "TurnCounter.Changed");
        }
    }
}
