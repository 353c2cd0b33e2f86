using Railspin.Engine;
using Railspin.Engine.Hosting;
using Railspin.Game;
using Railspin.Game.Scenes;

namespace Railspin.LevelTool;

/// <summary>
/// Plays through every level on the headless host, as a player going from level to level does,
/// and measures the managed memory that stays in use: after a warm-up of the first levels it must
/// stay flat however many levels follow. Run in a process of its own, so nothing else is on the heap.
/// </summary>
public static class MemorySoak
{
    /// <summary>Levels played before the baseline is taken.</summary>
    public const int WarmUpLevels = 20;

    public sealed class Result
    {
        public long BaselineBytes { get; set; }

        public List<long> AfterPassBytes { get; } = new();

        public long Levels { get; set; }

        public int Errors { get; set; }

        public double Growth => AfterPassBytes.Count == 0 ? 0 : (double)(AfterPassBytes.Max() - BaselineBytes) / BaselineBytes;
    }

    /// <summary>The 127 story levels and the 100 arcade boards, <paramref name="passes"/> times over, each played for <paramref name="frames"/> frames.</summary>
    public static Result Run(string resourcesDir, int passes, int frames = 30, Action<string>? progress = null)
    {
        var result = new Result();
        string prefs = Directory.CreateTempSubdirectory("railspin-soak-").FullName;
        try
        {
            GameManager.state = GameState.Playing;
            using var host = new HeadlessHost(new HeadlessOptions
            {
                BuildList = GameScenes.CreateBuildList(),
                Resources = TextResources.InFolder(resourcesDir),
                PrefsDirectory = prefs,
            });

            int played = 0;
            for (int level = 1; level <= WarmUpLevels; level++)
            {
                Play(host, level, frames, result);
                played++;
            }

            result.BaselineBytes = Settled();
            progress?.Invoke($"after {played} levels (warm-up): {result.BaselineBytes / 1024} KB managed");
            for (int pass = 1; pass <= passes; pass++)
            {
                for (int level = 1; level <= LevelScenes.StoryLevels + 100; level++)
                {
                    Play(host, level, frames, result);
                    played++;
                }

                long now = Settled();
                result.AfterPassBytes.Add(now);
                progress?.Invoke($"after pass {pass} over all 227 levels ({played} played): {now / 1024} KB managed, resident {Environment.WorkingSet / (1024 * 1024)} MB");
            }

            result.Levels = played;
            host.LoadScene("Empty", _ => { });
        }
        finally
        {
            GameManager.state = GameState.Playing;
            Directory.Delete(prefs, recursive: true);
        }

        return result;
    }

    /// <summary>Level 1-127 is the story level of that build index; 128-227 the arcade board of that number less 127.</summary>
    private static void Play(HeadlessHost host, int level, int frames, Result result)
    {
        GameManager.state = GameState.Playing;
        if (level <= LevelScenes.StoryLevels)
        {
            host.LoadScene(level);
        }
        else
        {
            int number = level - LevelScenes.StoryLevels;
            host.Runtime.Prefs.SetInt(InfinityMap.CurentInfinityNameKey, number);
            host.LoadScene(LevelScenes.ArcadeScenes[(number - 1) % LevelScenes.ArcadeScenes.Length].Name);
        }

        host.Step(frames);
        result.Errors += host.Log.CountErrors();
        host.Log.ClearMemory();
    }

    private static long Settled()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
