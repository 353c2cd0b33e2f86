/*
 * Drives whole levels in a headless host and checks the scene and the stored progress each run
 * ends with. Three tests load a scene, step it, turn the board with SolveByTaps and then step
 * until another scene is active; the fourth leaves the tapping to AutoPlayer and opens a second
 * host on the same folder. SolveByTaps looks the board up in the running scene, so a scene must be
 * loaded first. GameManager.state is static and shared, which is why the class is in the
 * GameStatics collection: xUnit does not run tests of one collection in parallel.
 */
using Railspin.Engine;
using Railspin.Game.Scenes;

namespace Railspin.Game.Tests.Scenes;

/// <summary>Levels of the real build list played by taps through the camera, as a player would.</summary>
[Collection("GameStatics")]
public sealed class PlayTests
{
    /// <summary>
    /// Taps every wrong piece the fewest times that bring it to its solved angle, which the test
    /// reads from the level's map file; returns the number of taps.
    /// </summary>
    internal static int SolveByTaps(LevelHost level, string mapName)
    {
        Runtime rt = level.Runtime;
        List<rails> records = new MapServise(mapName, rt).DumpIntoRails();
        GameObject holder = rt.FindWithTag("RailsHold")!;
        var pieces = new List<GameObject>();
        for (int i = 0; i < holder.Transform.ChildCount; i++)
        {
            pieces.Add(holder.Transform.GetChild(i).GameObject);
        }

        int taps = 0;
        foreach (GameObject piece in pieces)
        {
            Rotation rotation = piece.GetComponent<Rotation>()!;
            // Pieces are matched to map records by position in x and z, not by index. Single
            // throws if no record, or more than one, lies within 0.01 of the piece.
            rails record = records.Single(r => MathF.Abs(r.x - piece.Transform.Position.X) < 0.01f
                && MathF.Abs(r.z - piece.Transform.Position.Z) < 0.01f);
            // The angle after which a piece counts as the same again: an XRail at every quarter
            // turn, a RailRow at every half turn, others only after a full one.
            int period = piece.Tag == "XRail" ? 90 : piece.Tag == "RailRow" ? 180 : 360;
            float yaw = piece.Transform.EulerAngles.Y;
            // Each tap counts as +90 degrees. Adding the period keeps a negative difference in
            // range: solved 0 and yaw 270 give -270, then 90, so one tap. With period 180, solved
            // 270 and yaw 0 also give one. The last modulo turns a result rounded up to a full
            // period, such as 359.99 / 90 = 4, into 0 taps.
            int needed = (int)MathF.Round(((record.rotation_y - yaw) % period + period) % period / 90f) % (period / 90);
            for (int k = 0; k < needed; k++)
            {
                level.Host.Tap(piece);
                taps++;
                // A turn must end before the next tap. The tap that solves the board moves the
                // state away from Playing, so that ends the wait too.
                Assert.True(level.Host.StepUntil(() => !rotation.IsTurning || GameManager.state != GameState.Playing, 600));
            }
        }

        return taps;
    }

    [Fact]
    public void Solving_the_first_level_by_taps_runs_the_train_fades_and_loads_the_next_level()
    {
        using var level = new LevelHost();
        level.Host.LoadScene(1);
        level.Host.Step(2);
        Train train = level.Runtime.FindObjectOfType<Train>()!;
        int taps = SolveByTaps(level, "LVL1");

        // Zero taps would mean the board was already solved when it loaded, and the test would
        // prove nothing about tapping.
        Assert.True(taps > 0);
        Assert.Equal(GameState.Running, GameManager.state);
        Assert.Equal(2, level.Runtime.Prefs.GetInt("LevelComplete"));

        // The train sets off at the next physics tick and its run ends with the state Finish.
        Assert.True(level.Host.StepUntil(() => train.IsLoadCorutines, 3));
        Assert.True(level.Host.StepUntil(() => GameManager.state == GameState.Finish, 3000));
        CanvasGroup overlay = level.Runtime.FindObjectOfType<leveltrans>()!.canvasGroup!;

        // The fade follows the train's run at once, while the solve's flyer may still be crossing.
        BirdAnim flyer = level.Runtime.FindObjectOfType<BirdAnim>()!;
        Assert.True(flyer.Crossing);
        level.Host.Step(5);
        Assert.InRange(overlay.Alpha, 0.01f, 0.99f);

        Assert.True(level.Host.StepUntil(() => level.Runtime.Scenes.ActiveScene.BuildIndex == 2, 600));
        Assert.Equal(GameState.Playing, GameManager.state);
        Assert.Empty(level.Errors);
    }

    [Fact]
    public void The_built_in_player_plays_the_first_two_levels_from_a_fresh_installation()
    {
        string prefs = Path.Combine(Path.GetTempPath(), "railspin-play-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var level = new LevelHost(prefs))
            {
                level.Host.LoadScene(1);
                AutoPlayer player = AutoPlayer.Attach(level.Runtime);
                // Build index 3 becomes active only once levels 1 and 2 are both behind the
                // player.
                Assert.True(level.Host.StepUntil(() => level.Runtime.Scenes.ActiveScene.BuildIndex == 3, 30000));
                Assert.True(player.Taps > 0);
                Assert.Empty(level.Errors);
                level.Runtime.Destroy(player.GameObject);
                level.Host.Step();
            }

            // The progress was saved: a new start of the game reads it back.
            using var again = new LevelHost(prefs);
            Assert.Equal(3, again.Runtime.Prefs.GetInt("LevelComplete"));
        }
        finally
        {
            // Both hosts are disposed by now, the second as the try block ends, so the folder is
            // deleted after their last use of it.
            if (Directory.Exists(prefs))
            {
                Directory.Delete(prefs, recursive: true);
            }
        }
    }

    [Fact]
    public void Solving_arcade_level_100_returns_to_build_index_0()
    {
        using var level = new LevelHost();
        // Set before the scene loads, since its caption and map depend on the stored number.
        level.Runtime.Prefs.SetInt("CurentInfinityName", 100);
        level.Runtime.Prefs.SetInt("CurentArcadeIndex", 2);
        level.Host.LoadScene("ArcLvlRuins");
        level.Host.Step(2);
        Assert.Equal("#100/100", level.Runtime.Find("LevelIndex")!.GetComponent<Text>()!.Value);
        SolveByTaps(level, "ArcLVL100");

        Assert.True(level.Host.StepUntil(() => level.Runtime.Scenes.ActiveScene.BuildIndex == 0, 4000));
        // The number moves past the last level to 101, while the arcade index stays at 2.
        Assert.Equal(101, level.Runtime.Prefs.GetInt("CurentInfinityName"));
        Assert.Equal(2, level.Runtime.Prefs.GetInt("CurentArcadeIndex"));
        Assert.Empty(level.Errors);
    }

    [Fact]
    public void An_arcade_level_goes_on_to_the_next_number_in_the_next_arcade_scene()
    {
        using var level = new LevelHost();
        level.Runtime.Prefs.SetInt("CurentInfinityName", 7);
        level.Runtime.Prefs.SetInt("CurentArcadeIndex", 3);
        level.Host.LoadScene("ArcLvlSnowtime");
        level.Host.Step(2);
        SolveByTaps(level, "ArcLVL7");

        // From arcade index 3 the scenes wrap round to the desert, the one a first arcade start
        // opens with index 0.
        Assert.True(level.Host.StepUntil(() => level.Runtime.Scenes.ActiveScene.Name == "ArcLvlDesert", 4000));
        level.Host.Step(2);
        Assert.Equal(8, level.Runtime.FindObjectOfType<InfinityMap>()!.CurentInfinityIndex);
        Assert.Equal("#8/100", level.Runtime.Find("LevelIndex")!.GetComponent<Text>()!.Value);
        Assert.Empty(level.Errors);
    }
}
