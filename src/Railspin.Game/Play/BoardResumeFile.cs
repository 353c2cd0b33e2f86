using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// The boards a player left unsolved, in one file of the state folder ("resume.json"), newest
/// first. Each board is named by its mode and number ("story:5", "arcade:12", "endless:SEED:N",
/// "daily:yyyymmdd") and holds, per rotatable piece in the board's order, its correct yaw (so a
/// level file that changed since is recognised), its start yaw, the yaw it stood at, its mark and
/// its lock, then the count of turns and the undo list as pairs of piece index and direction
/// (+1, -1 a turn, 0 a mark). The file is read with the limits of the level files and written
/// beside its place, then moved over it (behind the game: <see cref="WriteBehind"/>).
/// </summary>
public static class BoardResumeFile
{
    public const string FileName = "resume.json";
    public const string Format = "railspin-resume";
    public const int Version = 1;

    /// <summary>Most boards kept; the oldest goes first.</summary>
    public const int MaxBoards = 32;

    /// <summary>Most undo steps kept per board (the latest).</summary>
    public const int MaxUndo = 2000;

    /// <summary>Reads the stored boards; empty when there is no file. A file that cannot be taken gives null and the reason.</summary>
    public static List<ResumeBoard>? Read(string file, out string? problem)
    {
        problem = null;
        // Only an ordinary file, read no further than the limit (UTF-8 takes at most three bytes a
        // character): a pipe or a device in its place is passed over, never waited on.
        string? text = PlayerFiles.ReadText(file, 3L * RailJson.MaxTextLength, out FileRefusal refusal, out string? detail);
        if (text == null)
        {
            if (refusal == FileRefusal.Missing)
            {
                return new List<ResumeBoard>();
            }

            problem = detail ?? refusal.ToString();
            return null;
        }

        return Parse(text, out problem);
    }

    /// <summary>Parses the file's text; null and the reason when it is damaged or not ours.</summary>
    public static List<ResumeBoard>? Parse(string text, out string? problem)
    {
        problem = null;
        if (text.Length > RailJson.MaxTextLength)
        {
            problem = $"it is {text.Length} characters long; at most {RailJson.MaxTextLength} are read";
            return null;
        }

        ResumeJson? json;
        try
        {
            json = RailJson.Deserialize(text, ResumeJsonContext.Default.ResumeJson);
        }
        catch (JsonException ex)
        {
            problem = ex.Message;
            return null;
        }

        if (json == null || json.format != Format || json.version != Version || json.boards == null)
        {
            problem = "it is not a file of stored boards";
            return null;
        }

        if (json.boards.Count > MaxBoards)
        {
            problem = $"it holds {json.boards.Count} boards; at most {MaxBoards} are kept";
            return null;
        }

        var boards = new List<ResumeBoard>(json.boards.Count);
        foreach (ResumeBoard? b in json.boards)
        {
            string? why = b == null ? "a board is null" : Check(b);
            if (why != null)
            {
                problem = why;
                return null;
            }

            boards.Add(b!);
        }

        return boards;
    }

    private static string? Check(ResumeBoard b)
    {
        if (string.IsNullOrEmpty(b.board) || b.board.Length > 64 || b.pieces == null || b.pieces.Count > RailJson.MaxRecords)
        {
            return "a board has no name or no pieces";
        }

        if (b.turns < 0 || b.turns > 10_000_000)
        {
            return $"board {b.board} counts {b.turns} turns";
        }

        foreach (ResumePiece? p in b.pieces)
        {
            if (p == null || !Quarter(p.correct) || !Quarter(p.start) || !Quarter(p.yaw))
            {
                return $"board {b.board} has a piece that does not stand at a quarter turn";
            }
        }

        List<int> undo = b.undo ?? new List<int>();
        if (undo.Count % 2 != 0 || undo.Count > 2 * MaxUndo)
        {
            return $"board {b.board} has a broken undo list";
        }

        for (int i = 0; i < undo.Count; i += 2)
        {
            if (undo[i] < 0 || undo[i] >= b.pieces.Count || undo[i + 1] < -1 || undo[i + 1] > 1)
            {
                return $"board {b.board} has a broken undo list";
            }
        }

        return null;
    }

    private static bool Quarter(float yaw) => float.IsFinite(yaw) && yaw >= 0f && yaw < 360f && yaw % 90f == 0f;

    /// <summary>The file's text for these boards.</summary>
    public static string ToText(List<ResumeBoard> boards) =>
        JsonSerializer.Serialize(new ResumeJson { format = Format, version = Version, boards = boards! }, ResumeJsonContext.Default.ResumeJson);

    /// <summary>Writes the file beside its place (a temporary file of a unique name, created exclusively), flushes it to disk and moves it over the old one.</summary>
    public static void Write(string file, List<ResumeBoard> boards)
    {
        string? dir = Path.GetDirectoryName(file);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        PlayerFiles.WriteAtomically(file, ToText(boards), replace: true);
    }
}

/// <summary>The file's outer object.</summary>
public sealed class ResumeJson
{
    public string? format;
    public int version;
    public List<ResumeBoard?>? boards;
}

/// <summary>One board left unsolved.</summary>
public sealed class ResumeBoard
{
    public string? board;
    public int turns;
    public List<ResumePiece?>? pieces;

    /// <summary>Pairs of piece index and direction, oldest first.</summary>
    public List<int>? undo;
}

/// <summary>One rotatable piece of a stored board: yaws in degrees, 0 to 270.</summary>
public sealed class ResumePiece
{
    public float correct;
    public float start;
    public float yaw;
    public bool marked;
    public bool locked;
}

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(ResumeJson))]
internal sealed partial class ResumeJsonContext : JsonSerializerContext
{
}
