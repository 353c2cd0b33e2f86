using System.Globalization;
using System.Text;
using System.Text.Json;
using Railspin.Engine;
using Railspin.Game.Generation;

namespace Railspin.Game.Workshop;

/// <summary>A saved board as the workshop lists it: its name and size (0 × 0 when its files cannot be read).</summary>
public sealed record SavedBoard(string Name, int Cols, int Rows);

/// <summary>A board read back from its files: its pieces and the texts the level scene loads.</summary>
public sealed record LoadedBoard(string Name, WorkshopBoard Board, WorkshopCheckResult Check, string MapText, string PathText);

/// <summary>
/// The player's boards in "boards/" of the game's data folder: per board NAME.json (its map, as the
/// exporter writes it) and NAMEpass.json (its path table); a NAME.par beside them, from earlier
/// versions, is kept with its board. Every file is written to a temporary file of its own beside
/// its place and moved over it, so a board is never left half written. Reading goes through the
/// same readers, rules and limits as the shipped levels, and a board is taken only when it still
/// closes; so is a shared board file, which holds both texts and the name. A board's par is the
/// game's own: the fewest turns from the start angles drawn when it is played.
/// </summary>
public sealed class WorkshopStore
{
    public const int MaxNameLength = 24;
    public const string ShareFormat = "railspin-board";
    public const string ShareExtension = ".railspin.json";

    /// <param name="dataFolder">The game's data folder, which holds the boards.</param>
    /// <param name="ownFolders">Further folders of the game's own files (its preferences, its logs): never exported into.</param>
    public WorkshopStore(string dataFolder, params string[] ownFolders)
    {
        DataFolder = dataFolder;
        Folder = Path.Combine(dataFolder, "boards");
        ExportFolder = Path.Combine(dataFolder, "exports");
        OwnFolders = ownFolders;
    }

    /// <summary>The folders of the game's own files besides the data folder (preferences, play log); nothing is exported into them.</summary>
    public IReadOnlyList<string> OwnFolders { get; }

    /// <summary>The game's data folder: nothing is exported into it but into <see cref="ExportFolder"/>.</summary>
    public string DataFolder { get; }

    public string Folder { get; }

    /// <summary>Where exported boards go unless the player names another place.</summary>
    public string ExportFolder { get; }

    /// <summary>
    /// A name a board can have: 1 to 24 letters, digits, spaces, '-' or '_' (no spaces at either
    /// end), not ending in "pass", which would read as another board's path table.
    /// </summary>
    public static bool ValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength || name.Trim() != name)
        {
            return false;
        }

        foreach (char c in name)
        {
            if (!char.IsLetterOrDigit(c) && c is not (' ' or '-' or '_'))
            {
                return false;
            }
        }

        return !name.EndsWith("pass", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The saved boards by name: every NAME.json with its NAMEpass.json beside it.</summary>
    public List<SavedBoard> List()
    {
        var boards = new List<SavedBoard>();
        if (!Directory.Exists(Folder))
        {
            return boards;
        }

        foreach (string file in Directory.EnumerateFiles(Folder, "*.json"))
        {
            string name = Path.GetFileNameWithoutExtension(file);
            if (ValidName(name) && File.Exists(PathFile(name)))
            {
                string? map = ReadText(MapFile(name), out _);
                WorkshopBoard? board = map == null ? null : FromMapText(map, out _);
                boards.Add(new SavedBoard(name, board?.Cols ?? 0, board?.Rows ?? 0));
            }
        }

        boards.Sort((a, b) => string.Compare(a.Name, b.Name, StringComparison.CurrentCultureIgnoreCase));
        return boards;
    }

    public bool Exists(string name) => ValidName(name) && File.Exists(MapFile(name));

    /// <summary>Saves a board that closes under a name (replacing a board of that name); null when saved, else what went wrong.</summary>
    public string? Save(string name, WorkshopCheckResult check)
    {
        if (!ValidName(name))
        {
            return "name";
        }

        if (check.Board == null)
        {
            return "open";
        }

        JsonMap map = BoardFiles.MapOf(check.Board);
        string mapText = json_writer.Serialize(map);
        string pathText = BoardFiles.PathTable(check.Board, map);
        try
        {
            Directory.CreateDirectory(Folder);
            PlayerFiles.WriteAtomically(PathFile(name), pathText, replace: true);
            PlayerFiles.WriteAtomically(MapFile(name), mapText, replace: true);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ex.Message;
        }
    }

    /// <summary>Reads a saved board back; the board, or null with the reason in <paramref name="error"/>.</summary>
    public LoadedBoard? Load(string name, out string? error)
    {
        if (!ValidName(name))
        {
            error = "name";
            return null;
        }

        string? mapText = ReadText(MapFile(name), out error);
        string? pathText = mapText == null ? null : ReadText(PathFile(name), out error);
        if (mapText == null || pathText == null)
        {
            return null;
        }

        return Read(name, mapText, pathText, out error);
    }

    public bool Delete(string name)
    {
        if (!Exists(name))
        {
            return false;
        }

        try
        {
            File.Delete(MapFile(name));
            File.Delete(PathFile(name));
            if (File.Exists(ParFile(name)))
            {
                File.Delete(ParFile(name));
            }

            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Gives a saved board a new name that no other board has.</summary>
    public bool Rename(string name, string newName)
    {
        if (!Exists(name) || !ValidName(newName) || (Exists(newName) && !string.Equals(name, newName, StringComparison.OrdinalIgnoreCase)))
        {
            return false;
        }

        try
        {
            File.Move(PathFile(name), PathFile(newName), overwrite: true);
            if (File.Exists(ParFile(name)))
            {
                File.Move(ParFile(name), ParFile(newName), overwrite: true);
            }

            File.Move(MapFile(name), MapFile(newName), overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Writes a saved board as one shared file at <paramref name="file"/>; null when written, else
    /// what went wrong: "exists" when a file is there and <paramref name="replace"/> is false (ask
    /// first), "own file" for a place among the game's own files (its preferences, its play log, its
    /// boards: anywhere in the data folder but its exports folder), "not text" for a path that is not
    /// valid text.
    /// </summary>
    public string? Export(string name, string file, bool replace = false)
    {
        if (!PlayerFiles.IsValidText(file))
        {
            return "not text";
        }

        LoadedBoard? board = Load(name, out string? error);
        if (board == null)
        {
            return error;
        }

        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", ShareFormat);
            w.WriteString("name", board.Name);
            w.WritePropertyName("map");
            w.WriteRawValue(board.MapText);
            w.WritePropertyName("path");
            w.WriteRawValue(board.PathText);
            w.WriteEndObject();
        }

        try
        {
            string full = Path.GetFullPath(file);
            if (IsGameFile(full))
            {
                return "own file";
            }

            if (File.Exists(full) || Directory.Exists(full))
            {
                if (!replace || Directory.Exists(full))
                {
                    return "exists";
                }
            }

            if (string.Equals(Path.GetDirectoryName(full), Path.GetFullPath(ExportFolder), StringComparison.Ordinal))
            {
                Directory.CreateDirectory(ExportFolder);
            }

            PlayerFiles.WriteAtomically(full, Encoding.UTF8.GetString(stream.ToArray()), replace);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return ex.Message;
        }
    }

    /// <summary>
    /// True when a write to <paramref name="file"/> would land among the game's own files: anywhere
    /// in the data folder (boards and the rest) except its exports folder, or in the folders of
    /// its preferences and logs (<see cref="OwnFolders"/>), also by way of a link.
    /// </summary>
    public bool IsGameFile(string file)
    {
        string data = PlayerFiles.RealPath(DataFolder);
        string exports = PlayerFiles.RealPath(ExportFolder);
        string real = PlayerFiles.RealPath(file);
        string through = PlayerFiles.RealPath(Path.Combine(PlayerFiles.RealPath(Path.GetDirectoryName(Path.GetFullPath(file)) ?? "."),
            Path.GetFileName(file)));
        foreach (string at in new[] { real, through })
        {
            if (PlayerFiles.IsInside(at, data) && !(PlayerFiles.IsInside(at, exports) && at != exports))
            {
                return true;
            }

            foreach (string own in OwnFolders)
            {
                if (PlayerFiles.IsInside(at, PlayerFiles.RealPath(own)))
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>
    /// Reads a shared board file and saves the board under its name (or <paramref name="asName"/>);
    /// the saved board, or null with the reason in <paramref name="error"/>. A file that is damaged,
    /// too large, not an ordinary file, or whose board does not close is refused and nothing is
    /// written; so is a name that another board has ("taken"), unless <paramref name="replace"/>.
    /// </summary>
    public LoadedBoard? Import(string file, out string? error, string? asName = null, bool replace = false)
    {
        LoadedBoard? board = ReadShared(file, out error);
        if (board == null)
        {
            return null;
        }

        string name = asName ?? board.Name;
        if (!ValidName(name))
        {
            error = "name";
            return null;
        }

        if (!replace && Exists(name))
        {
            error = "taken";
            return null;
        }

        error = Save(name, board.Check);
        return error == null ? Load(name, out error) : null;
    }

    /// <summary>The board of a shared file, read and proved but not saved; null with the reason in <paramref name="error"/>.</summary>
    public static LoadedBoard? ReadShared(string file, out string? error)
    {
        string? text = PlayerFiles.ReadText(file, 3L * RailJson.MaxTextLength, out FileRefusal refusal, out string? detail);
        if (text == null)
        {
            error = refusal switch
            {
                FileRefusal.Missing => "missing",
                FileRefusal.TooLarge => "too large",
                FileRefusal.NotRegular => "not a file",
                FileRefusal.NotText => "not text",
                _ => detail ?? "unreadable",
            };
            return null;
        }

        string name;
        string mapText;
        string pathText;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 });
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out JsonElement format)
                || format.ValueKind != JsonValueKind.String || format.GetString() != ShareFormat
                || !root.TryGetProperty("map", out JsonElement map) || !root.TryGetProperty("path", out JsonElement path))
            {
                error = "not a board file";
                return null;
            }

            name = root.TryGetProperty("name", out JsonElement n) && n.ValueKind == JsonValueKind.String ? n.GetString() ?? "" : "";
            mapText = map.GetRawText();
            pathText = path.GetRawText();
        }
        catch (JsonException ex)
        {
            error = "not a board file: " + ex.Message;
            return null;
        }
        catch (InvalidOperationException)
        {
            // A name escaped as half of a character ("\ud800") is no text at all.
            error = "name not text";
            return null;
        }

        if (!ValidName(name))
        {
            error = "name";
            return null;
        }

        return Read(name, mapText, pathText, out error);
    }

    /// <summary>
    /// A name for a board that no board has yet: <paramref name="name"/> itself, or "Name 2", "Name 3"
    /// and so on (shortened to fit the longest name).
    /// </summary>
    public string FreeName(string name)
    {
        if (!Exists(name))
        {
            return name;
        }

        for (int k = 2; k < 1000; k++)
        {
            string suffix = " " + k.ToString(CultureInfo.InvariantCulture);
            string stem = name.Length + suffix.Length > MaxNameLength ? name[..(MaxNameLength - suffix.Length)].TrimEnd() : name;
            string candidate = stem + suffix;
            if (ValidName(candidate) && !Exists(candidate))
            {
                return candidate;
            }
        }

        return name;
    }

    /// <summary>
    /// A board from its two texts through the game's readers: the map must read and lay out a board
    /// of whole cells and quarter turns within the workshop's sizes that closes; the path table
    /// must read too. The path table the level loads is the one of the map's own route.
    /// </summary>
    public static LoadedBoard? Read(string name, string mapText, string pathText, out string? error)
    {
        JsonMap map;
        try
        {
            map = RailJson.ReadMap(mapText);
        }
        catch (JsonException ex)
        {
            error = "map: " + ex.Message;
            return null;
        }

        if (RailJson.TryReadPath(pathText, out string? pathError) == null)
        {
            error = "path table: " + pathError;
            return null;
        }

        WorkshopBoard? board = FromMap(map, out error);
        if (board == null)
        {
            return null;
        }

        WorkshopCheckResult check = WorkshopCheck.Check(board);
        if (check.Board == null)
        {
            error = "the board does not close (" + check.Problem + ")";
            return null;
        }

        error = null;
        return FromCheck(name, board, check);
    }

    /// <summary>A board that closed in the workshop's test, with the texts its files get.</summary>
    public static LoadedBoard FromCheck(string name, WorkshopBoard board, WorkshopCheckResult check)
    {
        Board finished = check.Board ?? throw new ArgumentException("The board does not close.", nameof(check));
        JsonMap map = BoardFiles.MapOf(finished);
        return new LoadedBoard(name, board, check, json_writer.Serialize(map), BoardFiles.PathTable(finished, map));
    }

    /// <summary>
    /// The workshop board a map lays out, or null when a record breaks the game's rules for map
    /// records (<see cref="MapPieces"/>: whole cells, flat, quarter turns, a cell each, as the level
    /// tool's validation) or stands outside a board of up to 6 × 9.
    /// </summary>
    public static WorkshopBoard? FromMap(JsonMap map, out string? error)
    {
        List<JsonRail> data = map.data;
        var records = new List<MapRecord>(data.Count);
        for (int i = 0; i < data.Count; i++)
        {
            if (data[i] is not { } r)
            {
                error = $"record {i + 1} is not a piece";
                return null;
            }

            try
            {
                records.Add(MapPieces.Record(i + 1, r));
            }
            catch (FormatException ex)
            {
                error = "map: " + ex.Message;
                return null;
            }
        }

        var problems = new List<string>();
        List<Piece> pieces = MapPieces.ToPieces(records, "map", problems);
        if (problems.Count > 0)
        {
            error = problems[0];
            return null;
        }

        int rows = WorkshopBoard.MinSize;
        int cols = WorkshopBoard.MinSize;
        foreach (Piece p in pieces)
        {
            if (p.Row < 0 || p.Row >= Geo.MaxRows || p.Col < 0 || p.Col >= Geo.MaxCols)
            {
                error = $"a piece stands off the cells of a board, at row {p.Row + 1}, column {p.Col + 1}";
                return null;
            }

            rows = Math.Max(rows, p.Row + 1);
            cols = Math.Max(cols, p.Col + 1);
        }

        var board = new WorkshopBoard(rows, cols);
        foreach (Piece p in pieces)
        {
            board.Place(p.Row, p.Col, p.Kind, p.Yaw);
        }

        error = null;
        return board;
    }

    private static WorkshopBoard? FromMapText(string mapText, out string? error)
    {
        try
        {
            return FromMap(RailJson.ReadMap(mapText), out error);
        }
        catch (JsonException ex)
        {
            error = ex.Message;
            return null;
        }
    }

    private string MapFile(string name) => Path.Combine(Folder, name + ".json");

    private string PathFile(string name) => Path.Combine(Folder, name + "pass.json");

    private string ParFile(string name) => Path.Combine(Folder, name + ".par");

    private static string? ReadText(string file, out string? error)
    {
        string? text = PlayerFiles.ReadText(file, RailJson.MaxTextLength * 4L, out FileRefusal refusal, out string? detail);
        error = refusal switch
        {
            FileRefusal.None => null,
            FileRefusal.Missing => "missing",
            FileRefusal.TooLarge => "too large",
            FileRefusal.NotRegular => "not a file",
            _ => detail ?? "unreadable",
        };
        return text;
    }
}
