/*
 * Checks which track pieces the light covers: against the train's own route, around breaks and
 * turned pieces, and for what working it out costs. The tests run level scenes through LevelHost,
 * while PlayBoard poses the pieces, finds the light and gives the driving order; IsLit, LitCount
 * and ReachesEnd then tell how far the light runs. Crossings are handled apart because the track
 * passes them on two arms, so one can stay lit beyond a break. Static game state outlives a test,
 * hence the shared collection and the resets.
 */
using Railspin.Engine;
using Railspin.Game.Generation;
using Railspin.Game.Scenes;
using Railspin.Game.Tests.Scenes;

namespace Railspin.Game.Tests.Play;

/// <summary>The light of the track connected to the start rail, on the real level scenes.</summary>
[Collection("GameStatics")]
public sealed class TrackLightTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this reset runs before each one and
    /// Dispose repeats it afterwards.
    /// </summary>
    public TrackLightTests() => GameEvents.ResetStatics();

    public void Dispose() => GameEvents.ResetStatics();

    private static bool Lit(TrackLight light, Rotation piece) => light.IsLit(piece.GameObject);

    [Fact]
    public void On_every_shipped_board_stood_solved_the_light_covers_exactly_the_train_s_path_and_reaches_the_end()
    {
        using var level = new LevelHost();
        var boards = new List<(string Name, Action Load)>();
        for (int i = 1; i <= LevelScenes.StoryLevels; i++)
        {
            // The loads run only after this loop has ended; a lambda holding i itself would then
            // see its final value, StoryLevels + 1, for every board.
            int index = i;
            boards.Add(("story " + i, () => level.Host.LoadScene(index)));
        }

        for (int i = 1; i <= 100; i++)
        {
            int number = i;
            boards.Add(("arcade " + i, () =>
            {
                // Both preferences are set before the load, so they are in place when the arcade
                // scene starts.
                level.Runtime.Prefs.SetInt("CurentInfinityName", number);
                level.Runtime.Prefs.SetInt("HasTheParefsWithBag", 1);
                level.Host.LoadScene("ArcLvlDesert");
            }
            ));
        }

        foreach ((string name, Action load) in boards)
        {
            load();
            level.Host.Step(1);
            PlayBoard.StandSolvedExcept(level);
            TrackLight light = PlayBoard.Light(level);
            light.Refresh();

            Train train = level.Runtime.FindObjectOfType<Train>()!;
            // Rounding turns positions into whole-number keys, so 7.9999 and 8 name the same cell,
            // and the set folds a crossing's two passes into one entry.
            var path = new HashSet<(int, int)>(train.temp_data!.Select(r => ((int)MathF.Round(r.x), (int)MathF.Round(r.z))));
            var lit = new HashSet<(int, int)>();
            var pieces = new List<GameObject>();
            level.Runtime.FindObjectOfType<BoardDressing>()!.pieces!.ForEach(pieces.Add);
            foreach (GameObject p in pieces.Where(light.IsLit))
            {
                lit.Add(((int)MathF.Round(p.Transform.Position.X), (int)MathF.Round(p.Transform.Position.Z)));
            }

            Assert.True(light.ReachesEnd, name + ": the light does not reach the end");
            // Set equality fails both ways, on a dark cell of the route and on a lit piece beside
            // it; the two counts in the message can therefore be equal.
            Assert.True(path.SetEquals(lit), $"{name}: lit {lit.Count} cells, the train drives {path.Count}");

            // A crossing is passed once along each arm: both arms light.
            foreach (GameObject crossing in pieces.Where(p => p.Tag == Rotation.XRailTag))
            {
                int arms = 0;
                for (int c = 0; c < crossing.Transform.ChildCount; c++)
                {
                    GameObject child = crossing.Transform.GetChild(c).GameObject;
                    arms += child.Name == "TrackLight" && child.ActiveSelf ? 1 : 0;
                }

                Assert.True(arms == 2, $"{name}: a crossing lights {arms} arms");
            }
        }

        // One host serves all the boards, so this single check covers the errors of every load
        // above.
        Assert.Empty(level.Errors);
    }

    [Fact]
    public void The_light_stops_at_a_break_and_at_a_piece_turned_away_and_follows_each_turn_in_the_frame_it_lands()
    {
        using LevelHost level = PlayBoard.Story(40);
        TrackLight light = PlayBoard.Light(level);
        List<Rotation> order = PlayBoard.InDrivingOrder(level);
        // Six pieces keep the middle and its fallback in range: with 6, the gap is index 3, or 4
        // if that is a crossing.
        Assert.True(order.Count >= 6);

        // A break in the middle: the pieces before it light, it and all after it do not.
        Rotation gap = order[order.Count / 2];
        // A crossing counts as correct at every quarter turn, so it could not serve as the break.
        if (gap.TagRail == Rotation.XRailTag)
        {
            gap = order[order.Count / 2 + 1];
        }

        int at = order.IndexOf(gap);
        PlayBoard.StandSolvedExcept(level, gap);
        for (int i = 0; i < order.Count; i++)
        {
            if (i < at)
            {
                Assert.True(Lit(light, order[i]), $"piece {i} before the break at {at} is dark");
            }
            else if (order[i].TagRail != Rotation.XRailTag)
            {
                // A crossing after the break may light all the same, on the arm passed before it.
                Assert.False(Lit(light, order[i]), $"piece {i} from the break at {at} on is lit");
            }
        }

        Assert.False(light.ReachesEnd);
        int litWithGap = light.LitCount;

        // Turning the piece of the gap into place lights the rest in the frame its turn lands (and solves the board).
        level.Host.Tap(gap.GameObject);
        int frames = 0;
        // The comparison after each step ties the light to the very frame in which the piece
        // becomes correct. If the turn never lands, the loop gives up after 120 frames and the
        // check below fails.
        while (!gap.isCorrect && frames++ < 120)
        {
            level.Host.Step();
            Assert.Equal(gap.isCorrect, light.ReachesEnd);
        }

        Assert.True(light.ReachesEnd);
        Assert.True(light.LitCount > litWithGap);
        Assert.Equal(GameState.Running, GameManager.state);
        Assert.Empty(level.Errors);
    }

    [Fact]
    public void A_lit_piece_turned_away_takes_the_light_after_it_along_as_its_turn_starts()
    {
        using LevelHost level = PlayBoard.Story(60);
        TrackLight light = PlayBoard.Light(level);
        List<Rotation> order = PlayBoard.InDrivingOrder(level);
        // The piece left wrong must not be a crossing, which is correct at any quarter and would
        // let the board count as solved.
        Rotation last = order[^1].TagRail == Rotation.XRailTag ? order[^2] : order[^1];
        PlayBoard.StandSolvedExcept(level, last); // all lit up to the last piece, the board unsolved
        // A straight turned a quarter lies across the track (a curve may still take the train in, and lead it off).
        Rotation turned = order.First(r => r.TagRail == Rotation.RailRowTag && order.IndexOf(r) > 1 && Lit(light, r));
        int before = light.LitCount;

        level.Host.Tap(turned.GameObject);
        // No frame is stepped between the tap and these checks, so the light has to react to the
        // start of the turn, not its landing.
        Assert.True(turned.IsTurning);
        Assert.False(Lit(light, turned));
        Assert.True(light.LitCount < before);

        Assert.True(level.Host.StepUntil(() => !turned.IsTurning, 120));
        Assert.False(Lit(light, turned), "a piece turned a quarter off its track still lights");
        // The skip keeps the turned piece itself in the check; crossings are left out, as one may
        // still be lit on an arm passed earlier.
        foreach (Rotation r in order.Skip(order.IndexOf(turned)).Where(r => r.TagRail != Rotation.XRailTag))
        {
            Assert.False(Lit(light, r), $"piece {order.IndexOf(r)} after the one turned away lights");
        }

        Assert.Empty(level.Errors);
    }

    [Fact]
    public void Working_out_the_light_allocates_nothing_and_frames_without_a_turn_do_not_work_it_out()
    {
        using LevelHost level = PlayBoard.Story(127);
        TrackLight light = PlayBoard.Light(level);
        PlayBoard.StandSolvedExcept(level, PlayBoard.InDrivingOrder(level)[^1]);
        // Enough calls first for the runtime to have compiled the walk for good.
        for (int i = 0; i < 3000; i++)
        {
            light.Refresh();
        }

        // The pause gives background compilation time to finish, and the call after it keeps any
        // first-run cost out of the measurement.
        Thread.Sleep(200);
        light.Refresh();
        // This counter covers the current thread only, so allocations by other threads cannot
        // upset the exact zero below.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            light.Refresh();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Refreshes counts the recalculations; an unchanged number over 30 idle frames shows that
        // none ran.
        int refreshes = light.Refreshes;
        level.Host.Step(30);
        Assert.Equal(refreshes, light.Refreshes);
    }
}
