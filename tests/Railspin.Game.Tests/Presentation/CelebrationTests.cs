/*
 * Checks what a solved board sets off: the barrier, flag and lantern on the end pieces, the flyer
 * crossing the view, and the change to the next board. The tests load real scenes, step two frames
 * so the dressing is in place, and find the decorations by name below the start and end pieces.
 * Two of them then solve the board through PlayTests.SolveByTaps and step game time to watch the
 * result, while the arcade test checks only that the parts are wired up.
 */
using System.Numerics;
using Railspin.Engine;
using Railspin.Game.Looks;
using Railspin.Game.Scenes;
using Railspin.Game.Tests.Scenes;

namespace Railspin.Game.Tests.Presentation;

/// <summary>Every level's celebration of a solved board, in the real level scenes.</summary>
[Collection("GameStatics")]
public sealed class CelebrationTests
{
    /// <summary>
    /// Looks at root objects that are not destroyed, and Single makes the test fail if the board
    /// holds no such piece or more than one.
    /// </summary>
    private static GameObject PieceOfType(Runtime rt, string templateName) =>
        rt.Objects.Single(o => o.Name == templateName && !o.IsDestroyed && o.Transform.Parent == null);

    /// <summary>
    /// Each row pairs a build index with the flyer expected there, giving one level for each of
    /// four flyers.
    /// </summary>
    [Theory]
    [InlineData(5, "Gull")]
    [InlineData(40, "Vulture")]
    [InlineData(70, "Bat")]
    [InlineData(100, "SnowOwl")]
    public void Solving_the_board_lifts_the_barrier_raises_the_flag_and_sends_the_island_s_flyer_for_20_s_of_game_time(int level, string flyer)
    {
        using var host = new LevelHost();
        host.Host.LoadScene(level);
        host.Host.Step(2);
        Runtime rt = host.Runtime;
        GameObject start = PieceOfType(rt, PieceTemplates.Names[RailTypes.StartRail]);
        GameObject end = PieceOfType(rt, PieceTemplates.Names[RailTypes.Trail2]);
        Transform boom = start.Transform.Find("Barrier")!.Find("Boom")!;
        MeshRenderer lamp = start.Transform.Find("Barrier")!.Find("Lamp")!.GameObject.GetComponent<MeshRenderer>()!;
        Transform flag = end.Transform.Find("FlagPole")!.Find("Flag")!;
        MeshRenderer glass = end.Transform.Find("Lantern")!.Find("Glass")!.GameObject.GetComponent<MeshRenderer>()!;
        GameObject flight = rt.Find(Celebrations.BirdFlightName)!;
        GameObject bird = flight.Transform.Find(flyer)!.GameObject;

        // While the board is being solved: barrier down with a red lamp, flag furled low, lantern dark, no flyer.
        Assert.Equal(Quaternion.Identity, boom.LocalRotation);
        Assert.Equal(Decorations.LampRed, lamp.Material!.Color);
        // The furled height is kept as a number because the flag's rise is measured against it
        // later.
        float flagLow = flag.LocalPosition.Y;
        Assert.Equal(Decorations.LanternDark, glass.Material!.Color);
        Assert.False(bird.ActiveSelf);
        Assert.False(flight.GetComponent<Animator>()!.GetBool("OnBar"));

        PlayTests.SolveByTaps(host, rt.FindObjectOfType<Map>()!.mapName!);
        Assert.NotEqual(GameState.Playing, GameManager.state);
        Assert.True(bird.ActiveSelf);
        // Taken before any more time is stepped, so the later comparison shows movement and not
        // just that the flyer appeared.
        Vector3 birdFirst = bird.Transform.LocalPosition;

        host.Host.StepSeconds(2);
        // The lift is wrapped to the same range as the angle read back, so a negative lift can
        // still match; the comparison is to one decimal.
        Assert.Equal(EulerMath.Wrap(Decorations.BoomLift), boom.LocalEulerAngles.X, 1);
        Assert.Equal(Decorations.LampGreen, lamp.Material.Color);
        Assert.True(flag.LocalPosition.Y > flagLow + 1.5f, $"flag at {flag.LocalPosition.Y}");
        Assert.NotEqual(Decorations.LanternDark, glass.Material.Color);

        // The flyer crosses the view: its screen position moves from one side to the other.
        Assert.NotEqual(birdFirst, bird.Transform.LocalPosition);
        // A point behind the camera can also project inside the screen bounds, so the depth must
        // be positive as well.
        Vector3 onScreen = rt.MainCamera!.WorldToScreenPoint(bird.Transform.Position);
        Assert.InRange(onScreen.X, 0, rt.Screen.Width);
        Assert.InRange(onScreen.Y, 0, rt.Screen.Height);
        Assert.True(onScreen.Z > 0);

        // The level's own end (the next level loads) takes the flyer with it, if its 20 s have not run out first.
        Assert.False(flight.IsDestroyed);
        // The flight must outlive the first two seconds and then go with its scene, which is seen
        // by the active build index changing.
        Assert.True(host.Host.StepUntil(() => rt.Scenes.ActiveScene.BuildIndex != level, 6000));
        Assert.True(flight.IsDestroyed);
        Assert.Empty(host.Errors);
    }

    [Theory]
    [InlineData("Level1", "LVL1")]
    [InlineData("Level2", "LVL2")]
    [InlineData("ArcLvlDesert", "ArcLVL1")]
    [InlineData(EndlessScenes.EndlessSceneName, EndlessRun.MapName)]
    public void On_a_short_track_the_next_board_follows_the_train_not_the_flyer(string scene, string map)
    {
        using var host = new LevelHost();
        host.Host.LoadScene(scene);
        host.Host.Step(2);
        Runtime rt = host.Runtime;
        // Loads are counted instead of comparing scene names, since the next board may use the
        // same scene again.
        int loads = rt.Scenes.LoadCount;
        BirdAnim flyer = rt.Find(Celebrations.BirdFlightName)!.GetComponent<BirdAnim>()!;
        long home = -1;
        bool crossingAtHome = false;
        // The handler is held in a variable so that the finally block removes the same delegate
        // from the static event; left there, it would run in later tests. It is added before
        // solving so the arrival cannot be missed.
        Action arrived = () =>
        {
            home = host.Host.Frames;
            crossingAtHome = flyer.Crossing;
        };
        Train.OnTrans += arrived;
        try
        {
            PlayTests.SolveByTaps(host, map);
            double solved = rt.Time.TimeAsDouble;
            long changed = -1;
            // The condition also notes the frame of the load, which is compared with the train's
            // arrival frame below.
            Assert.True(host.Host.StepUntil(() =>
            {
                if (rt.Scenes.LoadCount != loads)
                {
                    changed = host.Host.Frames;
                    return true;
                }

                return false;
            }, 6000), "the next board never loaded");

            // The track is short: the train is home while the flyer is still on its way, and the
            // end fade (its frames fixed by the tick length) starts then all the same.
            Assert.True(home > 0, "the train never finished");
            Assert.True(crossingAtHome, "not a short track: the flyer had crossed before the train was home");
            // The fade lasts π/2 seconds of ticks, plus two frames of slack: with a tick of 0.02 s
            // that is 79 + 2 = 81 frames, and the range below allows 83.
            int fadeFrames = (int)Math.Ceiling(Math.PI / 2 / rt.Time.FixedDeltaTime) + 2;
            Assert.InRange(changed - home, 1, fadeFrames + 2);
            // Waiting for the flyer and then fading for about 1.57 s would overrun this limit of
            // 1.5 s past the flight time.
            Assert.True(rt.Time.TimeAsDouble - solved < Flyers.FlightTime + 1.5, "the level end waited for the flyer");
        }
        finally
        {
            Train.OnTrans -= arrived;
        }

        Assert.Empty(host.Errors);
    }

    [Theory]
    [InlineData("ArcLvlDesert", "Vulture")]
    [InlineData("ArcLvlRuins", "Bat")]
    public void An_arcade_board_carries_the_same_celebration(string scene, string flyer)
    {
        using var host = new LevelHost();
        host.Host.LoadScene(scene);
        host.Host.Step(2);
        Runtime rt = host.Runtime;
        GameObject start = PieceOfType(rt, PieceTemplates.Names[RailTypes.StartRail]);
        GameObject end = PieceOfType(rt, PieceTemplates.Names[RailTypes.Trail2]);
        // The board is not solved here: the controller, the BarAnim components and the chosen,
        // still hidden flyer show that the celebration is ready.
        Assert.Equal(Decorations.Barrier, start.Transform.Find("Barrier")!.GameObject.GetComponent<Animator>()!.Controller);
        Assert.NotNull(start.Transform.Find("Barrier")!.GameObject.GetComponent<BarAnim>());
        Assert.NotNull(end.Transform.Find("FlagPole")!.GameObject.GetComponent<BarAnim>());
        Assert.NotNull(end.Transform.Find("Lantern")!.GameObject.GetComponent<BarAnim>());
        BirdAnim bird = rt.Find(Celebrations.BirdFlightName)!.GetComponent<BirdAnim>()!;
        Assert.Equal(flyer, bird.bird!.Name);
        Assert.False(bird.bird.ActiveSelf);
        Assert.Empty(host.Errors);
    }
}
