using System.Globalization;
using System.Text;
using System.Text.Json;
using Railspin.Game.Generation;

namespace Railspin.Game.Workshop;

/// <summary>A saved board as the workshop lists it.</summary>
public sealed record SavedBoard(string Name, int Par);

/// <summary>A board read back from its files: its pieces, its par and the texts the level scene loads.</summary>
public sealed record LoadedBoard(string Name, int Par, WorkshopBoard Board, WorkshopCheckResult Check, string MapText, string PathText);

/// <summary>
/// The player's boards in "boards/" of the game's data folder: per board NAME.json (its map, as the
/// exporter writes it), NAMEpass.json (its path table) and NAME.par (its par). Every file is
/// written beside its place and moved over it, so a board is never left half written. Reading goes
/// through the same readers and limits as the shipped levels, and a board is taken only when it
/// still closes; so is a shared board file, which holds both texts, the name and the par.
/// </summary>
public sealed class WorkshopStore
{
    public const int MaxNameLength = 24;
    public const string ShareFormat = "railspin-board";
    public const string ShareExtension = ".railspin.json";

    public WorkshopStore(string dataFolder)
    {
        Folder = Path.Combine(dataFolder, "boards");
    }

    public string Folder { get; }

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
                boards.Add(new SavedBoard(name, ReadPar(name)));
            }
        }

        boards.Sort((a, b) => string.Compare(a.Name, b.Name, StringComparison.CurrentCultureIgnoreCase));
        return boards;
    }

    public bool Exists(string name) => ValidName(name) && File.Exists(MapFile(name));

    /// <summary>Saves a board that closes under a name, with its par; null when saved, else what went wrong.</summary>
    public string? Save(string name, WorkshopCheckResult check, int par)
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
            WriteAtomically(PathFile(name), pathText);
            WriteAtomically(ParFile(name), Math.Max(0, par).ToString(CultureInfo.InvariantCulture));
            WriteAtomically(MapFile(name), mapText);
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

        return Read(name, ReadPar(name), mapText, pathText, out error);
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
            File.Delete(ParFile(name));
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

    /// <summary>Writes a saved board as one shared file at <paramref name="file"/>; null when written, else what went wrong.</summary>
    public string? Export(string name, string file)
    {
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
            w.WriteNumber("par", board.Par);
            w.WritePropertyName("map");
            w.WriteRawValue(board.MapText);
            w.WritePropertyName("path");
            w.WriteRawValue(board.PathText);
            w.WriteEndObject();
        }

        try
        {
            string full = Path.GetFullPath(file);
            WriteAtomically(full, Encoding.UTF8.GetString(stream.ToArray()));
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return ex.Message;
        }
    }

    /// <summary>
    /// Reads a shared board file and saves the board under its name (or <paramref name="asName"/>);
    /// the saved board, or null with the reason in <paramref name="error"/>. A file that is damaged,
    /// too large, or whose board does not close is refused and nothing is written.
    /// </summary>
    public LoadedBoard? Import(string file, out string? error, string? asName = null)
    {
        string? text;
        try
        {
            var info = new FileInfo(Path.GetFullPath(file));
            if (!info.Exists)
            {
                error = "missing";
                return null;
            }

            if (info.Length > 3L * RailJson.MaxTextLength)
            {
                error = "too large";
                return null;
            }

            text = File.ReadAllText(info.FullName);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = ex.Message;
            return null;
        }

        string name;
        int par;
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

            name = asName ?? (root.TryGetProperty("name", out JsonElement n) && n.ValueKind == JsonValueKind.String ? n.GetString() ?? "" : "");
            par = root.TryGetProperty("par", out JsonElement p) && p.ValueKind == JsonValueKind.Number && p.TryGetInt32(out int v) ? Math.Max(0, v) : 0;
            mapText = map.GetRawText();
            pathText = path.GetRawText();
        }
        catch (JsonException ex)
        {
            error = "not a board file: " + ex.Message;
            return null;
        }

        if (!ValidName(name))
        {
            error = "name";
            return null;
        }

        LoadedBoard? board = Read(name, par, mapText, pathText, out error);
        if (board == null)
        {
            return null;
        }

        error = Save(name, board.Check, par);
        return error == null ? Load(name, out error) : null;
    }

    /// <summary>
    /// A board from its two texts through the game's readers: the map must read and lay out a board
    /// of whole cells and quarter turns within the workshop's sizes that closes; the path table
    /// must read too. The path table the level loads is the one of the map's own route.
    /// </summary>
    public static LoadedBoard? Read(string name, int par, string mapText, string pathText, out string? error)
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
        return FromCheck(name, par, board, check);
    }

    /// <summary>A board that closed in the workshop's test, with the texts its files get.</summary>
    public static LoadedBoard FromCheck(string name, int par, WorkshopBoard board, WorkshopCheckResult check)
    {
        Board finished = check.Board ?? throw new ArgumentException("The board does not close.", nameof(check));
        JsonMap map = BoardFiles.MapOf(finished);
        return new LoadedBoard(name, par, board, check, json_writer.Serialize(map), BoardFiles.PathTable(finished, map));
    }

    /// <summary>The workshop board a map lays out, or null when a record is not a piece on a cell of a board up to 6 × 9.</summary>
    public static WorkshopBoard? FromMap(JsonMap map, out string? error)
    {
        List<JsonRail> data = map.data;
        var cells = new List<(int Row, int Col, PieceKind Kind, int Yaw)>(data.Count);
        int rows = WorkshopBoard.MinSize;
        int cols = WorkshopBoard.MinSize;
        for (int i = 0; i < data.Count; i++)
        {
            JsonRail r = data[i];
            if (r == null || r.type < 0 || r.type > 5 || !RailJson.TryParseNumber(r.x, out float x) || !RailJson.TryParseNumber(r.z, out float z)
                || !RailJson.TryParseNumber(r.Ry, out float ry))
            {
                error = $"record {i} is not a piece";
                return null;
            }

            int row = (int)MathF.Round(x / Geo.Cell);
            int col = (int)MathF.Round(z / Geo.Cell);
            int yaw = (int)MathF.Round(ry / 90f) * 90;
            if (MathF.Abs(row * Geo.Cell - x) > 0.01f || MathF.Abs(col * Geo.Cell - z) > 0.01f || MathF.Abs(yaw - ry) > 1f
                || row < 0 || row >= Geo.MaxRows || col < 0 || col >= Geo.MaxCols)
            {
                error = $"record {i} stands off the cells of a board";
                return null;
            }

            cells.Add((row, col, (PieceKind)r.type, yaw));
            rows = Math.Max(rows, row + 1);
            cols = Math.Max(cols, col + 1);
        }

        var board = new WorkshopBoard(rows, cols);
        foreach ((int row, int col, PieceKind kind, int yaw) in cells)
        {
            if (board.At(row, col) != null)
            {
                error = $"two pieces stand on row {row + 1}, column {col + 1}";
                return null;
            }

            board.Place(row, col, kind, yaw);
        }

        error = null;
        return board;
    }

    private string MapFile(string name) => Path.Combine(Folder, name + ".json");

    private string PathFile(string name) => Path.Combine(Folder, name + "pass.json");

    private string ParFile(string name) => Path.Combine(Folder, name + ".par");

    private int ReadPar(string name)
    {
        try
        {
            string file = ParFile(name);
            return File.Exists(file) && int.TryParse(File.ReadAllText(file).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int par)
                ? par
                : 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    private static string? ReadText(string file, out string? error)
    {
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists)
            {
                error = "missing";
                return null;
            }

            if (info.Length > RailJson.MaxTextLength * 4L)
            {
                error = "too large";
                return null;
            }

            error = null;
            return File.ReadAllText(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex.Message;
            return null;
        }
    }

    private static void WriteAtomically(string file, string text)
    {
        string temp = file + ".tmp";
        File.WriteAllText(temp, text);
        File.Move(temp, file, overwrite: true);
    }
}
