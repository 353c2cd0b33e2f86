namespace Railspin.Game.Generation;

/// <summary>One record of a map file as read: its place in the file (from 1), its type code, its six texts (x, y, z, Ry, Rx, Rz) and their numbers.</summary>
public readonly record struct MapRecord(int Position, int Type, string[] Texts, float X, float Y, float Z, float Ry, float Rx, float Rz);

/// <summary>
/// Map records to board pieces, with one set of rules for every reader of board files (the level
/// tool's validator and the workshop's import): a piece stands on the 4-unit grid (within 1e-4 of
/// a cell), flat at height 0 (y, Rx and Rz exactly 0), at an exact quarter turn (Ry 0, 90, 180 or
/// 270), is of a known kind, and has a cell of its own.
/// </summary>
public static class MapPieces
{
    /// <summary>How far, in cells, a position may lie from its cell's centre.</summary>
    public const double GridTolerance = 1e-4;

    /// <summary>A record as read by the game's reader (<see cref="RailJson.ToRails"/>); throws <see cref="FormatException"/> as that does.</summary>
    public static MapRecord Record(int position, JsonRail r)
    {
        rails v = RailJson.ToRails(position - 1, r.type, r.index, r.x, r.y, r.z, r.Rx, r.Ry, r.Rz);
        return new MapRecord(position, r.type, [r.x ?? "", r.y ?? "", r.z ?? "", r.Ry ?? "", r.Rx ?? "", r.Rz ?? ""],
            v.x, v.y, v.z, v.rotation_y, v.rotation_x, v.rotation_z);
    }

    /// <summary>The pieces of a map; every record that breaks a rule is reported in <paramref name="problems"/> and left out.</summary>
    public static List<Piece> ToPieces(IReadOnlyList<MapRecord> records, string shownName, List<string> problems)
    {
        var pieces = new List<Piece>(records.Count);
        var taken = new Dictionary<(int, int), int>();
        foreach (MapRecord r in records)
        {
            string where = $"{shownName}: record {r.Position}";
            int before = problems.Count;
            if (r.Type is < 0 or > 5)
            {
                problems.Add($"{where}: type {r.Type} is no known piece");
            }

            if (r.Y != 0 || r.Rx != 0 || r.Rz != 0)
            {
                problems.Add($"{where}: must stand flat at height 0 (y {r.Texts[1]}, Rx {r.Texts[4]}, Rz {r.Texts[5]})");
            }

            if (r.Ry is not (0 or 90 or 180 or 270))
            {
                problems.Add($"{where}: Ry {r.Texts[3]} is not 0, 90, 180 or 270");
            }

            if (!OnGrid(r.X, out int row) || !OnGrid(r.Z, out int col))
            {
                problems.Add($"{where}: ({r.Texts[0]}, {r.Texts[2]}) is not on the 4-unit grid");
                continue;
            }

            if (taken.TryGetValue((row, col), out int other))
            {
                problems.Add($"{where}: stands on the cell of record {other}");
                continue;
            }

            taken[(row, col)] = r.Position;
            if (problems.Count == before)
            {
                pieces.Add(new Piece(row, col, (PieceKind)r.Type, (int)r.Ry));
            }
        }

        return pieces;
    }

    private static bool OnGrid(float v, out int cell)
    {
        double c = v / Geo.Cell;
        cell = (int)Math.Round(c);
        return Math.Abs(c - cell) < GridTolerance;
    }
}
