namespace Railspin.Game.Generation;

/// <summary>
/// The puzzle a board poses: per piece the opening masks it can show, and which neighbour sits
/// across each of its edges. Fixed pieces have one state; a straight two (along x, along z; a half
/// turn is the same arrangement), a curve four (yaw 0, 90, 180, 270), a crossing one.
/// </summary>
public sealed class Puzzle
{
    private Puzzle(int count)
    {
        States = new int[count][];
        Neighbour = new int[count * 4];
        Exempt = new int[count];
    }

    /// <summary>Opening masks per piece, one per state.</summary>
    public int[][] States { get; }

    /// <summary>Piece across edge d of piece i at [4 i + d], or -1 when that cell is empty or off the board.</summary>
    public int[] Neighbour { get; }

    /// <summary>Per piece, the openings that need no partner: the start rail's entry and the end piece's exit.</summary>
    public int[] Exempt { get; }

    public int Count => States.Length;

    /// <summary>The state of each piece that its stored angle stands for.</summary>
    public int[] Intended { get; private set; } = [];

    /// <summary>
    /// Builds the puzzle of a set of pieces. Openings of a start rail or end piece that face a cell
    /// without a piece are its entry and exit.
    /// </summary>
    public static Puzzle From(IReadOnlyList<Piece> pieces)
    {
        var puzzle = new Puzzle(pieces.Count);
        var at = new Dictionary<(int, int), int>(pieces.Count);
        for (int i = 0; i < pieces.Count; i++)
        {
            at[(pieces[i].Row, pieces[i].Col)] = i;
        }
        var intended = new int[pieces.Count];
        for (int i = 0; i < pieces.Count; i++)
        {
            Piece p = pieces[i];
            int q = Geo.Quarters(p.Yaw);
            switch (p.Kind)
            {
                case PieceKind.Straight:
                    puzzle.States[i] = [Geo.StraightMask, Geo.RotateMask(Geo.StraightMask, 1)];
                    intended[i] = q & 1;
                    break;
                case PieceKind.Curve:
                    puzzle.States[i] =
                    [
                        Geo.CurveMask,
                        Geo.RotateMask(Geo.CurveMask, 1),
                        Geo.RotateMask(Geo.CurveMask, 2),
                        Geo.RotateMask(Geo.CurveMask, 3),
                    ];
                    intended[i] = q;
                    break;
                default:
                    puzzle.States[i] = [p.Mask];
                    break;
            }
            foreach (Dir d in Geo.All)
            {
                int n = at.TryGetValue((p.Row + Geo.DRow(d), p.Col + Geo.DCol(d)), out int j) ? j : -1;
                puzzle.Neighbour[i * 4 + (int)d] = n;
                if (n < 0 && p.Kind is PieceKind.Start or PieceKind.End)
                {
                    puzzle.Exempt[i] |= Geo.Bit(d) & p.Mask;
                }
            }
        }
        puzzle.Intended = intended;
        return puzzle;
    }
}

/// <summary>The outcome of a search: how many arrangements close every opening, and what it took to find them.</summary>
public readonly record struct SolveResult(
    long Solutions,
    long SearchNodes,
    bool NeedsGuess,
    bool Capped,
    int[]? First,
    int[]? Second);

/// <summary>
/// Counts the arrangements of a puzzle's rotatable pieces in which every opening meets an opening of
/// its neighbour. Constraint propagation first (each edge is open on both sides or on neither);
/// when that leaves pieces undecided, it guesses the piece with the fewest states left and
/// backtracks. Closed loops count as met: nothing here asks for one connected track.
/// </summary>
public sealed class Solver
{
    private readonly Puzzle _p;
    private readonly int _n;
    private readonly byte[] _full;
    private readonly byte[] _withBit; // [4 i + d]: states of piece i that are open at edge d
    private readonly int[] _queue;
    private readonly bool[] _queued;
    private long _limit;
    private long _count;
    private long _nodes;
    private int[]? _first;
    private int[]? _second;

    public Solver(Puzzle puzzle)
    {
        _p = puzzle;
        _n = puzzle.Count;
        _full = new byte[_n];
        _withBit = new byte[_n * 4];
        _queue = new int[_n + 1];
        _queued = new bool[_n];
        for (int i = 0; i < _n; i++)
        {
            int[] states = puzzle.States[i];
            _full[i] = (byte)((1 << states.Length) - 1);
            for (int s = 0; s < states.Length; s++)
            {
                for (int d = 0; d < 4; d++)
                {
                    if ((states[s] & (1 << d)) != 0)
                    {
                        _withBit[i * 4 + d] |= (byte)(1 << s);
                    }
                }
            }
        }
    }

    /// <summary>Counts arrangements up to <paramref name="limit"/> (2 is enough to prove uniqueness).</summary>
    public SolveResult Solve(long limit = 2)
    {
        _limit = limit;
        _count = 0;
        _nodes = 0;
        _first = null;
        _second = null;

        byte[]? dom = InitialDomains();
        bool guess = false;
        if (dom is not null && PropagateAll(dom))
        {
            for (int i = 0; i < _n; i++)
            {
                if ((dom[i] & (dom[i] - 1)) != 0)
                {
                    guess = true;
                    break;
                }
            }
            Search(dom);
        }
        return new SolveResult(_count, _nodes, guess, _count >= _limit, _first, _second);
    }

    /// <summary>
    /// Rounds of local deduction, as a player makes them: in each round every piece drops the states
    /// that its neighbours, as they stood after the round before, rule out (the board's edge and
    /// empty cells rule out openings towards them from the start). Returns the number of rounds that
    /// changed something; a board whose edges settle every piece at once takes 1.
    /// </summary>
    public int Rounds()
    {
        byte[]? dom = InitialDomains();
        if (dom is null)
        {
            return 0;
        }
        int rounds = 0;
        for (int i = 0; i < _n; i++)
        {
            if (dom[i] != _full[i])
            {
                rounds = 1;
                break;
            }
        }
        var before = new byte[_n];
        while (true)
        {
            Array.Copy(dom, before, _n);
            bool changed = false;
            for (int j = 0; j < _n; j++)
            {
                for (int d = 0; d < 4; d++)
                {
                    int i = _p.Neighbour[j * 4 + d];
                    if (i < 0)
                    {
                        continue;
                    }
                    byte open = _withBit[i * 4 + ((d + 2) & 3)];
                    bool canOpen = (before[i] & open) != 0;
                    bool canClose = (before[i] & ~open & _full[i]) != 0;
                    byte mine = _withBit[j * 4 + d];
                    byte allowed = 0;
                    if (canOpen)
                    {
                        allowed |= mine;
                    }
                    if (canClose)
                    {
                        allowed |= (byte)(_full[j] & ~mine);
                    }
                    byte now = (byte)(dom[j] & allowed);
                    if (now != dom[j])
                    {
                        dom[j] = now;
                        changed = true;
                    }
                }
                if (dom[j] == 0)
                {
                    return rounds;
                }
            }
            if (!changed)
            {
                return rounds;
            }
            rounds++;
        }
    }

    private byte[]? InitialDomains()
    {
        var dom = new byte[_n];
        for (int i = 0; i < _n; i++)
        {
            byte keep = _full[i];
            for (int d = 0; d < 4; d++)
            {
                if (_p.Neighbour[i * 4 + d] < 0 && (_p.Exempt[i] & (1 << d)) == 0)
                {
                    keep &= (byte)~_withBit[i * 4 + d];
                }
            }
            if (keep == 0)
            {
                return null;
            }
            dom[i] = keep;
        }
        return dom;
    }

    private void Search(byte[] dom)
    {
        int pick = -1;
        int best = int.MaxValue;
        for (int i = 0; i < _n; i++)
        {
            int c = System.Numerics.BitOperations.PopCount(dom[i]);
            if (c > 1 && c < best)
            {
                best = c;
                pick = i;
            }
        }
        if (pick < 0)
        {
            Record(dom);
            return;
        }
        var next = new byte[_n];
        for (int s = 0; s < 8 && _count < _limit; s++)
        {
            if ((dom[pick] & (1 << s)) == 0)
            {
                continue;
            }
            _nodes++;
            Array.Copy(dom, next, _n);
            next[pick] = (byte)(1 << s);
            if (Propagate(next, pick))
            {
                Search(next);
            }
        }
    }

    private void Record(byte[] dom)
    {
        _count++;
        if (_first is null || _second is null)
        {
            var states = new int[_n];
            for (int i = 0; i < _n; i++)
            {
                states[i] = System.Numerics.BitOperations.TrailingZeroCount(dom[i]);
            }
            if (_first is null)
            {
                _first = states;
            }
            else
            {
                _second = states;
            }
        }
    }

    private bool PropagateAll(byte[] dom)
    {
        int head = 0;
        int tail = 0;
        for (int i = 0; i < _n; i++)
        {
            _queue[tail++] = i;
            _queued[i] = true;
        }
        return Drain(dom, head, tail);
    }

    private bool Propagate(byte[] dom, int start)
    {
        Array.Clear(_queued);
        _queue[0] = start;
        _queued[start] = true;
        return Drain(dom, 0, 1);
    }

    // A ring buffer of pieces whose states changed; each piece is in it at most once.
    private bool Drain(byte[] dom, int head, int tail)
    {
        int size = _queue.Length;
        int pending = tail - head;
        tail %= size;
        while (pending > 0)
        {
            int i = _queue[head];
            head = (head + 1) % size;
            pending--;
            _queued[i] = false;
            for (int d = 0; d < 4; d++)
            {
                int j = _p.Neighbour[i * 4 + d];
                if (j < 0)
                {
                    continue;
                }
                byte open = _withBit[i * 4 + d];
                bool canOpen = (dom[i] & open) != 0;
                bool canClose = (dom[i] & ~open & _full[i]) != 0;
                int back = j * 4 + ((d + 2) & 3);
                byte allowed = 0;
                if (canOpen)
                {
                    allowed |= _withBit[back];
                }
                if (canClose)
                {
                    allowed |= (byte)(_full[j] & ~_withBit[back]);
                }
                byte now = (byte)(dom[j] & allowed);
                if (now != dom[j])
                {
                    if (now == 0)
                    {
                        return false;
                    }
                    dom[j] = now;
                    if (!_queued[j])
                    {
                        _queued[j] = true;
                        _queue[tail] = j;
                        tail = (tail + 1) % size;
                        pending++;
                    }
                }
            }
        }
        return true;
    }
}
