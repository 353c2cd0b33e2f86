/*
 * Runs a seeded loop in Run: pick a sample from Corpus, damage it with Mutate, and pass the text
 * to the method for its kind. Map, PathTable, Manifest and Localization share one answer
 * convention: null for usable values, Rejection for a documented refusal, other text for a
 * failure. Run turns exceptions that leave them into failures as well, then checks allocation. At
 * intervals it passes a map or path table to Level, which plays it on a host of its own. Level
 * sets the static GameManager.state, so it must not run beside other code that uses that state.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Railspin.Engine;
using Railspin.Engine.Hosting;
using Railspin.Game;
using Railspin.Game.Scenes;

namespace Railspin.LevelTool;

/// <summary>
/// Seeded mutation of the game's data files through the game's own readers: map files, path
/// tables, the level manifest and the localization tables, each mutated from the shipped files
/// (bytes changed, spans cut or repeated, numbers replaced by NaN, infinities and huge values, nulls,
/// deep nesting, records repeated past any board). Every reader must answer on its documented
/// error path or with values a level can play with; any other exception is an escape. Every so
/// often a damaged map or path table is played as a whole level on the headless host, which must
/// log no exception, keep its camera finite and its meshes within 65,535 vertices.
/// </summary>
public static partial class ReaderFuzz
{
    /// <summary>Most bytes one input may allocate while it is read.</summary>
    public const long AllocationLimit = 64L * 1024 * 1024;

    /// <summary>
    /// The order matters: Mutate draws from the first twelve entries, the bare numbers, when it
    /// replaces a number. A new token belongs after them unless that draw's range is changed too.
    /// </summary>
    private static readonly string[] Tokens =
    {
        "NaN", "Infinity", "-Infinity", "1e39", "-1e39", "1e309", "3.4028236e38", "1e-46", "-0", "996", "1000.5", "99999999999",
        "2147483648", "-2147483649", "null", "[]", "{}", "\"\"", "\"NaN\"", "\"Infinity\"", "\"1e30\"", "\"-999\"", "true", ",", ":", "[", "]",
        "{", "}", "\"", "\\", "\\u0000", "\\ud800", "\uFFFD", "\u0000", "\"data\":null", "\"data\":[null]", "\"story\":[null]",
        "\"dataNames\":[null]", "\"Speed\":0", "\"Speed\":-1", "\"Speed\":\"NaN\"", "\"flag\":null", "\"mapName\":null", "\"buildIndex\":0",
        "\"key\":null", "\"value\":null", "\"x\":\"1e30\"", "\"x\":\"NaN\"", "\"x\":996", "\"type\":99", "\"type\":-1",
    };

    /// <summary>What one run found.</summary>
    public sealed class Result
    {
        public required ulong Seed { get; init; }

        public long Inputs { get; set; }

        public long Levels { get; set; }

        /// <summary>
        /// Counted as soon as the reader refuses. The same input can still fail the allocation
        /// check or the level played from it, so it may count among the escapes too.
        /// </summary>
        public long Rejected { get; set; }

        /// <summary>
        /// Goes on counting after Failures has stopped at twenty descriptions.
        /// </summary>
        public int Escapes { get; set; }

        /// <summary>
        /// The largest total for a single input, measured before a level is played from it, so
        /// level play is not in it.
        /// </summary>
        public long MostAllocated { get; set; }

        public List<string> Failures { get; } = new();

        /// <summary>Inputs and time spent, by kind of file (mutating included).</summary>
        public SortedDictionary<string, (long Inputs, TimeSpan Time)> ByKind { get; } = new(StringComparer.Ordinal);

        public TimeSpan Time { get; set; }
    }

    /// <summary>
    /// Kind selects the reader. Name tells Level whether the text belongs to an arcade or a story
    /// level, and identifies the sample in failure messages.
    /// </summary>
    private sealed record Sample(string Kind, string Name, string Text);

    /// <summary>
    /// Feeds <paramref name="inputs"/> mutated files to the readers; every
    /// <paramref name="levelEvery"/>-th map or path table is also played as a level (0: never).
    /// </summary>
    public static Result Run(string resourcesDir, ulong seed, long inputs, int levelEvery = 25, Action<string>? progress = null)
    {
        var result = new Result { Seed = seed };
        var clock = Stopwatch.StartNew();
        List<Sample> corpus = Corpus(resourcesDir);
        // Seed 0 runs as seed 1, though the result still reports 0. The generator is drawn on just
        // for picking samples and mutating them, so levelEvery can change without changing the
        // inputs a seed gives.
        var rng = new RandomSource(seed == 0 ? 1 : seed);
        string scratch = Directory.CreateTempSubdirectory("railspin-fuzz-").FullName;
        using var log = new Log(echoToStderr: false);
        using var runtime = new Runtime(new RuntimeOptions { Log = log });
        var service = new MapServise("fuzz", runtime);
        // Advances for maps and path tables that have not failed so far, refused ones included.
        // With levelEvery 25, the 25th, 50th and 75th of these are played.
        long mapsAndPaths = 0;
        try
        {
            for (long i = 0; i < inputs; i++)
            {
                // Samples are equally likely. With two localization tables the corpus holds 13, so
                // about 10 in 13 inputs are maps or path tables.
                Sample sample = corpus[rng.Range(0, corpus.Count)];
                long started = Stopwatch.GetTimestamp();
                string text = Mutate(sample.Text, rng);
                // Read after Mutate, so the mutation's own allocations are not charged to the
                // reader. The counter covers this thread alone.
                long before = GC.GetAllocatedBytesForCurrentThread();
                string? failure;
                try
                {
                    failure = sample.Kind switch
                    {
                        "map" => Map(service, text),
                        "path" => PathTable(text),
                        "manifest" => Manifest(text),
                        _ => Localization(text),
                    };
                }
                catch (Exception ex)
                {
                    // The reader methods catch their documented exceptions themselves, so an
                    // exception that arrives here is an escape.
                    failure = $"{ex.GetType().Name}: {ex.Message}";
                }

                if (failure == Rejection)
                {
                    result.Rejected++;
                    // Cleared so that a refusal is not reported as a failure, while the allocation
                    // check and the level below still apply to it.
                    failure = null;
                }

                // The counter never goes down when memory is collected, so this is the total
                // allocated during the read and not what is still in use.
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                result.MostAllocated = Math.Max(result.MostAllocated, allocated);
                if (failure == null && allocated > AllocationLimit)
                {
                    // Whole megabytes, rounded down: an input just over the limit is reported as
                    // 64 MB.
                    failure = $"reading it allocated {allocated / (1024 * 1024)} MB";
                }

                // The increment stands last so that it is reached just for inputs that pass the
                // other conditions. Moving it forward would change which inputs are played.
                if (failure == null && levelEvery > 0 && sample.Kind is "map" or "path" && ++mapsAndPaths % levelEvery == 0)
                {
                    failure = Level(scratch, resourcesDir, sample, text);
                    result.Levels++;
                }

                result.Inputs++;
                (long n, TimeSpan spent) = result.ByKind.GetValueOrDefault(sample.Kind);
                // A kind not seen before starts from zero inputs and zero time. The time runs from
                // before the mutation to after any level played.
                result.ByKind[sample.Kind] = (n + 1, spent + Stopwatch.GetElapsedTime(started));
                if (failure != null)
                {
                    result.Escapes++;
                    if (result.Failures.Count < 20)
                    {
                        // The index counts from 0, and each input depends on the draws before it.
                        // To replay input 41, run the same seed over the same resources with at
                        // least 42 inputs.
                        result.Failures.Add($"seed {seed}, input {i} ({sample.Kind} {sample.Name}, {text.Length} characters): {failure}");
                    }
                }

                if (progress != null && (i + 1) % 10000 == 0)
                {
                    progress($"{i + 1} inputs, {result.Levels} levels played, {result.Escapes} escapes, {clock.Elapsed.TotalSeconds:F0} s");
                }

                log.ClearMemory();
            }
        }
        finally
        {
            try
            {
                // An IOException here is swallowed, so a folder that cannot be removed neither
                // hides an exception already on its way out nor loses the result.
                Directory.Delete(scratch, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        result.Time = clock.Elapsed;
        return result;
    }

    // What a reader gives when it refused the input on its documented path.
    private const string Rejection = "rejected";

    /// <summary>
    /// Refusal is allowed at two points: a JsonException while parsing, and a FormatException or
    /// InvalidDataException while the records are built. Deserialize stands outside both try
    /// blocks, so whatever it throws counts as an escape.
    /// </summary>
    private static string? Map(MapServise service, string text)
    {
        JsonMap map;
        try
        {
            map = RailJson.ReadMap(text);
        }
        catch (JsonException)
        {
            return Rejection;
        }

        service.Deserialize(map);
        try
        {
            return Playable(service.DumpIntoRails());
        }
        catch (Exception ex) when (ex is FormatException or InvalidDataException)
        {
            return Rejection;
        }
    }

    private static string? PathTable(string text)
    {
        // Refusal shows as a null table here, not as an exception, so an exception from this call
        // is an escape.
        JsonPath? table = RailJson.TryReadPath(text, out _);
        if (table == null)
        {
            return Rejection;
        }

        try
        {
            return Playable(new Train().DumpIntoRailsPass(table.data));
        }
        catch (Exception ex) when (ex is FormatException or InvalidDataException)
        {
            return Rejection;
        }
    }

    /// <summary>
    /// Judges the records a reader accepted: null if their number and each coordinate and angle are
    /// within the limits of RailJson, otherwise a description of the first breach.
    /// </summary>
    private static string? Playable(List<rails> records)
    {
        if (records.Count > RailJson.MaxRecords)
        {
            return $"{records.Count} records";
        }

        foreach (rails r in records)
        {
            if (!Within(r.x, RailJson.BoardReach) || !Within(r.z, RailJson.BoardReach) || !Within(r.y, RailJson.HeightReach)
                || !Within(r.rotation_x, RailJson.AngleReach) || !Within(r.rotation_y, RailJson.AngleReach) || !Within(r.rotation_z, RailJson.AngleReach))
            {
                return $"a record at ({r.x}, {r.y}, {r.z}) turned ({r.rotation_x}, {r.rotation_y}, {r.rotation_z})";
            }
        }

        return null;
    }

    /// <summary>
    /// Inclusive at both ends: with a reach of 10, both -10 and 10 pass. NaN and the infinities
    /// fail.
    /// </summary>
    private static bool Within(float v, float reach) => float.IsFinite(v) && MathF.Abs(v) <= reach;

    private static string? Manifest(string text)
    {
        LevelManifest m = LevelManifest.Parse(text);
        if (!m.Loaded)
        {
            // A manifest that did not load must give its reason in Problem; without one, the
            // refusal itself counts as a failure.
            return m.Problem == null ? "not read, and no reason given" : Rejection;
        }

        foreach (StoryLevelEntry? e in m.story)
        {
            // The speed test is written as a negated range so that NaN fails it. Comparisons with
            // NaN are false, so testing for "too low or too high" would let it through.
            if (e == null || e.buildIndex < 1 || e.buildIndex > LevelScenes.StoryLevels || !LevelManifest.IsResourceName(e.mapName)
                || e.dataNames == null || e.dataNames.Count == 0 || !e.dataNames.TrueForAll(LevelManifest.IsResourceName)
                || !(e.Speed > 0 && e.Speed <= LevelManifest.MaxSpeed) || e.flag is not (Train.Top or Train.Bottom or Train.Left or Train.Right)
                || e.Startindex < 0 || e.Startindex > RailJson.MaxRecords)
            {
                return $"story entry {e?.buildIndex} cannot be played: {JsonSerializer.Serialize(e)}";
            }
        }

        foreach (ArcadeLevelEntry? a in m.arcade)
        {
            if (a == null || a.number < 1 || !LevelManifest.IsResourceName(a.mapName) || !LevelManifest.IsResourceName(a.pathName))
            {
                return $"arcade entry {a?.number} cannot be played";
            }
        }

        for (int b = 1; b <= LevelScenes.StoryLevels; b++)
        {
            // The return value is not needed: the lookup just has to finish without throwing for
            // each story index, whatever entries the damaged manifest holds.
            m.Story(b);
        }

        return null;
    }

    private static string? Localization(string text)
    {
        try
        {
            LocalizeJson table = LocalizeJsonReader.Read(text);
            return table.data != null && table.data.Count > LocalizeJsonReader.MaxRows ? $"{table.data.Count} rows" : null;
        }
        catch (JsonException)
        {
            return Rejection;
        }
    }

    /// <summary>Plays level 5 (or arcade level 1) with the damaged file standing in front of the shipped one.</summary>
    private static string? Level(string scratch, string resourcesDir, Sample sample, string text)
    {
        // The folder is shared by the levels of a run. A file left from the previous one would
        // also stand in front of the shipped files and blur which damage caused a failure.
        foreach (string f in Directory.EnumerateFiles(scratch))
        {
            File.Delete(f);
        }

        bool arcade = sample.Name.StartsWith("ArcLVL", StringComparison.Ordinal);
        // The text is stored under the name of the level that gets played, whichever sample it
        // came from: LVL40 is written as LVL5, and ArcLVL100pass as ArcLVL1pass.
        string name = sample.Kind == "map" ? (arcade ? "ArcLVL1" : "LVL5") : (arcade ? "ArcLVL1pass" : "LVL5pass");
        // As a file holds it: a lone surrogate becomes the replacement character's bytes.
        File.WriteAllBytes(Path.Combine(scratch, name + ".json"), Encoding.UTF8.GetBytes(text));
        TextResources resources = TextResources.InFolder(resourcesDir, scratch);
        GameManager.state = GameState.Playing;
        using var host = new HeadlessHost(new HeadlessOptions { BuildList = GameScenes.CreateBuildList(), Resources = resources });
        try
        {
            if (arcade)
            {
                host.LoadScene("ArcLvlDesert");
            }
            else
            {
                host.LoadScene(5);
            }

            host.Step(3);
            foreach (LogLine line in host.Log.Lines)
            {
                // Error lines without an exception in them are tolerated, since a level may report
                // damaged data and carry on.
                if (line.Level == LogLevel.Error && ExceptionLine().IsMatch(line.Text))
                {
                    return "the level logged " + line.Text;
                }
            }

            // A scene without a main camera counts as standing at the origin and passes.
            Vector3 eye = host.Runtime.MainCamera?.Transform.Position ?? Vector3.Zero;
            if (!float.IsFinite(eye.X) || !float.IsFinite(eye.Y) || !float.IsFinite(eye.Z))
            {
                return $"the camera stands at {eye}";
            }

            foreach (MeshRenderer r in host.Runtime.Renderers)
            {
                if (r.Mesh != null && r.Mesh.Vertices.Length > 65535)
                {
                    return $"mesh \"{r.Mesh.Name}\" has {r.Mesh.Vertices.Length} vertices";
                }
            }

            return null;
        }
        finally
        {
            // Runs before the host is disposed, since the using declaration outlives this block.
            // The state is static, so it is set back for whatever runs next.
            host.LoadScene("Empty", _ => { });
            GameManager.state = GameState.Playing;
        }
    }

    /// <summary>
    /// Matches an exception name between ": " and ": ", as in "Train: System.FormatException: bad
    /// number", but not "Train: bad number".
    /// </summary>
    [GeneratedRegex(@": [A-Za-z.]*Exception: ")]
    private static partial Regex ExceptionLine();

    private static List<Sample> Corpus(string resourcesDir)
    {
        var corpus = new List<Sample>();
        foreach (string n in new[] { "LVL1", "LVL40", "LVL127", "ArcLVL1", "ArcLVL100" })
        {
            corpus.Add(new Sample("map", n, File.ReadAllText(Path.Combine(resourcesDir, "Maps", n + ".json"))));
            corpus.Add(new Sample("path", n + "pass", File.ReadAllText(Path.Combine(resourcesDir, "Paths", n + "pass.json"))));
        }

        corpus.Add(new Sample("manifest", "LevelManifest", File.ReadAllText(Path.Combine(resourcesDir, "LevelManifest.json"))));
        // Sorted because directory order is not guaranteed, and another order would make the same
        // seed pick other samples.
        foreach (string f in Directory.EnumerateFiles(Path.Combine(resourcesDir, "Localization"), "*.json").Order().Take(2))
        {
            corpus.Add(new Sample("localization", Path.GetFileNameWithoutExtension(f), File.ReadAllText(f)));
        }

        return corpus;
    }

    /// <summary>One change of the text, now and then two to four.</summary>
    public static string Mutate(string text, RandomSource rng)
    {
        var sb = new StringBuilder(text);
        // One time in three there are two to four changes, each made on the outcome of the one
        // before.
        int changes = rng.Range(0, 3) == 0 ? rng.Range(2, 5) : 1;
        for (int c = 0; c < changes; c++)
        {
            // An empty text gives position 0, which the inserts and zero-length removals below
            // accept.
            int at = sb.Length == 0 ? 0 : rng.Range(0, sb.Length);
            switch (rng.Range(0, 10))
            {
                case 0: // one character changed, often to a letter of JSON's own
                    if (sb.Length > 0)
                    {
                        // The other half of the draws stays below 0x3000, short of the surrogate
                        // range, so this case makes no unpaired surrogates.
                        sb[at] = rng.Range(0, 2) == 0 ? "{}[],:\"0-.e9"[rng.Range(0, 12)] : (char)rng.Range(0, 0x3000);
                    }

                    break;
                case 1: // a span cut out
                    sb.Remove(at, Math.Min(sb.Length - at, rng.Range(1, 200)));
                    break;
                case 2: // a span repeated, now and then many times over
                    {
                        int len = Math.Min(sb.Length - at, rng.Range(1, 400));
                        string span = sb.ToString(at, len);
                        int times = rng.Range(0, 8) == 0 ? rng.Range(100, 3000) : rng.Range(1, 4);
                        // Max keeps an empty span from dividing by zero. A span has at most 399
                        // characters and 2,999 repeats, about 1.2 million in all, so the cap
                        // matters once those ranges are widened.
                        times = Math.Min(times, 4_000_000 / Math.Max(1, span.Length));
                        sb.Insert(at, span, times);

                        break;
                    }

                case 3: // a token inserted
                    sb.Insert(at, Tokens[rng.Range(0, Tokens.Length)]);
                    break;
                case 4: // a number's text replaced
                    {
                        string s = sb.ToString();
                        // The search can begin inside a number and then takes its tail: from index
                        // 2 of "1000.5" it finds "00.5", and NaN would leave "10NaN".
                        Match m = Number().Match(s, at);
                        if (m.Success)
                        {
                            sb.Remove(m.Index, m.Length).Insert(m.Index, Tokens[rng.Range(0, 12)]);
                        }

                        break;
                    }

                case 5: // cut short
                    sb.Length = at;
                    break;
                case 6: // deep nesting
                    {
                        int depth = rng.Range(10, 2000);
                        // Half the time the brackets are left unclosed, so readers meet both
                        // balanced nesting and text that ends too deep.
                        sb.Insert(at, new string('[', depth) + new string(']', rng.Range(0, 2) == 0 ? depth : 0));
                        break;
                    }

                case 7: // a member's value replaced by null or a value of another kind
                    {
                        string s = sb.ToString();
                        int colon = s.IndexOf(':', at);
                        if (colon >= 0)
                        {
                            int end = colon + 1;
                            // Stops at the first delimiter, even inside an array: "a":[1,2] with
                            // null becomes "a":null,2], so the text may also stop being valid
                            // JSON.
                            while (end < s.Length && s[end] is not (',' or '}' or ']'))
                            {
                                end++;
                            }

                            sb.Remove(colon + 1, end - colon - 1).Insert(colon + 1, new[] { "null", "[]", "{}", "\"\"", "0", "-1", "1e39", "[null]" }[rng.Range(0, 8)]);
                        }

                        break;
                    }

                case 8: // the records of an array repeated past any board
                    {
                        string s = sb.ToString();
                        int open = s.IndexOf("\"data\":[", StringComparison.Ordinal);
                        int first = open < 0 ? -1 : s.IndexOf('}', open);
                        if (first > 0)
                        {
                            // The 8 is the length of "data":[ and the slice runs through the first
                            // closing brace. From "data":[{"x":1},{"x":2}] it takes {"x":1}.
                            string record = s[(open + 8)..(first + 1)];
                            var more = new StringBuilder();
                            int times = rng.Range(0, 4) == 0 ? 3_000 : rng.Range(900, 1200);
                            for (int t = 0; t < times; t++)
                            {
                                // Each copy ends in a comma because the block goes in front of the
                                // array's first record, which keeps the list well formed.
                                more.Append(record).Append(',');
                            }

                            sb.Insert(open + 8, more.ToString());
                        }

                        break;
                    }

                default: // a stray byte-order mark, an unpaired surrogate or a control character
                    sb.Insert(at, new[] { "\uFEFF", "\uD800", "\uDC00", "\u0001", "\u001F", "\r\n" }[rng.Range(0, 6)]);
                    break;
            }
        }

        return sb.ToString();
    }

    /// <summary>
    /// Finds digits wherever they stand, names and strings included, so "LVL40" can lose its 40 as
    /// readily as a coordinate its value.
    /// </summary>
    [GeneratedRegex(@"-?\d+(\.\d+)?([eE][-+]?\d+)?")]
    private static partial Regex Number();
}
