using Railspin.Engine;
using Railspin.Game.Tests.Scenes;

namespace Railspin.Game.Tests.Play;

/// <summary>A board left unsolved waits in the state folder and is taken up again after a restart of the game.</summary>
[Collection("GameStatics")]
public sealed class ResumeTests : IDisposable
{
    private readonly string _prefs = PlayBoard.TempDir("resume-prefs");
    private readonly string _state = PlayBoard.TempDir("resume-state");

    public ResumeTests() => GameEvents.ResetStatics();

    public void Dispose()
    {
        GameEvents.ResetStatics();
        PlayBoard.Delete(_prefs);
        PlayBoard.Delete(_state);
    }

    private string File => Path.Combine(_state, BoardResumeFile.FileName);

    private static void Settle(LevelHost level) =>
        Assert.True(level.Host.StepUntil(() => PlayBoard.Pieces(level).All(p => !p.IsTurning) || GameManager.state != GameState.Playing, 600));

    private static float Wrap(float yaw) => ((MathF.Round(yaw / 90f) % 4 + 4) % 4) * 90f;

    private sealed record Snapshot(float[] Yaws, float[] Starts, bool[] Marks, bool[] Locks, int Turns, int Undo, int Par);

    private static Snapshot Take(LevelHost level)
    {
        IReadOnlyList<Rotation> p = PlayBoard.Pieces(level);
        TurnCounter c = PlayBoard.Counter(level);
        return new Snapshot(p.Select(r => Wrap(r.TargetRotation)).ToArray(), p.Select(r => Wrap(r.StartYaw)).ToArray(),
            p.Select(r => r.IsMarked).ToArray(), p.Select(r => r._isKeyUsed).ToArray(), c.Turns, c.UndoDepth, c.Par);
    }

    /// <summary>Plays level 40 a little: three turns, a mark and a hint, then goes to the menu by the pause panel.</summary>
    private Snapshot PlayAndLeave(int buildIndex = 40)
    {
        using LevelHost level = PlayBoard.Story(buildIndex, _prefs, _state);
        IReadOnlyList<Rotation> pieces = PlayBoard.Pieces(level);
        level.Host.Tap(pieces[0].GameObject);
        Settle(level);
        level.Host.Tap(pieces[0].GameObject);
        Settle(level);
        level.Host.Click(pieces[1].GameObject, PointerButton.Right);
        Settle(level);
        level.Host.Click(pieces[2].GameObject, PointerButton.Middle);
        level.Runtime.FindWithTag("RailsHold")!.GetComponent<GameManager>()!.RightRotate();
        Settle(level);
        level.Host.Step(2);
        Assert.Equal(GameState.Playing, GameManager.state);
        Snapshot left = Take(level);

        level.Host.Press(level.Runtime.Find("PauseButton")!.GetComponent<Button>()!);
        level.Host.Press(level.Runtime.Find("MenuButton")!.GetComponent<Button>()!);
        Assert.True(level.Host.StepUntil(() => level.Runtime.Scenes.ActiveScene.Name == "MainMenu", 30));
        Assert.Empty(level.Errors);
        return left;
    }

    [Fact]
    public void Written_behind_the_game_a_board_left_for_the_menu_is_taken_up_when_played_again_and_the_end_writes_it()
    {
        using (LevelHost level = PlayBoard.Story(40, _prefs, _state, writeBehind: true))
        {
            Assert.True(level.Runtime.Writes.Behind);
            IReadOnlyList<Rotation> pieces = PlayBoard.Pieces(level);
            for (int i = 0; i < 4; i++)
            {
                level.Host.Tap(pieces[i % 2].GameObject);
                Settle(level);
            }

            level.Host.Step(2);
            Snapshot left = Take(level);

            // Straight back to the same board: its start waits for the write on its way.
            level.Host.LoadScene(0);
            level.Host.Step(2);
            level.Host.LoadScene(40);
            level.Host.Step(3);
            Assert.True(level.Runtime.FindObjectOfType<BoardResume>()!.Resumed);
            Snapshot back = Take(level);
            Assert.Equal(left.Yaws, back.Yaws);
            Assert.Equal(4, back.Turns);
            Assert.Equal(left.Undo, back.Undo);

            level.Host.Tap(PlayBoard.Pieces(level)[2].GameObject);
            Settle(level);
            level.Host.Step(2);
            Assert.Empty(level.Errors);
        }

        // The game's end finished the last write: five turns are on the disk.
        List<ResumeBoard>? stored = BoardResumeFile.Read(File, out string? problem);
        Assert.Null(problem);
        Assert.Equal(5, stored!.Single(b => b.board == "story:40").turns);
    }

    [Fact]
    public void A_board_left_unsolved_is_taken_up_after_a_restart_with_its_angles_turns_marks_locks_and_undo_list()
    {
        Snapshot left = PlayAndLeave();
        Assert.True(System.IO.File.Exists(File));
        Assert.Equal(3, left.Turns);
        Assert.Contains(true, left.Marks);
        Assert.Contains(true, left.Locks);

        // A new game on the same folders: the same board as it was left.
        using LevelHost level = PlayBoard.Story(40, _prefs, _state);
        BoardResume resume = level.Runtime.FindObjectOfType<BoardResume>()!;
        Assert.True(resume.Resumed);
        Snapshot back = Take(level);
        Assert.Equal(left.Yaws, back.Yaws);
        Assert.Equal(left.Starts, back.Starts);
        Assert.Equal(left.Marks, back.Marks);
        Assert.Equal(left.Locks, back.Locks);
        Assert.Equal(left.Turns, back.Turns);
        Assert.Equal(left.Undo, back.Undo);
        Assert.Equal(left.Par, back.Par);
        BoardCursor cursor = level.Runtime.FindObjectOfType<BoardCursor>()!;
        IReadOnlyList<Rotation> pieces = PlayBoard.Pieces(level);
        Assert.All(pieces.Where(p => p.IsMarked), p => Assert.True(cursor.ShowsMarker(p)));
        Assert.All(pieces.Where(p => p._isKeyUsed), p => Assert.True(cursor.ShowsLock(p)));
        Assert.Contains(level.Host.Log.Lines, l => l.Text.Contains("Board story:40 taken up"));

        // The undo list goes on working; reset returns to the start angles the board first drew.
        TurnCounter counter = PlayBoard.Counter(level);
        Assert.True(counter.Undo()); // the mark
        Assert.True(counter.Undo()); // the turn back
        Settle(level);
        Assert.Equal(2, counter.Turns);
        Assert.True(counter.ResetBoard());
        Settle(level);
        for (int i = 0; i < pieces.Count; i++)
        {
            Assert.Equal(pieces[i]._isKeyUsed ? Wrap(pieces[i].CorrectRotation) : left.Starts[i], Wrap(pieces[i].TargetRotation));
        }

        Assert.Empty(level.Errors);
    }

    [Fact]
    public void A_board_solved_is_taken_out_and_starts_fresh_and_other_boards_stay()
    {
        PlayAndLeave(40);
        PlayAndLeave(41);
        using (LevelHost level = PlayBoard.Story(40, _prefs, _state))
        {
            Assert.True(level.Runtime.FindObjectOfType<BoardResume>()!.Resumed);
            PlayBoard.StandSolvedExcept(level, PlayBoard.Pieces(level).First(p => p.TagRail != Rotation.XRailTag && !p._isKeyUsed));
            Rotation last = PlayBoard.Pieces(level).First(p => !p.isCorrect);
            level.Host.Tap(last.GameObject);
            Assert.True(level.Host.StepUntil(() => GameManager.state == GameState.Running, 120));
        }

        string text = System.IO.File.ReadAllText(File);
        Assert.DoesNotContain("story:40", text);
        Assert.Contains("story:41", text);
        using (LevelHost again = PlayBoard.Story(40, _prefs, _state))
        {
            Assert.False(again.Runtime.FindObjectOfType<BoardResume>()!.Resumed);
            Assert.Equal(0, PlayBoard.Counter(again).Turns);
        }

        using LevelHost other = PlayBoard.Story(41, _prefs, _state);
        Assert.True(other.Runtime.FindObjectOfType<BoardResume>()!.Resumed);
    }

    public static TheoryData<string, string> Damaged => new()
    {
        { "not JSON", "{\"format\": \"railspin-resume\", \"version\": 1, \"boards\": [" },
        { "foreign", "{\"format\": \"something-else\", \"version\": 1, \"boards\": []}" },
        { "bad angle", "{\"format\":\"railspin-resume\",\"version\":1,\"boards\":[{\"board\":\"story:40\",\"turns\":1,\"pieces\":[{\"correct\":0,\"start\":45,\"yaw\":0}]}]}" },
        { "bad undo", "{\"format\":\"railspin-resume\",\"version\":1,\"boards\":[{\"board\":\"story:40\",\"turns\":1,\"pieces\":[{\"correct\":0,\"start\":0,\"yaw\":0}],\"undo\":[5,1]}]}" },
        { "too long", new string(' ', 300 * 1024) + "{}" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_or_foreign_file_is_ignored_with_one_log_line_and_the_level_starts_fresh(string what, string text)
    {
        System.IO.File.WriteAllText(File, text);
        using LevelHost level = PlayBoard.Story(40, _prefs, _state);
        Assert.False(level.Runtime.FindObjectOfType<BoardResume>()!.Resumed, what);
        Assert.Equal(0, PlayBoard.Counter(level).Turns);
        Assert.Single(level.Host.Log.Lines, l => l.Text.Contains("stored boards"));

        // The next turn writes a sound file in its place.
        Rotation p = PlayBoard.Pieces(level)[0];
        level.Host.Tap(p.GameObject);
        Settle(level);
        level.Host.Step(1);
        Assert.NotNull(BoardResumeFile.Parse(System.IO.File.ReadAllText(File), out _));
        Assert.Empty(level.Errors);
    }

    [Fact]
    public void A_named_pipe_in_place_of_the_file_is_passed_over_not_waited_on()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        System.Diagnostics.Process.Start("mkfifo", File)!.WaitForExit();
        using LevelHost level = PlayBoard.Story(40, _prefs, _state);
        Assert.False(level.Runtime.FindObjectOfType<BoardResume>()!.Resumed);
        Assert.Single(level.Host.Log.Lines, l => l.Text.Contains("stored boards"));
        Assert.Equal(0, PlayBoard.Counter(level).Turns);
    }

    [Fact]
    public void A_stored_board_that_no_longer_fits_its_level_starts_fresh()
    {
        PlayAndLeave(40);
        string text = System.IO.File.ReadAllText(File).Replace("\"board\":\"story:40\"", "\"board\":\"story:41\"");
        System.IO.File.WriteAllText(File, text);
        using LevelHost level = PlayBoard.Story(41, _prefs, _state);
        Assert.False(level.Runtime.FindObjectOfType<BoardResume>()!.Resumed);
        Assert.Contains(level.Host.Log.Lines, l => l.Text.Contains("no longer fits"));
        Assert.Equal(0, PlayBoard.Counter(level).Turns);
    }

    [Fact]
    public void An_arcade_board_left_unsolved_is_taken_up_too()
    {
        float[] yaws;
        using (var level = new LevelHost(_prefs))
        {
            level.Runtime.App.StatePath = _state;
            level.Runtime.Prefs.SetInt("CurentInfinityName", 9);
            level.Runtime.Prefs.SetInt("HasTheParefsWithBag", 1);
            level.Host.LoadScene("ArcLvlDesert");
            level.Host.Step(2);
            level.Host.Tap(PlayBoard.Pieces(level)[0].GameObject);
            Settle(level);
            level.Host.Step(1);
            yaws = PlayBoard.Pieces(level).Select(r => Wrap(r.TargetRotation)).ToArray();
        }

        using var back = new LevelHost(_prefs);
        back.Runtime.App.StatePath = _state;
        back.Host.LoadScene("ArcLvlRuins"); // the same arcade number in another of the four scenes
        back.Host.Step(2);
        Assert.Equal("arcade:9", back.Runtime.FindObjectOfType<BoardResume>()!.Id);
        Assert.True(back.Runtime.FindObjectOfType<BoardResume>()!.Resumed);
        Assert.Equal(yaws, PlayBoard.Pieces(back).Select(r => Wrap(r.TargetRotation)).ToArray());
        Assert.Equal(1, PlayBoard.Counter(back).Turns);
    }

    [Fact]
    public void An_endless_board_left_unsolved_is_where_a_run_with_its_seed_goes_on()
    {
        float[] yaws;
        using (var level = new LevelHost(_prefs))
        {
            level.Runtime.App.StatePath = _state;
            Assert.Equal(0, BoardResume.StoredEndlessBoard(level.Runtime, 4242));
            EndlessRun.Of(level.Runtime).Start(4242, 2);
            level.Host.LoadScene(Railspin.Game.Scenes.EndlessScenes.EndlessSceneName);
            level.Host.Step(2);
            Assert.Equal("endless:4242:2", level.Runtime.FindObjectOfType<BoardResume>()!.Id);
            level.Host.Tap(PlayBoard.Pieces(level)[0].GameObject);
            Settle(level);
            level.Host.Step(1);
            yaws = PlayBoard.Pieces(level).Select(r => Wrap(r.TargetRotation)).ToArray();
        }

        using var back = new LevelHost(_prefs);
        back.Runtime.App.StatePath = _state;
        Assert.Equal(2, BoardResume.StoredEndlessBoard(back.Runtime, 4242));
        Assert.Equal(0, BoardResume.StoredEndlessBoard(back.Runtime, 4243));
        EndlessRun.Of(back.Runtime).Start(4242, BoardResume.StoredEndlessBoard(back.Runtime, 4242));
        back.Host.LoadScene(Railspin.Game.Scenes.EndlessScenes.EndlessSceneName);
        back.Host.Step(2);
        Assert.True(back.Runtime.FindObjectOfType<BoardResume>()!.Resumed);
        Assert.Equal(yaws, PlayBoard.Pieces(back).Select(r => Wrap(r.TargetRotation)).ToArray());
        Assert.Empty(back.Errors);
    }
}
