namespace Railspin.Game.Generation;

/// <summary>
/// A direction of travel on the board, and the cell edge it leaves through. The values run
/// counter-clockwise seen from above, so a yaw of +90 degrees (which turns +x towards -z)
/// moves a direction one step on.
/// </summary>
public enum Dir
{
    /// <summary>+x, up the screen.</summary>
    Top = 0,
    /// <summary>-z.</summary>
    Left = 1,
    /// <summary>-x.</summary>
    Bottom = 2,
    /// <summary>+z.</summary>
    Right = 3,
}

/// <summary>Piece kinds by their rail type code in map files and path tables.</summary>
public enum PieceKind
{
    Straight = 0,
    Curve = 1,
    Crossing = 2,
    Clue = 3,
    End = 4,
    Start = 5,
}

/// <summary>Directions, opening masks and yaws of the board conventions.</summary>
public static class Geo
{
    /// <summary>Width of a cell in world units.</summary>
    public const int Cell = 4;

    /// <summary>Most cells across (z) and up (x) that fit a portrait screen.</summary>
    public const int MaxCols = 6;
    public const int MaxRows = 9;

    public static readonly Dir[] All = [Dir.Top, Dir.Left, Dir.Bottom, Dir.Right];

    public static int Bit(Dir d) => 1 << (int)d;

    public static bool Has(int mask, Dir d) => (mask & Bit(d)) != 0;

    public static Dir Opposite(Dir d) => (Dir)(((int)d + 2) & 3);

    /// <summary>The direction turned by a number of quarter turns of positive yaw.</summary>
    public static Dir Turn(Dir d, int quarters) => (Dir)(((int)d + quarters) & 3);

    public static int DRow(Dir d) => d == Dir.Top ? 1 : d == Dir.Bottom ? -1 : 0;

    public static int DCol(Dir d) => d == Dir.Right ? 1 : d == Dir.Left ? -1 : 0;

    public static bool SameAxis(Dir a, Dir b) => ((int)a & 1) == ((int)b & 1);

    public static string Flag(Dir d) => d switch
    {
        Dir.Top => "top",
        Dir.Left => "left",
        Dir.Bottom => "bottom",
        _ => "right",
    };

    public static bool TryParseFlag(string? text, out Dir d)
    {
        switch (text)
        {
            case "top": d = Dir.Top; return true;
            case "left": d = Dir.Left; return true;
            case "bottom": d = Dir.Bottom; return true;
            case "right": d = Dir.Right; return true;
            default: d = Dir.Top; return false;
        }
    }

    /// <summary>
    /// The number of quarter turns, 0 to 3, of a yaw that is a multiple of 90 degrees; a negative
    /// yaw folds the same way round (-90 is three quarters).
    /// </summary>
    public static int Quarters(int yaw) => ((yaw / 90) % 4 + 4) % 4;

    /// <summary>The direction a piece points in at a yaw: Top turned by its quarter turns (start rail, end piece).</summary>
    public static Dir YawDir(int yaw) => (Dir)Quarters(yaw);

    /// <summary>Turns an opening mask by a number of quarter turns of positive yaw.</summary>
    public static int RotateMask(int mask, int quarters)
    {
        quarters &= 3;
        return ((mask << quarters) | (mask >> (4 - quarters))) & 0xF;
    }

    /// <summary>Openings of a straight at yaw 0: along x.</summary>
    public const int StraightMask = 1 << (int)Dir.Top | 1 << (int)Dir.Bottom;

    /// <summary>Openings of a curve at yaw 0: the -x and -z edges.</summary>
    public const int CurveMask = 1 << (int)Dir.Bottom | 1 << (int)Dir.Left;

    public const int CrossMask = 0xF;

    /// <summary>
    /// Openings of a piece standing at a yaw (a multiple of 90). A start rail or end piece at yaw
    /// 90k points in the direction Top turned by k quarters and is open front and back.
    /// </summary>
    public static int Mask(PieceKind kind, int yaw)
    {
        int q = Quarters(yaw);
        return kind switch
        {
            PieceKind.Curve => RotateMask(CurveMask, q),
            PieceKind.Crossing => CrossMask,
            _ => RotateMask(StraightMask, q),
        };
    }

    /// <summary>The yaw of a curve whose openings are the two given edges.</summary>
    public static int CurveYaw(Dir a, Dir b)
    {
        int mask = Bit(a) | Bit(b);
        for (int q = 0; q < 4; q++)
        {
            if (RotateMask(CurveMask, q) == mask)
            {
                return q * 90;
            }
        }
        throw new ArgumentException($"{a} and {b} are not the two edges of a curve");
    }

    /// <summary>The yaw of a directional piece (start rail, end piece) that points in a direction.</summary>
    public static int PointYaw(Dir d) => 90 * (int)d;

    /// <summary>The yaw of a straight along the axis of a direction: 0 along x, 90 along z.</summary>
    public static int AxisYaw(Dir d) => ((int)d & 1) * 90;

    /// <summary>
    /// The direction in which the train leaves a curve at a yaw when it entered travelling
    /// <paramref name="enter"/>; the entering direction itself when the curve has no such entry.
    /// This is the same table the train's curve driver uses.
    /// </summary>
    public static Dir CurveExit(int yaw, Dir enter)
    {
        int mask = Mask(PieceKind.Curve, yaw);
        Dir entryEdge = Opposite(enter);
        if (!Has(mask, entryEdge))
        {
            return enter;
        }
        foreach (Dir d in All)
        {
            if (d != entryEdge && Has(mask, d))
            {
                return d;
            }
        }
        return enter;
    }
}
