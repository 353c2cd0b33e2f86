using System.Numerics;
using System.Text.Json;
using Railspin.Engine;
using Railspin.Engine.Hosting;
using Railspin.Game;

namespace Railspin.LevelTool;

/// <summary>
/// Writes map files the way a level designer does: each board is laid out as named pieces under a
/// holder in an authoring scene on the headless host, and the scene's <see cref="json_writer"/>
/// exports it into "Resources/" of the app's data folder, which here is the output folder.
/// </summary>
public static class MapExport
{
    private static readonly JsonSerializerOptions ReadOptions = new() { IncludeFields = true };

    /// <summary>The object name of a piece, which the exporter reads its type code from.</summary>
    public static string PieceName(PieceKind kind, int number) => kind switch
    {
        PieceKind.Straight => $"railrow ({number})",
        PieceKind.Curve => $"crail ({number})",
        PieceKind.Crossing => $"xrail ({number})",
        PieceKind.Clue => $"trail ({number})",
        PieceKind.End => $"trail2 ({number})",
        _ => $"StatRail ({number})",
    };

    private static string PieceTag(PieceKind kind) => kind switch
    {
        PieceKind.Straight => "RailRow",
        PieceKind.Crossing => "XRail",
        _ => GameObject.Untagged,
    };

    /// <summary>
    /// Exports boards as map files named "Maps/" + map name under <paramref name="dataFolder"/>/Resources,
    /// several authoring hosts in parallel, and returns each map as the exporter wrote it.
    /// </summary>
    public static JsonMap[] ExportAll(IReadOnlyList<(string MapName, Board Board)> boards, string dataFolder, int maxParallelism = -1)
    {
        Directory.CreateDirectory(Path.Combine(dataFolder, "Resources", "Maps"));
        var maps = new JsonMap[boards.Count];
        Parallel.For(
            0,
            boards.Count,
            new ParallelOptions { MaxDegreeOfParallelism = maxParallelism },
            () => NewHost(dataFolder),
            (i, _, host) =>
            {
                maps[i] = Export(host, boards[i].MapName, boards[i].Board, dataFolder);
                host.Log.ClearMemory();
                return host;
            },
            host => host.Dispose());
        return maps;
    }

    public static HeadlessHost NewHost(string dataFolder)
    {
        var host = new HeadlessHost(new HeadlessOptions { EchoLog = false });
        host.Runtime.App.DataPath = dataFolder;
        return host;
    }

    /// <summary>Lays one board out in an authoring scene, lets the exporter write it and reads the file back.</summary>
    public static JsonMap Export(HeadlessHost host, string mapName, Board board, string dataFolder)
    {
        string gameMap = "Maps/" + mapName;
        host.LoadScene("Authoring " + mapName, rt =>
        {
            GameObject holder = rt.CreateObject("Rails");
            for (int i = 0; i < board.Pieces.Count; i++)
            {
                Piece p = board.Pieces[i];
                GameObject piece = rt.CreateObject(PieceName(p.Kind, i + 1));
                piece.Tag = PieceTag(p.Kind);
                piece.Transform.SetParent(holder.Transform);
                piece.Transform.Position = new Vector3(Geo.Cell * p.Row, 0, Geo.Cell * p.Col);
                piece.Transform.Rotation = EulerMath.FromEuler(0, p.Yaw, 0);
            }
            var writer = rt.CreateObject("MapWriter").AddComponent<json_writer>();
            writer.railsHolder = holder;
            writer.gameMap = gameMap;
        });
        host.Step();
        string path = Path.Combine(dataFolder, "Resources", gameMap + ".json");
        string text = File.ReadAllText(path);
        return JsonSerializer.Deserialize<JsonMap>(text, ReadOptions)
            ?? throw new InvalidDataException($"{path}: the exporter wrote no map");
    }
}
