using System.Text;

namespace Railspin.Game.Generation;

/// <summary>
/// When two boards are the same puzzle: the same pieces on the same cells at their solved angles,
/// wherever the board stands, also after the whole board is turned by a quarter, half or three
/// quarters, or mirrored (and turned). A player meets such a pair as one board twice.
/// </summary>
public static class BoardShape
{
    /// <summary>The eight ways to lay a board down again: four turns, and each of them mirrored.</summary>
    public static readonly (int Quarters, bool Mirrored)[] Transforms =
    [
        (0, false), (1, false), (2, false), (3, false),
        (0, true), (1, true), (2, true), (3, true),
    ];

    /// <summary>
    /// One text for a board that is the same for every board equal to it under a turn or a mirror,
    /// and differs for every other board: the smallest of its eight laid-down forms.
    /// </summary>
    public static string Key(IReadOnlyList<Piece> pieces)
    {
        string? best = null;
        foreach (var (quarters, mirrored) in Transforms)
        {
            string form = Form(pieces, quarters, mirrored);
            if (best is null || string.CompareOrdinal(form, best) < 0)
            {
                best = form;
            }
        }
        return best ?? "";
    }

    /// <summary>
    /// The boards of a list that repeat an earlier one: per repeat its place, the place of the
    /// first board it repeats, and how it is laid down to match that one.
    /// </summary>
    public static List<(int Index, int First, (int Quarters, bool Mirrored) How)> Repeats(IReadOnlyList<IReadOnlyList<Piece>> boards)
    {
        var keys = new string[boards.Count];
        Parallel.For(0, boards.Count, i => keys[i] = Key(boards[i]));
        var first = new Dictionary<string, int>(boards.Count);
        var repeats = new List<(int, int, (int, bool))>();
        for (int i = 0; i < boards.Count; i++)
        {
            string key = keys[i];
            if (first.TryGetValue(key, out int f))
            {
                repeats.Add((i, f, Match(boards[f], boards[i]) ?? (0, false)));
            }
            else
            {
                first[key] = i;
            }
        }
        return repeats;
    }

    /// <summary>How <paramref name="b"/> is laid down to match <paramref name="a"/>, or null when they are different boards.</summary>
    public static (int Quarters, bool Mirrored)? Match(IReadOnlyList<Piece> a, IReadOnlyList<Piece> b)
    {
        string target = Form(a, 0, false);
        foreach (var t in Transforms)
        {
            if (Form(b, t.Quarters, t.Mirrored) == target)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>Words for a transform, for messages: "the same", "turned a quarter", "mirrored and turned half round".</summary>
    public static string Describe((int Quarters, bool Mirrored) t)
    {
        string turn = (t.Quarters & 3) switch
        {
            1 => "turned a quarter",
            2 => "turned half round",
            3 => "turned three quarters",
            _ => "",
        };
        return t.Mirrored ? (turn.Length == 0 ? "mirrored" : "mirrored and " + turn) : (turn.Length == 0 ? "the same" : turn);
    }

    /// <summary>The board laid down one way, as text: its pieces sorted by cell, each with its kind and shape.</summary>
    private static string Form(IReadOnlyList<Piece> pieces, int quarters, bool mirrored)
    {
        List<Piece> laid = Laid(pieces, quarters, mirrored);
        var cells = new (int Row, int Col, int Kind, int Shape)[laid.Count];
        for (int i = 0; i < laid.Count; i++)
        {
            Piece p = laid[i];
            // A start rail or end piece by the way it points (turned round it is another board); anything else by its openings.
            int shape = p.Kind is PieceKind.Start or PieceKind.End ? (int)Geo.YawDir(p.Yaw) : p.Mask;
            cells[i] = (p.Row, p.Col, (int)p.Kind, shape);
        }
        Array.Sort(cells);
        var text = new StringBuilder(cells.Length * 8);
        foreach (var (row, col, kind, shape) in cells)
        {
            text.Append(row).Append(',').Append(col).Append(':').Append(kind).Append('/').Append(shape).Append(';');
        }
        return text.ToString();
    }

    /// <summary>
    /// A board laid down again: turned by <paramref name="quarters"/> quarter turns of positive yaw
    /// (which turns +x towards -z) after mirroring it across the x axis (z to -z) when
    /// <paramref name="mirrored"/>, and moved so that its lowest row and column are 0; the train's
    /// path turned with it.
    /// </summary>
    public static Board Laid(Board board, int quarters, bool mirrored)
    {
        Dir Map(Dir d) => Geo.Turn(mirrored ? MirrorDir(d) : d, quarters);
        var path = board.Path.Select(s => new PathStep(s.Piece, Map(s.Enter), Map(s.Exit))).ToList();
        bool across = (quarters & 1) == 1;
        return new Board(across ? board.Cols : board.Rows, across ? board.Rows : board.Cols, Map(board.StartFlag),
            Laid(board.Pieces, quarters, mirrored), path);
    }

    /// <summary>The pieces of a board laid down again (see <see cref="Laid(Board, int, bool)"/>), each at the solved angle of its new place.</summary>
    public static List<Piece> Laid(IReadOnlyList<Piece> pieces, int quarters, bool mirrored)
    {
        Dir Map(Dir d) => Geo.Turn(mirrored ? MirrorDir(d) : d, quarters);
        var placed = new List<(int Row, int Col)>(pieces.Count);
        int minR = int.MaxValue, minC = int.MaxValue;
        foreach (Piece p in pieces)
        {
            int r = p.Row, c = mirrored ? -p.Col : p.Col;
            for (int q = 0; q < (quarters & 3); q++)
            {
                // A quarter of positive yaw takes +x (a row up) to -z (a column left).
                (r, c) = (c, -r);
            }
            placed.Add((r, c));
            minR = Math.Min(minR, r);
            minC = Math.Min(minC, c);
        }
        var laid = new List<Piece>(pieces.Count);
        for (int i = 0; i < pieces.Count; i++)
        {
            Piece p = pieces[i];
            int yaw = p.Kind switch
            {
                PieceKind.Start or PieceKind.End => Geo.PointYaw(Map(Geo.YawDir(p.Yaw))),
                PieceKind.Curve => CurveYawOf(Geo.RotateMask(mirrored ? MirrorMask(p.Mask) : p.Mask, quarters)),
                PieceKind.Crossing => 0,
                // A straight or clue: along x at an even number of quarters, along z at an odd one.
                _ => Geo.AxisYaw(Map(Geo.Quarters(p.Yaw) % 2 == 1 ? Dir.Left : Dir.Top)),
            };
            laid.Add(p with { Row = placed[i].Row - minR, Col = placed[i].Col - minC, Yaw = yaw });
        }
        return laid;
    }

    private static int CurveYawOf(int mask)
    {
        for (int q = 0; q < 4; q++)
        {
            if (Geo.RotateMask(Geo.CurveMask, q) == mask)
            {
                return 90 * q;
            }
        }
        throw new ArgumentException("not the openings of a curve", nameof(mask));
    }

    private static Dir MirrorDir(Dir d) => d switch
    {
        Dir.Left => Dir.Right,
        Dir.Right => Dir.Left,
        _ => d,
    };

    private static int MirrorMask(int mask)
    {
        int m = mask & (Geo.Bit(Dir.Top) | Geo.Bit(Dir.Bottom));
        if (Geo.Has(mask, Dir.Left))
        {
            m |= Geo.Bit(Dir.Right);
        }
        if (Geo.Has(mask, Dir.Right))
        {
            m |= Geo.Bit(Dir.Left);
        }
        return m;
    }
}
