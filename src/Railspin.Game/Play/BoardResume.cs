using System.Globalization;
using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// Keeps a board the player leaves unsolved, beside the puzzle manager: after every turn, mark,
/// undo, redo, reset or hint it stores the board's state in the state folder's file of stored
/// boards (<see cref="BoardResumeFile"/>), and when the same board is played again it takes that
/// state up in the first frame: the angles, the start angles (for reset), the count of turns, the
/// marks, the locked pieces and the undo list. A solved board is taken out of the file, so it
/// starts fresh when it is played again. Without a state folder (<see cref="ApplicationServices.StatePath"/>)
/// it does nothing.
/// </summary>
public sealed class BoardResume : Behaviour
{
    /// <summary>Names the board on screen ("story:5"), or null for one that is not kept; set by the scene.</summary>
    public Func<string?>? boardId;

    public TurnCounter? counter;

    private string? _id;
    private string? _file;
    private List<ResumeBoard> _boards = new();
    private ResumeBoard? _stored;
    private bool _taken;
    private bool _dirty;
    private bool _failed;

    /// <summary>True when the board was taken up from the file.</summary>
    public bool Resumed { get; private set; }

    /// <summary>The board's name as stored, once started.</summary>
    public string? Id => _id;

    /// <summary>Most boards into an endless run that a stored board may name.</summary>
    public const int MaxEndlessBoard = 100_000;

    /// <summary>The name under which an endless board is kept.</summary>
    public static string EndlessId(int seed, int number) =>
        "endless:" + seed.ToString(CultureInfo.InvariantCulture) + ":" + number.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The number of the board of an endless run with this seed that was left unsolved last, or 0
    /// (the run's first board) when there is none or the file cannot be read.
    /// </summary>
    public static int StoredEndlessBoard(Runtime rt, int seed)
    {
        string? folder = rt.App.StatePath;
        if (string.IsNullOrEmpty(folder))
        {
            return 0;
        }

        string file = Path.Combine(folder, BoardResumeFile.FileName);
        rt.Writes.Flush(file);
        List<ResumeBoard>? boards = BoardResumeFile.Read(file, out _);
        string prefix = "endless:" + seed.ToString(CultureInfo.InvariantCulture) + ":";
        foreach (ResumeBoard b in boards ?? new List<ResumeBoard>())
        {
            if (b.board!.StartsWith(prefix, StringComparison.Ordinal)
                && int.TryParse(b.board.AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int number)
                && number <= MaxEndlessBoard)
            {
                return number;
            }
        }

        return 0;
    }

    /// <summary>Adds the component to a level's puzzle holder.</summary>
    public static BoardResume Add(GameObject holder, TurnCounter counter, Func<string?> id)
    {
        BoardResume resume = holder.AddComponent<BoardResume>();
        resume.counter = counter;
        resume.boardId = id;
        return resume;
    }

    protected override void OnEnable()
    {
        Rotation.OnLocked += Locked;
        GameManager.OnFinish += Finished;
        if (counter != null)
        {
            counter.Changed += Changed;
        }
    }

    protected override void OnDisable()
    {
        Rotation.OnLocked -= Locked;
        GameManager.OnFinish -= Finished;
        if (counter != null)
        {
            counter.Changed -= Changed;
        }
    }

    protected override void Start()
    {
        string? folder = Runtime.App.StatePath;
        _id = boardId?.Invoke();
        if (string.IsNullOrEmpty(folder) || string.IsNullOrEmpty(_id))
        {
            _id = null;
            return;
        }

        _file = Path.Combine(folder, BoardResumeFile.FileName);
        // The last board's state may still be on its way to the disk.
        Runtime.Writes.Flush(_file);
        List<ResumeBoard>? boards = BoardResumeFile.Read(_file, out string? problem);
        if (boards == null)
        {
            Runtime.Log.Warning($"The stored boards in {_file} are not taken ({problem}); the level starts fresh.");
            boards = new List<ResumeBoard>();
        }

        _boards = boards;
        _stored = _boards.Find(b => b.board == _id);
    }

    protected override void Update()
    {
        if (_id == null || counter == null)
        {
            return;
        }

        if (_file != null && Runtime.Writes.TakeFailure(_file) is Exception failure)
        {
            Failed(failure);
        }

        if (!_taken)
        {
            IReadOnlyList<Rotation> pieces = counter.Pieces;
            for (int i = 0; i < pieces.Count; i++)
            {
                if (!pieces[i].HasStarted)
                {
                    return;
                }
            }

            _taken = true;
            _dirty = false;
            if (_stored != null)
            {
                TakeUp(_stored, pieces);
            }

            return;
        }

        if (_dirty && GameManager.state == GameState.Playing && !counter.Solved)
        {
            _dirty = false;
            Store();
        }
    }

    private void Changed() => _dirty = true;

    private void Locked(Rotation piece) => _dirty = true;

    private void TakeUp(ResumeBoard stored, IReadOnlyList<Rotation> pieces)
    {
        List<ResumePiece?> saved = stored.pieces!;
        bool fits = saved.Count == pieces.Count && pieces.Count > 0;
        for (int i = 0; fits && i < pieces.Count; i++)
        {
            fits = Wrap(pieces[i].CorrectRotation) == saved[i]!.correct;
        }

        if (!fits)
        {
            Runtime.Log.Warning($"The stored board {_id} no longer fits the level; it starts fresh.");
            _boards.Remove(stored);
            Write();
            return;
        }

        for (int i = 0; i < pieces.Count; i++)
        {
            ResumePiece p = saved[i]!;
            pieces[i].Restore(p.start, p.yaw, p.marked, p.locked);
        }

        var history = new List<(Rotation, int)>();
        List<int> undo = stored.undo ?? new List<int>();
        for (int i = 0; i + 1 < undo.Count; i += 2)
        {
            history.Add((pieces[undo[i]], undo[i + 1]));
        }

        counter!.Restore(stored.turns, history);
        Resumed = true;
        Runtime.Log.Info($"Board {_id} taken up where it was left: {stored.turns.ToString(CultureInfo.InvariantCulture)} turns.");

        // A stored board is never solved; one that stands solved all the same is solved now.
        GameManager? manager = GameObject.GetComponent<GameManager>();
        bool all = true;
        for (int i = 0; i < pieces.Count; i++)
        {
            all &= pieces[i].isCorrect;
        }

        if (all)
        {
            manager?.checkIsCorrect();
        }
    }

    /// <summary>Stores the board as it stands now, first in the file.</summary>
    private void Store()
    {
        IReadOnlyList<Rotation> pieces = counter!.Pieces;
        var board = new ResumeBoard
        {
            board = _id,
            turns = counter.Turns,
            pieces = new List<ResumePiece?>(pieces.Count),
            undo = new List<int>(),
        };
        for (int i = 0; i < pieces.Count; i++)
        {
            Rotation r = pieces[i];
            board.pieces.Add(new ResumePiece
            {
                correct = Wrap(r.CorrectRotation),
                start = Wrap(r.StartYaw),
                yaw = Wrap(r.TargetRotation),
                marked = r.IsMarked,
                locked = r._isKeyUsed,
            });
        }

        IReadOnlyList<(Rotation Piece, int Direction)> history = counter.History;
        for (int i = Math.Max(0, history.Count - BoardResumeFile.MaxUndo); i < history.Count; i++)
        {
            int index = IndexOf(pieces, history[i].Piece);
            if (index >= 0)
            {
                board.undo.Add(index);
                board.undo.Add(history[i].Direction);
            }
        }

        _boards.RemoveAll(b => b.board == _id);
        _boards.Insert(0, board);
        if (_boards.Count > BoardResumeFile.MaxBoards)
        {
            _boards.RemoveRange(BoardResumeFile.MaxBoards, _boards.Count - BoardResumeFile.MaxBoards);
        }

        Write();
    }

    private void Finished()
    {
        if (_id == null)
        {
            return;
        }

        _dirty = false;
        if (_boards.RemoveAll(b => b.board == _id) > 0)
        {
            Write();
        }
    }

    /// <summary>
    /// Has the boards written behind the game: the file is made from a copy of the list (a stored
    /// board is never changed once made), so a turn costs no wait for the disk.
    /// </summary>
    private void Write()
    {
        if (_file == null)
        {
            return;
        }

        string file = _file;
        var boards = new List<ResumeBoard>(_boards);
        Runtime.Writes.Write(file, () => BoardResumeFile.Write(file, boards));
        if (!Runtime.Writes.Behind && Runtime.Writes.TakeFailure(_file) is Exception failure)
        {
            Failed(failure);
        }
        else if (!Runtime.Writes.Behind)
        {
            _failed = false;
        }
    }

    /// <summary>A write that failed: said once until a write succeeds again.</summary>
    private void Failed(Exception ex)
    {
        if (!_failed)
        {
            Runtime.Log.Warning($"The board could not be stored in {_file}: {ex.Message}");
        }

        _failed = true;
    }

    private static int IndexOf(IReadOnlyList<Rotation> pieces, Rotation piece)
    {
        for (int i = 0; i < pieces.Count; i++)
        {
            if (pieces[i] == piece)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>A yaw as a quarter turn from 0 to 270.</summary>
    private static float Wrap(float yaw)
    {
        float q = MathF.Round(yaw / 90f) % 4f;
        return (q < 0f ? q + 4f : q) * 90f;
    }
}
