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
            Geo.TryParseFlag(ArcadeFlags.Of(n), out Dir flag);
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

        var result = new List<GeneratedLevel>(plans.Count);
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
                group.Add(made[n - 1]);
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
        for (int i = StoryCount; i < plans.Count; i++)
        {
            result.Add(made[i]);
        }
        return result;
    }
}
