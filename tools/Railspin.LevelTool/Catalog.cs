using Railspin.Game;

namespace Railspin.LevelTool;

/// <summary>
/// The game's levels: 127 story levels on four islands and 100 arcade levels, planned by
/// difficulty and generated in parallel, each from its own seed.
/// </summary>
public static class Catalog
{
    public const int StoryCount = 127;
    public const int ArcadeCount = 100;

    /// <summary>Islands and their story levels by build index.</summary>
    public static readonly (string Name, int First, int Last)[] Islands =
    [
        ("forest", 1, 31),
        ("desert", 32, 63),
        ("ruins", 64, 95),
        ("snow", 96, 127),
    ];

    /// <summary>Forest levels up to this one teach: each piece follows from its neighbours in at most <see cref="TeachingRounds"/> rounds.</summary>
    public const int LastTeachingLevel = 15;

    public const int TeachingRounds = 2;

    /// <summary>The first forest levels have at most <see cref="LessonPieces"/> rotatable pieces.</summary>
    public const int FirstLessons = 5;

    public const int LessonPieces = 6;

    /// <summary>Deduction rounds the last snow levels need at least.</summary>
    public const int HardRounds = 4;

    /// <summary>Crossings first appear from this forest level on.</summary>
    public const int FirstCrossingLevel = 16;

    /// <summary>The last snow levels from this one on all need deep deduction.</summary>
    public const int FirstHardSnowLevel = 120;

    private static readonly double[] IslandStart = [0.0, 0.22, 0.45, 0.68];
    private static readonly double[] IslandSpan = [0.34, 0.34, 0.33, 0.32];

    public static string IslandOf(int buildIndex)
    {
        foreach (var island in Islands)
        {
            if (buildIndex >= island.First && buildIndex <= island.Last)
            {
                return island.Name;
            }
        }
        throw new ArgumentOutOfRangeException(nameof(buildIndex));
    }

    public static List<LevelPlan> Plans()
    {
        var plans = new List<LevelPlan>(StoryCount + ArcadeCount);
        for (int i = 0; i < Islands.Length; i++)
        {
            var (name, first, last) = Islands[i];
            for (int n = first; n <= last; n++)
            {
                double t = (double)(n - first) / (last - first);
                double d = IslandStart[i] + IslandSpan[i] * t;
                bool forest = i == 0;
                plans.Add(new LevelPlan(
                    LevelSet.Story,
                    n,
                    name,
                    d,
                    null,
                    AllowCrossings: !forest || n >= FirstCrossingLevel,
                    MaxRotatable: n <= FirstLessons ? LessonPieces : int.MaxValue,
                    MaxRounds: forest && n <= LastTeachingLevel ? TeachingRounds : int.MaxValue,
                    MinRounds: n >= FirstHardSnowLevel - 4 ? HardRounds : 0));
            }
        }
        for (int n = 1; n <= ArcadeCount; n++)
        {
            double d = 0.15 + 0.75 * (n - 1) / (ArcadeCount - 1);
            Geo.TryParseFlag(Train.ArcadeStart(n), out Dir flag);
            plans.Add(new LevelPlan(LevelSet.Arcade, n, null, d, flag, d >= 0.3, int.MaxValue, int.MaxValue, 0));
        }
        return plans;
    }

    /// <summary>
    /// Generates every level. Each board draws from a source seeded by <see cref="Seeds.ForLevel"/>;
    /// story boards are then ordered by difficulty within their island (within each half of the
    /// forest, so that crossings stay in its second half), so the result is the same on any number of cores.
    /// </summary>
    public static List<GeneratedLevel> Generate(int seed, Func<int, IRandom> randomFor, int maxParallelism = -1)
    {
        List<LevelPlan> plans = Plans();
        var made = new GeneratedLevel[plans.Count];
        Parallel.For(0, plans.Count, new ParallelOptions { MaxDegreeOfParallelism = maxParallelism }, i =>
        {
            LevelPlan plan = plans[i];
            made[i] = LevelGenerator.Generate(plan, randomFor(Seeds.ForLevel(seed, plan.Set == LevelSet.Arcade, plan.Number)));
        });

        var result = OrderStory(made.AsSpan(0, StoryCount));
        for (int i = StoryCount; i < plans.Count; i++)
        {
            result.Add(made[i]);
        }
        if (!MakeEachBoardOnce(seed, randomFor, plans, result))
        {
            // A new board fell outside its neighbours' difficulty: the story is ordered again.
            List<GeneratedLevel> story = OrderStory(result.GetRange(0, StoryCount).ToArray());
            result.RemoveRange(0, StoryCount);
            result.InsertRange(0, story);
        }
        return result;
    }

    /// <summary>
    /// The story boards, given by the slot they were planned for, ordered by difficulty within each
    /// island (within each half of the forest, so that crossings stay in its second half).
    /// </summary>
    private static List<GeneratedLevel> OrderStory(ReadOnlySpan<GeneratedLevel> bySlot)
    {
        var result = new List<GeneratedLevel>(StoryCount);
        var groups = new List<(int First, int Last)>
        {
            (1, LastTeachingLevel),
            (LastTeachingLevel + 1, Islands[0].Last),
        };
        for (int i = 1; i < Islands.Length; i++)
        {
            groups.Add((Islands[i].First, Islands[i].Last));
        }
        foreach (var (first, last) in groups)
        {
            var group = new List<GeneratedLevel>();
            for (int n = first; n <= last; n++)
            {
                group.Add(bySlot[n - 1]);
            }
            // A stable order: by score, then by the slot each board was planned for.
            var order = group.Select((level, k) => (level, k))
                .OrderBy(p => p.level.Stats.Score)
                .ThenBy(p => p.k)
                .ToList();
            for (int k = 0; k < order.Count; k++)
            {
                LevelPlan slot = group[k].Plan;
                result.Add(order[k].level with { Plan = order[k].level.Plan with { Number = slot.Number } });
            }
        }
        return result;
    }

    /// <summary>Tries of other seeds for a board that must differ from every other one.</summary>
    private const int RepeatTries = 32;

    /// <summary>
    /// No board twice: a level whose board repeats an earlier one (also turned or mirrored) gets a
    /// new board of its own plan, different from every other level's, and, in the story, no easier
    /// than the level before and no harder than the next one kept, so the files of every other level
    /// stay as they are. The first try uses the level's own seed; further tries seeds derived from it.
    /// Where no such board is found within those bounds, any board of its own is taken and false is
    /// returned: the story must then be ordered again.
    /// </summary>
    private static bool MakeEachBoardOnce(int seed, Func<int, IRandom> randomFor, List<LevelPlan> plans, List<GeneratedLevel> levels)
    {
        var keys = levels.Select(l => BoardShape.Key(l.Board.Pieces)).ToList();
        var repeated = new bool[levels.Count];
        bool inOrder = true;
        foreach (var (index, _, _) in BoardShape.Repeats(levels.Select(l => (IReadOnlyList<Piece>)l.Board.Pieces).ToList()))
        {
            repeated[index] = true;
        }
        for (int i = 0; i < levels.Count; i++)
        {
            if (!repeated[i])
            {
                continue;
            }
            LevelPlan plan = levels[i].Plan;
            bool story = plan.Set == LevelSet.Story;
            LevelPlan slot = story ? plans[plan.Number - 1] : plans[StoryCount + plan.Number - 1];
            double lowest = double.MinValue, highest = double.MaxValue;
            if (story)
            {
                var (_, first, last) = Islands.First(island => plan.Number >= island.First && plan.Number <= island.Last);
                if (plan.Number > first)
                {
                    lowest = levels[i - 1].Stats.Score;
                }
                for (int k = i + 1; k <= last - 1 && levels[k].Plan.Set == LevelSet.Story; k++)
                {
                    if (!repeated[k])
                    {
                        highest = levels[k].Stats.Score;
                        break;
                    }
                }
            }
            var taken = new HashSet<string>(keys);
            GeneratedLevel? made = null;
            for (int attempt = 0; attempt < 2 * RepeatTries && made is null; attempt++)
            {
                if (attempt == RepeatTries)
                {
                    lowest = double.MinValue;
                    highest = double.MaxValue;
                    inOrder = false;
                }
                int levelSeed = Seeds.ForLevel(seed, !story, plan.Number);
                int tryNumber = attempt % RepeatTries;
                IRandom random = randomFor(tryNumber == 0 ? levelSeed : Seeds.ForLevel(levelSeed, !story, tryNumber));
                try
                {
                    made = LevelGenerator.Generate(slot, random, (board, stats) =>
                        stats.Score >= lowest && stats.Score <= highest && !taken.Contains(BoardShape.Key(board.Pieces)));
                }
                catch (InvalidOperationException)
                {
                    // No board of its own on this seed; the next one.
                }
            }
            if (made is null)
            {
                throw new InvalidOperationException($"no board of its own fits the plan of {plan.MapName}");
            }
            levels[i] = made with { Plan = slot };
            keys[i] = BoardShape.Key(made.Board.Pieces);
            repeated[i] = false;
        }
        return inOrder;
    }
}
