/*
 * Checks that the lowered barrier arm at the start rail keeps clear of neighbouring pieces.
 * CellsUnderTheArm samples points along the arm and returns the occupied cells they fall in; the
 * endless and story tests expect that list to be empty. The last test builds a bare start object
 * and calls BarrierSide and PlaceBarrier directly with chosen neighbours.
 */
using System.Numerics;
using Railspin.Engine;
using Railspin.Game.Looks;
using Railspin.Game.Scenes;
using Railspin.Game.Tests.Scenes;

namespace Railspin.Game.Tests.Presentation;

/// <summary>The start rail's barrier never lays its arm across a cell that holds a piece.</summary>
[Collection("GameStatics")]
public sealed class DecorationPlacementTests
{
    /// <summary>The pieces' cells the lowered arm passes over (its own start cell aside), as "x,z" centres.</summary>
    private static List<string> CellsUnderTheArm(Runtime rt)
    {
        List<GameObject> pieces = rt.FindObjectOfType<Map>()!.railsMap;
        GameObject start = pieces.Single(o => o.Name == PieceTemplates.Names[RailTypes.StartRail]);
        Transform barrier = start.Transform.Find("Barrier")!;
        var hit = new List<string>();
        // A barrier that was left out covers nothing, so a board without one passes too.
        if (!barrier.GameObject.ActiveSelf)
        {
            return hit;
        }

        var cells = pieces.Where(o => o != start && !o.IsDestroyed).Select(o => o.Transform.Position).ToList();
        for (int i = 0; i <= 10; i++)
        {
            // Eleven points, both ends included, are taken in the barrier's own space and not the
            // boom's, so the lowered arm is measured whatever the boom's current lift.
            Vector3 p = barrier.TransformPoint(Decorations.BoomHinge + new Vector3(0, 0, Decorations.BoomLength * i / 10f));
            foreach (Vector3 c in cells)
            {
                // A cell reaches 2 units either side of its centre, edges excluded: a piece at x =
                // 8 covers 6 < x < 10.
                if (MathF.Abs(p.X - c.X) < 2f && MathF.Abs(p.Z - c.Z) < 2f)
                {
                    hit.Add($"{c.X},{c.Z}");
                }
            }
        }

        return hit.Distinct().ToList();
    }

    [Fact]
    public void On_the_first_two_boards_of_endless_seed_12345_the_barrier_arm_lies_over_no_piece()
    {
        using var level = new LevelHost();
        EndlessRun run = EndlessRun.Of(level.Runtime);
        // The run is started before the scene loads, so the seeded boards are the ones laid.
        run.Start(12345);
        level.Host.LoadScene(EndlessScenes.EndlessSceneName);
        level.Host.Step(2);
        Assert.Empty(CellsUnderTheArm(level.Runtime));

        Assert.True(PlayTests.SolveByTaps(level, EndlessRun.MapName) > 0);
        run.WaitForNext();
        // Number 1 is the second board; waiting for Playing as well avoids measuring during the
        // changeover.
        Assert.True(level.Host.StepUntil(() => run.Current!.Number == 1 && GameManager.state == GameState.Playing, 6000));
        level.Host.Step(2);
        Assert.Empty(CellsUnderTheArm(level.Runtime));
        Assert.Empty(level.Errors);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(40)]
    [InlineData(70)]
    [InlineData(100)]
    [InlineData(127)]
    public void In_story_levels_the_barrier_arm_lies_over_no_piece(int buildIndex)
    {
        using var level = new LevelHost();
        level.Host.LoadScene(buildIndex);
        level.Host.Step(2);
        Assert.Empty(CellsUnderTheArm(level.Runtime));
    }

    [Fact]
    public void The_barrier_takes_the_free_side_and_is_left_out_between_two_pieces()
    {
        using var level = new LevelHost();
        level.Host.LoadScene("Empty", _ => { });
        Runtime rt = level.Runtime;
        GameObject start = rt.CreateObject("start");
        start.Transform.Position = new Vector3(8, 0, 8);
        // The quarter turn separates local from world directions: local +Z now points along world
        // +X, so plusZ is (12, 0, 8) and minusZ is (4, 0, 8).
        start.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        Transform barrier = start.CreateChild("Barrier", Decorations.BarrierPost).Transform;
        Vector3 plusZ = start.Transform.TransformPoint(new Vector3(0, 0, 4));
        Vector3 minusZ = start.Transform.TransformPoint(new Vector3(0, 0, -4));

        // The start's own position does not block a side, and +1 is the choice when both are free;
        // -1 is the other side and 0 means neither.
        Assert.Equal(1, BoardDressing.BarrierSide(start.Transform, new[] { start.Transform.Position }));
        Assert.Equal(-1, BoardDressing.BarrierSide(start.Transform, new[] { plusZ }));
        Assert.Equal(0, BoardDressing.BarrierSide(start.Transform, new[] { plusZ, minusZ }));

        BoardDressing.PlaceBarrier(start, new[] { plusZ });
        Assert.True(barrier.GameObject.ActiveSelf);
        Vector3 tip = barrier.TransformPoint(Decorations.BoomHinge + new Vector3(0, 0, Decorations.BoomLength));
        Assert.True(Vector3.Distance(tip, minusZ) < Vector3.Distance(tip, plusZ), "the arm points to the free side");

        // Placing again on the same start must hide the barrier that the call above left active.
        BoardDressing.PlaceBarrier(start, new[] { plusZ, minusZ });
        Assert.False(barrier.GameObject.ActiveSelf);
    }
}
