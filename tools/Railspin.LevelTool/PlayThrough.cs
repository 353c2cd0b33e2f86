using System.Diagnostics;
using Railspin.Engine;
using Railspin.Engine.Hosting;
using Railspin.Game;
using Railspin.Game.Scenes;

namespace Railspin.LevelTool;

/// <summary>
/// Plays every level end to end on the headless host with the built-in player, as a person would
/// watch it: the 127 story levels one after another (each solved by taps, the train driving the
/// finished track, the fade and the next level's load), then the 100 arcade boards. It reports the
/// game time played against the wall-clock time it took (how many times faster than real time
/// the headless host runs the game), with the player's pauses or without them, and how much of
/// the wall-clock time went into the frames that loaded a scene.
/// </summary>
public static class PlayThrough
{
    public sealed class Result
    {
        public int Levels { get; set; }

        public long Frames { get; set; }

        public double GameSeconds { get; set; }

        public TimeSpan Wall { get; set; }

        public TimeSpan Loads { get; set; }

        public int SceneLoads { get; set; }

        public int Errors { get; set; }

        public string? Stuck { get; set; }

        public double TimesRealTime => Wall.TotalSeconds > 0 ? GameSeconds / Wall.TotalSeconds : 0;
    }

    /// <summary>The most frames one level may take before the run is called stuck (two minutes of game time).</summary>
    private const int FramesPerLevelLimit = 60 * 120;

    public static Result Run(string resourcesDir, bool pauses, Action<string>? progress = null)
    {
        var result = new Result();
        try
        {
            GameManager.state = GameState.Playing;

            // The preferences stay in memory, as on the headless host by default: the run times
            // the game, and a save to disk at the end of each level times the disk (a shared
            // machine's disk, at that) more than the game.
            using var host = new HeadlessHost(new HeadlessOptions
            {
                Seed = 1,
                BuildList = GameScenes.CreateBuildList(),
                Resources = TextResources.InFolder(resourcesDir),
            });
            AutoPlayer player = AutoPlayer.Attach(host.Runtime);
            if (!pauses)
            {
                player.pauseBetweenTaps = 0f;
                player.startDelay = 0f;
            }

            var clock = Stopwatch.StartNew();
            host.LoadScene(1);
            result.SceneLoads++;
            for (int level = 1; level <= LevelScenes.StoryLevels && result.Stuck == null; level++)
            {
                int next = level == LevelScenes.StoryLevels ? 0 : level + 1;
                if (!PlayUntil(host, result, () => host.Runtime.Scenes.ActiveScene.BuildIndex == next))
                {
                    result.Stuck = $"story level {level}";
                }

                result.Levels++;
                if (level % 32 == 0)
                {
                    progress?.Invoke($"{level} story levels, {result.GameSeconds:F0} s of game time in {clock.Elapsed.TotalSeconds:F1} s");
                }
            }

            host.Runtime.Prefs.SetInt(InfinityMap.CurentInfinityNameKey, 1);
            host.Runtime.Prefs.SetInt("CurentArcadeIndex", 0);
            GameManager.state = GameState.Playing;
            host.LoadScene(LevelScenes.ArcadeScenes[0].Name);
            result.SceneLoads++;
            for (int board = 1; board <= 100 && result.Stuck == null; board++)
            {
                int wanted = board + 1;
                if (!PlayUntil(host, result, () => PrefsKeys.ReadCurentInfinityNamePlain(host.Runtime.Prefs) >= wanted && host.Runtime.Scenes.LoadCount > 0))
                {
                    result.Stuck = $"arcade board {board}";
                }

                result.Levels++;
            }

            result.Wall = clock.Elapsed;
            result.Errors += host.Log.CountErrors();
        }
        finally
        {
            GameManager.state = GameState.Playing;
        }

        return result;
    }

    /// <summary>Steps frames until <paramref name="done"/> holds (then on to the next scene's first frame), timing the frames that load a scene.</summary>
    private static bool PlayUntil(HeadlessHost host, Result result, Func<bool> done)
    {
        SceneManager scenes = host.Runtime.Scenes;
        for (int i = 0; i < FramesPerLevelLimit; i++)
        {
            int loads = scenes.LoadCount;
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            result.Frames++;
            result.GameSeconds += host.FrameTime;
            if (scenes.LoadCount != loads)
            {
                result.Loads += Stopwatch.GetElapsedTime(t0);
                result.SceneLoads++;
                if (done())
                {
                    return true;
                }
            }
        }

        return false;
    }
}
