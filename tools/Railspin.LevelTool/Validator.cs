/*
 * Checks the map and path table of each story and arcade level, then judges the set as a whole.
 * Run takes the levels in parallel through CheckLevel and CheckBoard, which trace the track, solve
 * the puzzle, compare the table with the track row by row and drive the game's train over it. The
 * levels that yield a result are then gathered by name in _levels. Only after that can the
 * manifest, difficulty and repeat checks run, because they all read that dictionary and pass over
 * levels not in it. Problems are collected as text rather than thrown, so one run can report many.
 */
using System.Numerics;
using System.Text.Json;
using Railspin.Game;

namespace Railspin.LevelTool;

/// <summary>
/// Checks a folder of level resources (Maps/, Paths/, LevelManifest.json): every map, every path
/// table against its map, the locomotive's drive over each table, the manifest, and how the story
/// levels rise in difficulty. Each problem is one line naming the file and the record.
/// </summary>
public sealed class Validator
{
    /// <summary>
    /// Distance in world units within which two points count as the same. The train's positions add
    /// up from many float steps, so exact equality would refuse good tables.
    /// </summary>
    private const float Tolerance = 1e-3f;

    private readonly string _root;
    private readonly List<string> _problems = new();
    /// <summary>
    /// Keyed by map name, such as "LVL5" or "ArcLVL5". A level is absent when CheckLevel returned
    /// null, and its problems are then already in the list.
    /// </summary>
    private readonly Dictionary<string, LevelResult> _levels = new();

    private Validator(string root)
    {
        _root = root;
    }

    /// <summary>What a checked level holds, for the manifest and the difficulty checks.</summary>
    public sealed record LevelResult(string Name, string Flag, BoardStats Stats, LevelFiles.Bounds Bounds, IReadOnlyList<Piece> Pieces);

    /// <summary>
    /// Levels counts the names looked for, while Maps and Tables count the levels that gave a
    /// result. Run passes the same number for both, since a result needs both files to have been
    /// read and matched.
    /// </summary>
    public sealed record Report(List<string> Problems, int Levels, int Maps, int Tables);

    /// <summary>The resources folder of a data folder (one holding "Resources/") or the folder itself.</summary>
    public static string ResourcesOf(string dir)
    {
        // The inner folder is taken only when it holds "Maps" or the manifest. In every other case
        // the given folder comes back unchanged, even if it does not exist, which Run tests next.
        string inner = Path.Combine(dir, "Resources");
        return Directory.Exists(Path.Combine(inner, "Maps")) || File.Exists(Path.Combine(inner, "LevelManifest.json")) ? inner : dir;
    }

    /// <summary>
    /// A maxParallelism of -1 sets no limit on the threads. A missing folder ends the run with one
    /// problem and zero counts instead of a "missing" line for each level.
    /// </summary>
    public static Report Run(string dir, int maxParallelism = -1)
    {
        var v = new Validator(ResourcesOf(dir));
        if (!Directory.Exists(v._root))
        {
            v._problems.Add($"{dir}: no such folder");
            return new Report(v._problems, 0, 0, 0);
        }
        // Arcade levels carry the start direction they must have. Story levels carry null, so
        // CheckBoard skips that test and their direction is compared only with the manifest.
        var names = new List<(string Name, string? ArcadeFlag)>();
        for (int n = 1; n <= Catalog.StoryCount; n++)
        {
            names.Add(($"LVL{n}", null));
        }
        for (int n = 1; n <= Catalog.ArcadeCount; n++)
        {
            names.Add(($"ArcLVL{n}", Train.ArcadeStart(n)));
        }
        // Each level writes its own slot and its own problem list, so the parallel bodies share
        // nothing they change. It also keeps the report in level order, whichever level finishes
        // first.
        var perLevel = new (List<string> Problems, LevelResult? Result)[names.Count];
        Parallel.For(0, names.Count, new ParallelOptions { MaxDegreeOfParallelism = maxParallelism }, i =>
        {
            var problems = new List<string>();
            LevelResult? result = CheckLevel(v._root, names[i].Name, names[i].ArcadeFlag, problems);
            perLevel[i] = (problems, result);
        });
        int maps = 0;
        // Merging happens on one thread after the loop, because neither the shared list nor the
        // dictionary may be written from several threads at once.
        foreach (var (problems, result) in perLevel)
        {
            v._problems.AddRange(problems);
            if (result is not null)
            {
                v._levels[result.Name] = result;
                maps++;
            }
        }
        v.CheckManifest();
        v.CheckProgression();
        // The names go in as story first, then arcade, so a board found in both is reported
        // against the arcade level.
        v.CheckRepeats(names.Select(n => n.Name));
        return new Report(v._problems, names.Count, maps, maps);
    }

    /// <summary>Checks one level's map and path table; null when they could not be read.</summary>
    public static LevelResult? CheckLevel(string root, string name, string? arcadeFlag, List<string> problems)
    {
        string mapShown = $"Maps/{name}.json";
        string tableShown = $"Paths/{name}pass.json";
        List<RailRecord> map;
        List<RailRecord> rows;
        try
        {
            map = LevelReader.Read(Path.Combine(root, "Maps", name + ".json"), mapShown, table: false);
        }
        catch (LevelFileException ex)
        {
            problems.Add(ex.Message);
            return null;
        }
        catch (FileNotFoundException)
        {
            problems.Add($"{mapShown}: missing");
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            problems.Add($"{mapShown}: missing");
            return null;
        }
        try
        {
            // The table is read only once the map has been, so a level lacking both files reports
            // just the map.
            rows = LevelReader.Read(Path.Combine(root, "Paths", name + "pass.json"), tableShown, table: true);
        }
        catch (LevelFileException ex)
        {
            problems.Add(ex.Message);
            return null;
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            problems.Add($"{tableShown}: missing");
            return null;
        }
        return CheckBoard(map, rows, mapShown, tableShown, arcadeFlag, name, problems);
    }

    /// <summary>Checks a map and its path table; see the class summary.</summary>
    public static LevelResult? CheckBoard(
        IReadOnlyList<RailRecord> map,
        IReadOnlyList<RailRecord> rows,
        string mapShown,
        string tableShown,
        string? expectedFlag,
        string name,
        List<string> problems)
    {
        // The caller's list may already hold problems, so growth past this count, not an empty
        // list, tells whether this board has any.
        int before = problems.Count;
        for (int i = 0; i < map.Count; i++)
        {
            // Map records count from 1: the first in the file must carry 1 in both fields. Table
            // rows name their piece by this number, and it is looked up below as map[row.Index -
            // 1].
            if (map[i].Level0 != i + 1 || map[i].Index != i + 1)
            {
                problems.Add($"{mapShown}: record {i + 1}: level_0 {map[i].Level0} and index {map[i].Index} should both be {i + 1}");
            }
        }
        List<Piece> pieces = LevelReader.ToPieces(map, mapShown, problems);
        if (problems.Count > before)
        {
            // Everything below uses one position for both a map record and its piece, so a map
            // with bad numbering or unreadable pieces goes no further.
            return null;
        }
        int minR = pieces.Min(p => p.Row), maxR = pieces.Max(p => p.Row);
        int minC = pieces.Min(p => p.Col), maxC = pieces.Max(p => p.Col);
        // Both end cells count, hence the + 1: rows 2 to 5 make 4 cells. A board that is too large
        // is reported but still checked further.
        if (maxR - minR + 1 > Geo.MaxRows || maxC - minC + 1 > Geo.MaxCols)
        {
            problems.Add($"{mapShown}: board is {maxC - minC + 1} cells across and {maxR - minR + 1} up; at most {Geo.MaxCols} across and {Geo.MaxRows} up fit the screen");
        }

        // The game's rule of a track, on the cells the pieces cover.
        Route route = TrackRoute.Trace(pieces, minR, maxR, minC, maxC);
        // These cases leave no usable start or end, so the board is given up. An open track is not
        // handled here but after the solver has run, so that the arrangement problems are reported
        // as well.
        switch (route.Problem)
        {
            case RouteProblem.NoStart or RouteProblem.NoEnd:
                problems.Add($"{mapShown}: has {pieces.Count(p => p.Kind == PieceKind.Start)} start rails and {pieces.Count(p => p.Kind == PieceKind.End)} end pieces; one of each is needed");
                return null;
            case RouteProblem.StartNotOnEdge:
                problems.Add($"{mapShown}: record {route.Start + 1}: the start rail does not stand on the board's edge facing inwards");
                return null;
            case RouteProblem.EndNotOnEdge:
                problems.Add($"{mapShown}: record {route.End + 1}: the end piece does not lead off the board");
                return null;
        }

        // One arrangement only, and it is the stored one.
        var puzzle = Puzzle.From(pieces);
        var solver = new Solver(puzzle);
        // The branches below only need to tell none, one and more than one apart, so asking with 2
        // is enough.
        SolveResult solved = solver.Solve(2);
        if (solved.Solutions == 0)
        {
            problems.Add($"{mapShown}: no arrangement closes every opening");
        }
        else if (solved.Solutions > 1)
        {
            problems.Add($"{mapShown}: more than one arrangement closes every opening");
        }
        else
        {
            for (int i = 0; i < pieces.Count; i++)
            {
                // With exactly one solution, First is that solution, and each piece's angle in it
                // is compared with the one stored in the map. A difference is reported but does
                // not stop the check.
                if (solved.First![i] != puzzle.Intended[i])
                {
                    problems.Add($"{mapShown}: record {i + 1}: its stored angle is not the one arrangement that closes the board");
                }
            }
        }

        // The path table against the map: the track the pieces make, row by row.
        if (rows.Count < 2)
        {
            problems.Add($"{tableShown}: needs at least a start rail and an end piece");
            return null;
        }
        if (route.Problem == RouteProblem.Open)
        {
            foreach (Opening o in route.Openings)
            {
                // An opening is known by its cell, so the piece is found by row and column to name
                // its record number.
                int i = pieces.FindIndex(p => p.Row == o.Row && p.Col == o.Col);
                problems.Add($"{mapShown}: record {i + 1} ({pieces[i].Kind}) is open at its \"{Geo.Flag(o.Edge)}\" edge, where no rail meets it");
            }
            return null;
        }
        // A second mark in the list. Problems added before it, such as size or arrangement, let
        // the level go on, while any added between here and the test after the loop drops it
        // before the drive.
        int tableProblems = problems.Count;
        foreach (int i in route.OffRoute)
        {
            problems.Add($"{mapShown}: record {i + 1} ({pieces[i].Kind}) is passed {route.Passes[i]} times, not {TrackRoute.TimesPassed(pieces[i].Kind)}");
        }
        // One point per row, where the train should leave that piece. The drive check below walks
        // through them in order.
        var exits = new List<Vector3>(rows.Count);
        for (int k = 0; k < rows.Count; k++)
        {
            RailRecord row = rows[k];
            string where = $"{tableShown}: row {k}";
            // Table rows count from 0, unlike map records, so the first row must hold level_0 = 0
            // while its index is at least 1.
            if (row.Level0 != k)
            {
                problems.Add($"{where}: level_0 is {row.Level0}, not its row number {k}");
            }
            // Guards the lookup that follows. A row naming no record leaves nothing to compare, so
            // the check ends here.
            if (row.Index < 1 || row.Index > map.Count)
            {
                problems.Add($"{where}: index {row.Index} names no record of {mapShown}");
                return null;
            }
            RailRecord rec = map[row.Index - 1];
            // Position and rotation are compared as the texts in the files, not as numbers, so "4"
            // and "4.0" count as different.
            if (row.Type != rec.Type || !row.Texts.AsSpan().SequenceEqual(rec.Texts))
            {
                problems.Add($"{where}: differs from record {row.Index} of {mapShown} in type, position or rotation");
                return null;
            }
            // Guards route.Path[k]. It also catches a table longer than the track: with a path of
            // 12 steps, a thirteenth row (k = 12) is refused.
            if (k >= route.Path.Count)
            {
                problems.Add($"{where}: the track has already left the board at row {route.Path.Count - 1}");
                return null;
            }
            PathStep step = route.Path[k];
            // Pieces count from 0 and indexes from 1, so a step on piece 4 needs index 5. After a
            // wrong piece the later rows would all be out of step, so only the first mismatch is
            // reported.
            if (row.Index != step.Piece + 1)
            {
                problems.Add(k == 0
                    ? $"{where}: the first row must be the start rail (type 5)"
                    : $"{where}: record {row.Index} is not the piece the track leads to from row {k - 1} going \"{Geo.Flag(step.Enter)}\"");
                return null;
            }
            if (k == 0 && expectedFlag is not null && expectedFlag != Geo.Flag(route.StartFlag))
            {
                problems.Add($"{where}: the start rail faces \"{Geo.Flag(route.StartFlag)}\" but the level starts \"{expectedFlag}\"");
            }
            // Asks the game's own turning rule which way this Ry sends a train that enters as
            // traced, and wants the exit the track needs. Only curves are asked, as they alone
            // change the train's direction.
            if (pieces[step.Piece].Kind == PieceKind.Curve
                && (!Geo.TryParseFlag(Train.GetFlagByRotation(rec.Ry, Geo.Flag(step.Enter)) ?? "", out Dir driven) || driven != step.Exit))
            {
                problems.Add($"{where}: the curve's Ry {rec.Texts[3]} does not drive it from its entry edge to its exit edge");
            }
            // The exit point lies 2 units from the piece's centre in the direction of travel. A
            // piece centred at (8, 0, 4) and left towards Train.Top gives (10, 0, 4).
            exits.Add(CentreOf(rec) + 2f * TrainTrace.Offset(Geo.Flag(step.Exit)));
        }
        // Rows beyond the track's end were refused inside the loop, so only a table that stops
        // early is left to find.
        if (rows.Count < route.Path.Count)
        {
            problems.Add($"{tableShown}: ends at row {rows.Count - 1}, before the track reaches the end piece (row {route.Path.Count - 1})");
        }
        if (problems.Count > tableProblems)
        {
            // The drive would only repeat, less clearly, what is wrong with a table that does not
            // follow the track.
            return null;
        }
        string flag = Geo.Flag(route.Path[^1].Exit);

        // The game's own train driven over the table: it passes each piece's exit point in turn and
        // ends its run-out beyond the board.
        string startFlag = Geo.Flag(route.StartFlag);
        TrainTrace.Result drive = TrainTrace.Drive(rows, startFlag);
        if (drive.Problem != null)
        {
            problems.Add($"{tableShown}: the game's train: {drive.Problem}");
        }
        else
        {
            // This position only moves forward, so the exit points must be reached in the order of
            // the rows and not merely be touched at some time.
            int at = 0;
            for (int k = 0; k < rows.Count; k++)
            {
                while (at < drive.Path.Count && Vector3.Distance(drive.Path[at], exits[k]) > Tolerance)
                {
                    at++;
                }
                if (at == drive.Path.Count)
                {
                    problems.Add($"{tableShown}: row {k}: the game's train never reaches the piece's exit point {exits[k]}");
                    // The search has used up the whole drive, so each later row would fail too.
                    // One message is enough.
                    break;
                }
            }
            // After the last exit the locomotive runs on straight. With a last exit at (10, 0, 4),
            // a run-out of 6 and direction Train.Top, it must end at (16, 0, 4).
            Vector3 beyond = exits[^1] + drive.RunOut * TrainTrace.Offset(flag);
            if (Vector3.Distance(drive.End, beyond) > Tolerance)
            {
                problems.Add($"{tableShown}: the game's train ends its run-out at {drive.End}, not {drive.RunOut} units beyond the end piece");
            }
        }

        // Boards with problems of size, arrangement or drive still get here, so their manifest
        // entries and difficulty are checked as well.
        var stats = new BoardStats(
            maxR - minR + 1,
            maxC - minC + 1,
            pieces.Count(p => p.IsRotatable),
            pieces.Count(p => p.Kind == PieceKind.Straight),
            pieces.Count(p => p.Kind == PieceKind.Curve),
            pieces.Count(p => p.Kind == PieceKind.Crossing),
            pieces.Count(p => p.Kind == PieceKind.Clue),
            solved.SearchNodes,
            solved.NeedsGuess,
            solver.Rounds());
        // X follows the rows and Z the columns, as MapExport lays the pieces out. The limits are
        // the centres of the outermost pieces, with no half cell added.
        var bounds = new LevelFiles.Bounds(Geo.Cell * minR, Geo.Cell * maxR, Geo.Cell * minC, Geo.Cell * maxC);
        return new LevelResult(name, startFlag, stats, bounds, pieces);
    }

    private static Vector3 CentreOf(RailRecord r) => new(r.X, r.Y, r.Z);

    /// <summary>
    /// Looks at the manifest twice: first as plain JSON against the boards in _levels, then through
    /// the game's own reader, which may object to other things.
    /// </summary>
    private void CheckManifest()
    {
        const string shown = "LevelManifest.json";
        string path = Path.Combine(_root, shown);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllText(path));
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            // Both exceptions are kinds of IOException, so this handler must stay ahead of the
            // next, or a missing file would be reported as unreadable.
            _problems.Add($"{shown}: missing");
            return;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            _problems.Add($"{shown}: cannot be read: {ex.Message}");
            return;
        }
        using (doc)
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                _problems.Add($"{shown}: not a JSON object");
                return;
            }
            CheckEntries(root, "story", Catalog.StoryCount, shown, story: true);
            CheckEntries(root, "arcade", Catalog.ArcadeCount, shown, story: false);
        }

        // The game's own reader takes the manifest as it stands, putting nothing right.
        Railspin.Game.Scenes.LevelManifest game = Railspin.Game.Scenes.LevelManifest.Parse(File.ReadAllText(path));
        if (!game.Loaded)
        {
            _problems.Add($"{shown}: the game does not read it: {game.Problem}");
            return;
        }
        foreach (string p in game.Problems)
        {
            _problems.Add($"{shown}: the game's reader: {p}");
        }
        foreach (Railspin.Game.Scenes.StoryLevelEntry e in game.story)
        {
            if (e.Problem != null)
            {
                _problems.Add($"{shown}: story level {e.buildIndex}: the game's reader: {e.Problem}");
            }
        }
        foreach (Railspin.Game.Scenes.ArcadeLevelEntry e in game.arcade)
        {
            if (e.Problem != null)
            {
                _problems.Add($"{shown}: arcade level {e.number}: the game's reader: {e.Problem}");
            }
        }
    }

    /// <summary>
    /// The story flag picks the field names ("buildIndex" or "number", "dataNames" or "pathName")
    /// and turns on the checks for island, Speed and Startindex.
    /// </summary>
    private void CheckEntries(JsonElement root, string key, int count, string shown, bool story)
    {
        if (!root.TryGetProperty(key, out JsonElement list) || list.ValueKind != JsonValueKind.Array)
        {
            _problems.Add($"{shown}: no \"{key}\" array");
            return;
        }
        var seen = new HashSet<int>();
        int k = 0;
        foreach (JsonElement e in list.EnumerateArray())
        {
            // Until its number is read, an entry is named by its place in the array, counted from
            // 0. After that the level number takes over in the messages.
            string where = $"{shown}: {key} entry {k++}";
            try
            {
                int n = e.GetProperty(story ? "buildIndex" : "number").GetInt32();
                where = $"{shown}: {key} level {n}";
                // The range is tested first, so seen only ever holds numbers from 1 to count. Of
                // two entries with the same number, the first is checked and the second only
                // reported.
                if (n < 1 || n > count || !seen.Add(n))
                {
                    _problems.Add($"{where}: number out of range or repeated");
                    continue;
                }
                string name = story ? $"LVL{n}" : $"ArcLVL{n}";
                if (e.GetProperty("mapName").GetString() != name)
                {
                    _problems.Add($"{where}: mapName should be \"{name}\"");
                }
                // A story entry lists several names and the first is its path table. An empty list
                // gives null, which is reported as a wrong name rather than a malformed entry.
                string? pathName = story
                    ? (e.GetProperty("dataNames").GetArrayLength() > 0 ? e.GetProperty("dataNames")[0].GetString() : null)
                    : e.GetProperty("pathName").GetString();
                if (pathName != name + "pass")
                {
                    _problems.Add($"{where}: the path table should be \"{name}pass\"");
                }
                string? flag = e.GetProperty("flag").GetString();
                if (!story && flag != Train.ArcadeStart(n))
                {
                    _problems.Add($"{where}: flag \"{flag}\" is not the arcade start direction \"{Train.ArcadeStart(n)}\"");
                }
                if (story)
                {
                    if (e.GetProperty("island").GetString() != Catalog.IslandOf(n))
                    {
                        _problems.Add($"{where}: island should be \"{Catalog.IslandOf(n)}\"");
                    }
                    if (e.GetProperty("Speed").GetDouble() <= 0 || e.GetProperty("Startindex").GetInt32() != 0)
                    {
                        _problems.Add($"{where}: Speed must be above 0 and Startindex 0");
                    }
                }
                // Without a checked board there is nothing to compare the rest with, and the
                // board's own problems are already reported.
                if (!_levels.TryGetValue(name, out LevelResult? level))
                {
                    continue;
                }
                if (flag != level.Flag)
                {
                    _problems.Add($"{where}: flag \"{flag}\" but the start rail faces \"{level.Flag}\"");
                }
                JsonElement b = e.GetProperty("bounds");
                var bounds = new LevelFiles.Bounds(
                    b.GetProperty("minX").GetSingle(), b.GetProperty("maxX").GetSingle(),
                    b.GetProperty("minZ").GetSingle(), b.GetProperty("maxZ").GetSingle());
                if (bounds != level.Bounds)
                {
                    _problems.Add($"{where}: bounds {bounds} differ from the board's {level.Bounds}");
                }
                JsonElement s = e.GetProperty("stats");
                // Only these four figures are compared. Rounds comes from the solver, so a change
                // in how it counts makes manifests written earlier disagree.
                if (s.GetProperty("rotatable").GetInt32() != level.Stats.Rotatable
                    || s.GetProperty("crossings").GetInt32() != level.Stats.Crossings
                    || s.GetProperty("clues").GetInt32() != level.Stats.Clues
                    || s.GetProperty("rounds").GetInt32() != level.Stats.Rounds)
                {
                    _problems.Add($"{where}: stats differ from what the board holds");
                }
            }
            catch (Exception ex) when (ex is KeyNotFoundException or InvalidOperationException or FormatException)
            {
                // A missing field, a wrong kind of value or a number that does not fit ends the
                // checks of this entry only. If its level number was the bad part, that level is
                // also reported as missing below.
                _problems.Add($"{where}: malformed entry: {ex.Message}");
            }
        }
        for (int n = 1; n <= count; n++)
        {
            if (!seen.Contains(n))
            {
                _problems.Add($"{shown}: {key} level {n} is missing");
            }
        }
    }

    /// <summary>No board twice: a board of the story or the arcade that repeats an earlier one, also turned or mirrored, is refused.</summary>
    private void CheckRepeats(IEnumerable<string> order)
    {
        // Keeps the given order and leaves out levels without a result. The positions that Repeats
        // returns therefore point into this list, not into the full list of names.
        var checkedLevels = order.Where(_levels.ContainsKey).Select(n => _levels[n]).ToList();
        foreach (var (index, first, how) in BoardShape.Repeats(checkedLevels.Select(l => l.Pieces).ToList()))
        {
            // (0, false) means neither turned nor mirrored, so nothing is added to the message.
            string laid = how == (0, false) ? "" : $" {BoardShape.Describe(how)}";
            _problems.Add($"Maps/{checkedLevels[index].Name}.json: the same board as Maps/{checkedLevels[first].Name}.json{laid}; a player would meet it twice");
        }
    }

    private void CheckProgression()
    {
        // Null for a level without a result. Each rule below skips such a level, so a broken file
        // does not cause difficulty problems too.
        LevelResult? Story(int n) => _levels.TryGetValue($"LVL{n}", out LevelResult? r) ? r : null;
        foreach (var (island, first, last) in Catalog.Islands)
        {
            // Starting at the second level means an island's first is never compared with the last
            // of the island before, so it may be easier. Equal scores pass. A level without a
            // result drops both pairs it belongs to.
            for (int n = first + 1; n <= last; n++)
            {
                LevelResult? a = Story(n - 1), b = Story(n);
                if (a is not null && b is not null && b.Stats.Score < a.Stats.Score)
                {
                    _problems.Add($"Maps/LVL{n}.json: easier ({b.Stats.Score:F2}) than LVL{n - 1} ({a.Stats.Score:F2}) within the {island}");
                }
            }
        }
        // The rules in this loop are for the forest, so they rely on it being first in
        // Catalog.Islands.
        for (int n = 1; n <= Catalog.Islands[0].Last; n++)
        {
            if (Story(n) is not LevelResult r)
            {
                continue;
            }
            // With the next test this makes a sharp border. If the first crossing level were 9,
            // level 8 could have no crossing and level 9 would need at least one.
            if (n < Catalog.FirstCrossingLevel && r.Stats.Crossings > 0)
            {
                _problems.Add($"Maps/LVL{n}.json: crossings first appear at forest level {Catalog.FirstCrossingLevel}");
            }
            if (n >= Catalog.FirstCrossingLevel && r.Stats.Crossings == 0)
            {
                _problems.Add($"Maps/LVL{n}.json: forest levels from {Catalog.FirstCrossingLevel} on have a crossing");
            }
            // Both limits apply: a board that needs a guess is refused however few rounds it
            // takes, and one without a guess is refused when it takes too many.
            if (n <= Catalog.LastTeachingLevel && (r.Stats.NeedsGuess || r.Stats.Rounds > Catalog.TeachingRounds))
            {
                _problems.Add($"Maps/LVL{n}.json: a teaching level must be solvable without a guess in {Catalog.TeachingRounds} rounds");
            }
            if (n <= Catalog.FirstLessons && r.Stats.Rotatable > Catalog.LessonPieces)
            {
                _problems.Add($"Maps/LVL{n}.json: a first lesson has at most {Catalog.LessonPieces} rotatable pieces");
            }
        }
        for (int n = Catalog.FirstHardSnowLevel; n <= Catalog.StoryCount; n++)
        {
            // The reverse of the teaching rule: here the rounds have a lower limit, and exactly
            // HardRounds is enough.
            if (Story(n) is LevelResult r && r.Stats.Rounds < Catalog.HardRounds)
            {
                _problems.Add($"Maps/LVL{n}.json: a last snow level needs at least {Catalog.HardRounds} rounds of deduction");
            }
        }
    }
}
