using Railspin.Engine;
using Railspin.Game.Scenes;
using Railspin.Game.Tests.Scenes;

namespace Railspin.Game.Tests.Comfort;

/// <summary>Par: the fewest turns from the start angles, per piece and on every board the game ships.</summary>
[Collection("GameStatics")]
public sealed class ParTests : IDisposable
{
    public ParTests() => GameEvents.ResetStatics();

    public void Dispose() => GameEvents.ResetStatics();

    [Theory]
    // yaw, correct yaw, tag, fewest turns, signed turns (forward +, back -)
    [InlineData(0f, 0f, "Untagged", 0, 0)]
    [InlineData(270f, 0f, "Untagged", 1, 1)]
    [InlineData(180f, 0f, "Untagged", 2, 2)]
    [InlineData(90f, 0f, "Untagged", 1, -1)] // three forward are one back
    [InlineData(0f, 270f, "Untagged", 1, -1)]
    [InlineData(90f, 90f, "RailRow", 0, 0)]
    [InlineData(270f, 90f, "RailRow", 0, 0)] // a straight is right half a turn round
    [InlineData(0f, 90f, "RailRow", 1, 1)]
    [InlineData(180f, 90f, "RailRow", 1, 1)]
    [InlineData(180f, 0f, "XRail", 0, 0)]
    [InlineData(359.5f, 0f, "Untagged", 0, 0)] // within the tolerance
    public void A_piece_needs_the_shorter_way_round(float yaw, float correct, string tag, int turns, int signed)
    {
        Assert.Equal(turns, TurnPar.TurnsFor(yaw, correct, tag));
        Assert.Equal(signed, TurnPar.SignedTurns(yaw, correct, tag));
    }

    [Fact]
    public void A_board_with_a_piece_off_the_quarter_grid_has_no_par()
    {
        Assert.Equal(3, TurnPar.Of(new[] { (90f, 0f, "Untagged"), (180f, 0f, "Untagged"), (0f, 0f, "XRail") }));
        Assert.Equal(TurnPar.Unreachable, TurnPar.Of(new[] { (90f, 0f, "Untagged"), (45f, 0f, "Untagged") }));
    }

    /// <summary>How many pieces the arrow keys can bring the cursor to, from where it first shows.</summary>
    private static int CursorReach(IReadOnlyList<Rotation> pieces)
    {
        var seen = new HashSet<Rotation> { BoardCursor.NearestToCentre(pieces) };
        var queue = new Queue<Rotation>(seen);
        while (queue.Count > 0)
        {
            Rotation at = queue.Dequeue();
            foreach ((int dx, int dz) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            {
                Rotation? next = BoardCursor.Step(pieces, at, dx, dz);
                if (next != null && seen.Add(next))
                {
                    queue.Enqueue(next);
                }
            }
        }

        return seen.Count;
    }

    /// <summary>
    /// Every story and arcade board: the keyboard's cursor reaches every piece, and the built-in player, which clicks each wrong piece the shorter
    /// way round (forward or back), solves it in exactly the par the level shows, and the level's
    /// turn count agrees.
    /// </summary>
    [Fact]
    public void Every_shipped_board_is_reachable_by_the_cursor_and_solved_by_the_built_in_player_in_par()
    {
        using var level = new LevelHost();
        AutoPlayer player = AutoPlayer.Attach(level.Runtime);
        player.pauseBetweenTaps = 0f;
        player.startDelay = 0f;
        var boards = new List<(string Name, Action Load)>();
        for (int i = 1; i <= LevelScenes.StoryLevels; i++)
        {
            int index = i;
            boards.Add(("LVL" + index, () => level.Host.LoadScene(index)));
        }

        for (int n = 1; n <= 100; n++)
        {
            int number = n;
            boards.Add(("ArcLVL" + number, () =>
            {
                level.Runtime.Prefs.SetInt(PrefsKeys.CurentInfinityName, number);
                level.Host.LoadScene(LevelScenes.ArcadeScenes[number % 4].Name);
            }
            ));
        }

        var wrong = new List<string>();
        int totalPar = 0, turnedBack = 0;
        foreach ((string name, Action load) in boards)
        {
            GameManager.state = GameState.Playing;
            load();
            level.Host.Step();
            TurnCounter counter = level.Runtime.FindObjectOfType<TurnCounter>()!;
            int par = counter.Par;
            int reachable = CursorReach(counter.Pieces);
            if (reachable != counter.Pieces.Count)
            {
                wrong.Add($"{name}: the keyboard's cursor reaches {reachable} of {counter.Pieces.Count} pieces");
            }

            int clicksBefore = player.Taps;
            bool solved = level.Host.StepUntil(() => GameManager.state != GameState.Playing, 20000);
            int clicks = player.Taps - clicksBefore;
            totalPar += par;
            turnedBack += counter.Pieces.Count(p => TurnPar.SignedTurns(p.StartYaw, p.CorrectRotation, p.TagRail) < 0);
            if (!solved || par < 0 || clicks != par || counter.Turns != par || player.LevelMapName != name)
            {
                wrong.Add($"{name}: par {par}, clicks {clicks}, turns {counter.Turns}, solved {solved}, played {player.LevelMapName}");
            }
        }

        Assert.Empty(wrong);
        Assert.Empty(level.Errors);

        // The boards really had to be played, and part of it backwards.
        Assert.True(totalPar > 2 * boards.Count, $"par {totalPar} over {boards.Count} boards");
        Assert.True(turnedBack > boards.Count / 2, $"{turnedBack} pieces turned back");
    }
}
