/*
 * Turns an argument array into one of six commands and gives back the process exit code. Run picks
 * a handler by the first argument; the handler checks the rest, hands the work to a class such as
 * LevelFiles, Validator or Solver, and prints the outcome. Results go to the output writer,
 * refusals and found problems to the error writer. Exceptions are not caught in the handlers: they
 * rise to Run, which turns each into one error line. No state is kept between calls.
 */
using Railspin.Game;
using System.Diagnostics;

namespace Railspin.LevelTool;

/// <summary>The command line: generate, validate and solve. Errors go to stderr with exit code 1.</summary>
public static class Cli
{
    /// <summary>
    /// The defaults and limits named here (100000 inputs, every 25th level, 2 passes, 5 %) are
    /// typed by hand and also stand as literals in Fuzz and Soak, so a change there must be
    /// repeated in this text.
    /// </summary>
    public const string Help = """
        Railspin level tool: makes, checks and solves the game's boards.

        Usage:
          Railspin.LevelTool generate --seed N --out DIR
              Generates all 127 story and 100 arcade boards into DIR/Resources: a map file per level
              (Maps/LVLn.json, Maps/ArcLVLn.json, written by the game's map exporter in an authoring
              scene whose data folder is DIR), a path table per level (Paths/LVLnpass.json,
              Paths/ArcLVLnpass.json) and LevelManifest.json. A board that repeats an earlier one
              is made again, different from every other. The same seed gives the same bytes.
          Railspin.LevelTool validate DIR
              Checks every map, path table and the manifest in DIR (a data folder holding Resources/,
              or the Resources folder itself), and that no board repeats another, also turned by
              quarters or mirrored. Prints one line per problem and exits 1 if there is any.
          Railspin.LevelTool solve FILE [--start Y1,Y2,...]
              Counts the arrangements of a map file's rotatable pieces that close every opening and
              tells how hard they are to find, and the board's par (the fewest turns, forward or
              back, that solve it) at the farthest start angles or, with --start, from the start
              yaws given for the rotatable pieces in file order (as the game counts it).
          Railspin.LevelTool fuzz DIR [--seed N] [--inputs N] [--levels-every N]
              Feeds N (default 100000) mutated copies of DIR's maps, path tables, manifest and
              localization tables to the game's readers, playing every Nth damaged map or path table
              (default 25) as a level on the headless host; prints the figures and any escape with
              the seed and input number that reproduce it; exits 1 on an escape.
          Railspin.LevelTool soak DIR [--passes N]
              Plays every level (127 story, 100 arcade) N times (default 2) on the headless host after
              a warm-up of 20 levels and prints the managed memory in use after each pass; exits 1
              when it grew by 5 % or more, or a level logged an error.
          Railspin.LevelTool play DIR [--no-pauses]
              Plays all 227 levels end to end on the headless host with the built-in player (with its
              pauses between taps, or without) and prints the game time against the wall-clock time
              (times faster than real time); exits 1 when a level got stuck or logged an error.
          Railspin.LevelTool --help

        The manifest, one entry per level:
          story:  buildIndex, island (forest 1-31, desert 32-63, ruins 64-95, snow 96-127), mapName,
                  dataNames (the first is the train's path table), flag (the train's start direction),
                  Speed, Startindex, bounds {minX, maxX, minZ, maxZ} (world extremes of the cells'
                  centres, start rail included: for the camera), stats (what the board holds)
          arcade: number, mapName, pathName, flag (the start direction the train looks up for that
                  number), bounds, stats
        """;

    /// <summary>
    /// Handlers receive the whole array, so their own arguments start at index 1. Their return
    /// value is passed on unchanged as the exit code.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        try
        {
            // The length test must come first, since args[0] does not exist on an empty call. The
            // three names after "is" form one pattern, all compared with args[0].
            if (args.Length == 0 || args[0] is "--help" or "-h" or "help")
            {
                output.WriteLine(Help);
                // Asking for help succeeds; a call without arguments prints the same text but
                // counts as a mistake, so a script that lost its arguments notices.
                return args.Length == 0 ? 1 : 0;
            }
            // Command names are matched exactly, case included: "Solve" falls through to the
            // unknown command.
            return args[0] switch
            {
                "generate" => Generate(args, output, errors),
                "validate" => Validate(args, output, errors),
                "solve" => Solve(args, output, errors),
                "fuzz" => Fuzz(args, output, errors),
                "soak" => Soak(args, output, errors),
                "play" => Play(args, output, errors),
                _ => Fail(errors, $"unknown command \"{args[0]}\"; see --help"),
            };
        }
        catch (LevelFileException ex)
        {
            // The message already names the file, and the record where there is one, so nothing is
            // added.
            return Fail(errors, ex.Message);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or AggregateException)
        {
            // Parallel.For wraps what its bodies throw in an AggregateException, whose own message
            // says little, so the first inner message is shown instead. A LevelFileException
            // thrown inside such a loop also arrives here, not in the catch above.
            return Fail(errors, ex is AggregateException agg ? agg.InnerExceptions[0].Message : ex.Message);
        }
        catch (Exception ex)
        {
            // Whatever else goes wrong is still reported as one line, never as a stack trace.
            return Fail(errors, $"{ex.GetType().Name}: {ex.Message}");
        }
    }

    /// <summary>
    /// Returns the failing exit code so that a caller can report and leave in one statement: return
    /// Fail(...).
    /// </summary>
    private static int Fail(TextWriter errors, string message)
    {
        errors.WriteLine("error: " + message);
        return 1;
    }

    private static int Generate(string[] args, TextWriter output, TextWriter errors)
    {
        // Null marks a seed that was not given; 0 cannot, because it is a valid seed.
        int? seed = null;
        string? outDir = null;
        for (int i = 1; i < args.Length; i++)
        {
            // An option in last place has no value to read, so it drops to the else branch and is
            // reported as unexpected. A repeated option overwrites the earlier value.
            if (args[i] == "--seed" && i + 1 < args.Length)
            {
                // The increment moves onto the value, so the loop skips it next and the message
                // below quotes the value, not "--seed". For "--seed -3" it quotes "-3".
                if (!int.TryParse(args[++i], out int s) || s < 0)
                {
                    return Fail(errors, $"--seed wants a whole number from 0, not \"{args[i]}\"");
                }
                seed = s;
            }
            else if (args[i] == "--out" && i + 1 < args.Length)
            {
                outDir = args[++i];
            }
            else
            {
                return Fail(errors, $"unexpected argument \"{args[i]}\"; generate wants --seed N --out DIR");
            }
        }
        if (seed is null || outDir is null)
        {
            return Fail(errors, "generate wants --seed N --out DIR");
        }
        var sw = Stopwatch.StartNew();
        // Makes the levels and writes their files, the manifest last, so the time printed below
        // covers both.
        List<GeneratedLevel> levels = LevelFiles.GenerateAll(seed.Value, outDir);
        output.WriteLine($"generated {levels.Count} levels with seed {seed} into {Path.Combine(outDir, "Resources")} in {sw.ElapsedMilliseconds} ms");
        return 0;
    }

    private static int Validate(string[] args, TextWriter output, TextWriter errors)
    {
        if (args.Length != 2)
        {
            return Fail(errors, "validate wants one folder");
        }
        if (!Directory.Exists(args[1]))
        {
            return Fail(errors, $"{args[1]}: no such folder");
        }
        // The folder is passed on as typed, whereas fuzz, play and soak look for a Resources
        // subfolder here first.
        Validator.Report report = Validator.Run(args[1]);
        foreach (string line in report.Problems)
        {
            // Problem lines go out without the "error: " prefix, and their count follows as a last
            // line.
            errors.WriteLine(line);
        }
        if (report.Problems.Count > 0)
        {
            errors.WriteLine($"{report.Problems.Count} problems");
            return 1;
        }
        output.WriteLine($"all {report.Levels} levels valid: {report.Maps} maps, {report.Tables} path tables and the manifest");
        return 0;
    }

    private static int Fuzz(string[] args, TextWriter output, TextWriter errors)
    {
        if (args.Length < 2 || !Directory.Exists(args[1]))
        {
            return Fail(errors, "fuzz wants a resources folder (and optionally --seed N --inputs N --levels-every N)");
        }

        // Without --seed each run starts from the clock. The seed is printed before the work
        // starts, so even a run that breaks off can be repeated.
        ulong seed = (ulong)DateTime.UtcNow.Ticks;
        long inputs = 100_000;
        int levelsEvery = 25;
        for (int i = 2; i < args.Length; i++)
        {
            // The switch binds tighter than &&, so an option without a value gives false before
            // its parser runs. Each arm steps onto the value, which makes the message below quote
            // the bad value, or the option itself if it is unknown or has none. Inputs must be
            // above 0, while --levels-every also takes 0.
            bool ok = i + 1 < args.Length && args[i] switch
            {
                "--seed" => ulong.TryParse(args[++i], out seed),
                "--inputs" => long.TryParse(args[++i], out inputs) && inputs > 0,
                "--levels-every" => int.TryParse(args[++i], out levelsEvery) && levelsEvery >= 0,
                _ => false,
            };
            if (!ok)
            {
                return Fail(errors, $"unexpected argument \"{args[i]}\"; fuzz wants DIR [--seed N] [--inputs N] [--levels-every N]");
            }
        }

        // Accepts either the data folder or the Resources folder itself: a Resources subfolder
        // wins when there is one.
        string dir = Directory.Exists(Path.Combine(args[1], "Resources")) ? Path.Combine(args[1], "Resources") : args[1];
        output.WriteLine($"fuzzing the readers with seed {seed}");
        ReaderFuzz.Result r = ReaderFuzz.Run(dir, seed, inputs, levelsEvery, line => output.WriteLine(line));
        foreach (string f in r.Failures)
        {
            errors.WriteLine(f);
        }

        output.WriteLine($"seed {seed}: {r.Inputs} inputs ({r.Rejected} rejected on the readers' error path), {r.Levels} damaged levels played, "
            + $"{r.Escapes} escapes, at most {r.MostAllocated / 1024} KB allocated by one input, {r.Time.TotalSeconds:F1} s");
        foreach ((string kind, (long n, TimeSpan time)) in r.ByKind)
        {
            output.WriteLine($"  {kind}: {n} inputs, {time.TotalSeconds:F1} s");
        }

        return r.Escapes == 0 ? 0 : 1;
    }

    private static int Play(string[] args, TextWriter output, TextWriter errors)
    {
        bool pauses = true;
        if (args.Length < 2 || !Directory.Exists(args[1]) || args.Length > 3 || (args.Length == 3 && args[2] != "--no-pauses"))
        {
            return Fail(errors, "play wants a resources folder (and optionally --no-pauses)");
        }

        // Only two or three arguments get this far, and a third can only be --no-pauses, so the
        // length alone decides.
        pauses = args.Length == 2;
        string dir = Directory.Exists(Path.Combine(args[1], "Resources")) ? Path.Combine(args[1], "Resources") : args[1];
        PlayThrough.Result r = PlayThrough.Run(dir, pauses, progress: line => output.WriteLine(line));

        // The invariant culture keeps the decimal point the same on every machine. P0 multiplies
        // by 100, so a load share of 0.25 shows as 25 percent, and the floor of 1e-9 seconds
        // avoids dividing by a zero wall time.
        output.WriteLine(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "{0} levels played {1}: {2:F0} s of game time ({3} frames) in {4:F2} s, {5:F0} x real time; {6} scene loads took {7:F2} s ({8:P0}); {9} errors logged{10}",
            r.Levels, pauses ? "with the player's pauses" : "without the player's pauses", r.GameSeconds, r.Frames, r.Wall.TotalSeconds,
            r.TimesRealTime, r.SceneLoads, r.Loads.TotalSeconds, r.Loads.TotalSeconds / Math.Max(1e-9, r.Wall.TotalSeconds), r.Errors,
            r.Stuck != null ? $"; STUCK at {r.Stuck}" : ""));
        return r.Errors == 0 && r.Stuck == null ? 0 : 1;
    }

    private static int Soak(string[] args, TextWriter output, TextWriter errors)
    {
        int passes = 2;
        // Allows exactly two or four arguments. TryParse runs only for four, so the default of 2
        // passes survives when --passes is absent.
        if (args.Length < 2 || !Directory.Exists(args[1]) || (args.Length == 4 && (args[2] != "--passes" || !int.TryParse(args[3], out passes) || passes < 1))
            || args.Length is 3 or > 4)
        {
            return Fail(errors, "soak wants a resources folder (and optionally --passes N)");
        }

        string dir = Directory.Exists(Path.Combine(args[1], "Resources")) ? Path.Combine(args[1], "Resources") : args[1];
        MemorySoak.Result r = MemorySoak.Run(dir, passes, progress: line => output.WriteLine(line));
        output.WriteLine($"{r.Levels} levels played, {r.Errors} errors logged; managed memory {r.BaselineBytes / 1024} KB after the warm-up, "
            + $"at most {r.AfterPassBytes.Max() / 1024} KB after a pass: {r.Growth * 100:F1} % growth");
        // Growth is a fraction and the limit is strict: exactly 0.05 fails. The line above rounds
        // to one decimal, so 0.0496 prints as 5.0 yet passes.
        return r.Errors == 0 && r.Growth < 0.05 ? 0 : 1;
    }

    private static int Solve(string[] args, TextWriter output, TextWriter errors)
    {
        if (args.Length != 2 && !(args.Length == 4 && args[2] == "--start"))
        {
            return Fail(errors, "solve wants one map file, and optionally --start Y1,Y2,...");
        }
        string file = args[1];
        if (!File.Exists(file))
        {
            return Fail(errors, $"{file}: no such file");
        }
        // The path doubles as the shown name, so messages repeat what the user typed. A file that
        // cannot be read or parsed throws LevelFileException, which Run reports.
        List<RailRecord> records = LevelReader.Read(file, file, table: false);
        var problems = new List<string>();
        List<Piece> pieces = LevelReader.ToPieces(records, file, problems);
        // One bad record stops the command, since a count over an incomplete board would mean
        // nothing.
        if (problems.Count > 0)
        {
            foreach (string p in problems)
            {
                errors.WriteLine(p);
            }
            return 1;
        }
        var solver = new Solver(Puzzle.From(pieces));
        var sw = Stopwatch.StartNew();
        // The argument bounds the work. When the result is marked Capped, the number of
        // arrangements is a lower bound and is printed with "or more".
        SolveResult r = solver.Solve(1_000_000);
        // Read before the rounds and pars are worked out, so the time printed at the end covers
        // the Solve call alone.
        double ms = sw.Elapsed.TotalMilliseconds;
        int rounds = solver.Rounds();
        output.WriteLine($"{file}: {pieces.Count} pieces, {pieces.Count(p => p.IsRotatable)} rotatable");
        output.WriteLine($"arrangements: {r.Solutions}{(r.Capped ? " or more" : "")}");
        output.WriteLine($"search nodes: {r.SearchNodes}");
        output.WriteLine($"needs a guess: {(r.NeedsGuess ? "yes" : "no")}");
        output.WriteLine($"deduction rounds: {rounds}");
        // Where keeps the order of the pieces, which the yaws of --start rely on: the first yaw
        // belongs to the first rotatable piece.
        List<Piece> rotatable = pieces.Where(p => p.IsRotatable).ToList();
        output.WriteLine($"par at the farthest start angles: {ParCount.Farthest(rotatable)} turns");
        if (args.Length == 4)
        {
            // The number of yaws can be checked only once the map is read, so the lines above are
            // already printed when this refuses. A board with 3 rotatable pieces needs 3 yaws.
            if (!ParCount.TryParseYaws(args[3], out List<float> starts) || starts.Count != rotatable.Count)
            {
                return Fail(errors, $"--start wants {rotatable.Count} yaws in degrees, one per rotatable piece, separated by commas");
            }
            int par = ParCount.From(rotatable, starts);
            // Unreachable is a marker, not a number of turns, so it is tested before par is
            // printed.
            output.WriteLine(par == TurnPar.Unreachable
                ? "par from the start angles given: none (a piece stands off the quarter turns)"
                : $"par from the start angles given: {par} turns");
        }
        output.WriteLine($"time: {ms:F3} ms");
        // The exit code tells that the analysis ran; it does not depend on the number of
        // arrangements or on par.
        return 0;
    }
}
