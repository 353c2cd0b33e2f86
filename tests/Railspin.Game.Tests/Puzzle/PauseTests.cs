/*
 * Drives the pause controller in running scenes on a headless host, by button presses and by
 * direct calls, and compares the game state, the static paused flag, the stored "GamePaused" value
 * and the "Train" mixer level. A test loads its scene before it uses the helper properties,
 * because they search the running scene on every read. GameManager.state,
 * PauseController.GamePaused and PauseController.onPause are static and outlive a scene, so the
 * flag is cleared before and after a test and an added handler is taken off again. The collection
 * name keeps xUnit from running these tests in parallel with others in that collection.
 */
using Railspin.Engine;
using Railspin.Engine.Hosting;
using Railspin.Game.Looks;
using Railspin.Game.Scenes;
using Railspin.Game.Tests.Scenes;

namespace Railspin.Game.Tests.Puzzle;

/// <summary>The pause panel, the speed button and the way back to the menu, in the game's real level scenes.</summary>
[Collection("GameStatics")]
public sealed class PauseTests : IDisposable
{
    private readonly LevelHost _level = new();

    /// <summary>
    /// xUnit builds a new instance for every test case, and field initialisers run before this
    /// body, so the host already exists when the flag is cleared.
    /// </summary>
    public PauseTests()
    {
        PauseController.GamePaused = false;
    }

    private HeadlessHost Host => _level.Host;

    private Runtime Rt => _level.Runtime;

    /// <summary>
    /// Looked up again on every read, so it follows a scene change; with no controller in the scene
    /// the lookup gives null, and the button properties that go through it would throw.
    /// </summary>
    private PauseController Pause => Rt.FindObjectOfType<PauseController>()!;

    private Button PauseButton => Pause.pausButt!.GetComponent<Button>()!;

    private Button SpeedButton => Pause.speedButton!.GetComponent<Button>()!;

    /// <summary>
    /// Taken by position, as the first child of the canvas; PanelShown checks its name, so a
    /// reordered canvas fails there instead of testing the wrong object.
    /// </summary>
    private GameObject Panel => Rt.Find("PauseCanvas")!.Transform.GetChild(0).GameObject;

    private Button ResumeButton => SceneTree.Named(Panel, "ResumeButton").GetComponent<Button>()!;

    private Button MenuButton => SceneTree.Named(Panel, "MenuButton").GetComponent<Button>()!;

    public void Dispose()
    {
        _level.Dispose();
        // Cleared after the host is gone, so the next test finds the flag false whatever the
        // teardown did.
        PauseController.GamePaused = false;
    }

    /// <summary>Loads a level of the real build list and runs its start-up.</summary>
    private void Load(int buildIndex)
    {
        Host.LoadScene(buildIndex);
        Host.Step(2);
        // A precondition of the tests: start-up has to end in play with a controller present, or a
        // later failure would point at the wrong cause.
        Assert.Equal(GameState.Playing, GameManager.state);
        Assert.NotNull(Rt.FindObjectOfType<PauseController>());
    }

    private float TrainDecibels()
    {
        // The returned flag is asserted first, so a failed lookup cannot pass for a level of 0 dB.
        Assert.True(GameSounds.MixerOf(Rt).Mixer.GetFloat("Train", out float db));
        return db;
    }

    private bool PanelShown
    {
        get
        {
            Assert.Equal(LevelInterface.PausePanelName, Panel.Name);
            return Panel.ActiveSelf;
        }
    }

    private List<Rotation> Pieces()
    {
        GameObject holder = Rt.FindWithTag("RailsHold")!;
        var list = new List<Rotation>();
        for (int i = 0; i < holder.Transform.ChildCount; i++)
        {
            Rotation? r = holder.Transform.GetChild(i).GameObject.GetComponent<Rotation>();
            // Children without a Rotation are passed over, so the list can be shorter than the
            // holder's child count.
            if (r != null)
            {
                list.Add(r);
            }
        }

        return list;
    }

    /// <summary>A piece that one tap does not make correct, so tapping it cannot solve the board.</summary>
    private Rotation PieceThatStaysWrongAfterATap()
    {
        foreach (Rotation r in Pieces())
        {
            // A crossing is correct at every quarter turn, so no tap can leave it wrong.
            if (r.GameObject.Tag == Rotation.XRailTag)
            {
                continue;
            }

            // A straight rail is also right half a turn round, so its angles are compared modulo
            // 180: at yaw 0 with a correct 270, a tap gives 90, and 270 % 180 is 90 too, so the
            // piece is rejected. A curve at yaw 0 with a correct 180 gives 90 against 180 and is
            // returned. The margin of 1 degree absorbs float error.
            int period = r.GameObject.Tag == Rotation.RailRowTag ? 180 : 360;
            float after = (r.Transform.EulerAngles.Y + 90f) % period;
            if (MathF.Abs(after - r.CorrectRotation % period) > 1f)
            {
                return r;
            }
        }

        throw new InvalidOperationException("The level has no piece that stays wrong after one tap.");
    }

    [Fact]
    public void The_pause_button_pauses_the_level_and_Resume_brings_it_back_so_the_next_press_pauses_again()
    {
        Load(1);
        Rotation piece = PieceThatStaysWrongAfterATap();
        Host.Tap(piece.GameObject);
        // Two frames leave the quarter turn unfinished, so the pause has a moving piece to stop.
        Host.Step(2);
        Assert.True(piece.IsTurning);
        float stoppedAt = piece.CurrentRotation;

        Host.Press(PauseButton);
        Assert.Equal(GameState.Pause, GameManager.state);
        Assert.True(PauseController.GamePaused);
        Assert.Equal(1, Rt.Prefs.GetInt("GamePaused"));
        Assert.True(PanelShown);
        Assert.Equal(-80f, TrainDecibels());

        // Paused: the piece stands still; taps that reach it do nothing, and the panel catches presses.
        stoppedAt = piece.CurrentRotation;
        Host.Step(10);
        Assert.Equal(stoppedAt, piece.CurrentRotation);
        float target = piece.TargetRotation;
        // It has to be a piece at rest: one that is still turning refuses taps anyway, which would
        // prove nothing about the pause.
        Rotation other = Pieces().First(r => r != piece);
        float otherTarget = other.TargetRotation;
        // The direct dispatch skips the camera and reaches the piece, so the piece itself must
        // refuse it; the host's tap goes through the screen, where the panel takes it.
        Rt.DispatchTap(other.GameObject);
        Host.Tap(other.GameObject);
        Assert.Equal(otherTarget, other.TargetRotation);
        Assert.Equal(target, piece.TargetRotation);
        Assert.Equal(LevelInterface.PausePanelName, Rt.LastPressTarget?.Name);

        Host.Press(ResumeButton);
        Assert.Equal(GameState.Playing, GameManager.state);
        Assert.False(PauseController.GamePaused);
        Assert.Equal(0, Rt.Prefs.GetInt("GamePaused"));
        Assert.False(PanelShown);
        Assert.Equal(0f, TrainDecibels());
        // Resume has to leave this at 0 as well as unpause, and the last press of this test shows
        // the effect: it pauses again.
        Assert.Equal(0, Pause.pauseactive);

        // The interrupted turn goes on to its target, and the piece takes taps again.
        Assert.True(Host.StepUntil(() => !piece.IsTurning, 120));
        Assert.Equal(target, piece.CurrentRotation);
        Host.Tap(piece.GameObject);
        Assert.Equal(target + 90f, piece.TargetRotation);
        Assert.True(Host.StepUntil(() => !piece.IsTurning, 120));

        Host.Press(PauseButton);
        Assert.Equal(GameState.Pause, GameManager.state);
        Assert.True(PanelShown);
        Assert.Empty(_level.Errors);
    }

    [Theory]
    // operations in order (P = pause button, C = ClosePanel called directly), state after each
    [InlineData("PPP", "Pause,Playing,Pause")]
    [InlineData("PCPP", "Pause,Playing,Playing,Pause")] // the press after the direct close resumes an unpaused game
    [InlineData("PPPP", "Pause,Playing,Pause,Playing")]
    [InlineData("CP", "Playing,Pause")]
    public void The_press_counter_of_the_pause_button(string operations, string states)
    {
        Load(1);
        int resumes = 0;
        Action counted = () => resumes++;
        // The event is static, so the handler is kept in a variable and removed in the finally
        // block; left on, it would go on counting in later tests.
        PauseController.onPause += counted;
        try
        {
            PauseController pause = Pause;
            string[] expected = states.Split(',');
            int expectedResumes = 0;
            bool paused = false;
            for (int i = 0; i < operations.Length; i++)
            {
                if (operations[i] == 'P')
                {
                    pause.OnPause();
                }
                else
                {
                    pause.ClosePanel();
                }

                GameState want = Enum.Parse<GameState>(expected[i]);
                Assert.Equal(want, GameManager.state);
                Assert.Equal(want == GameState.Pause, PauseController.GamePaused);
                Assert.Equal(want == GameState.Pause ? 1 : 0, Rt.Prefs.GetInt("GamePaused"));
                Assert.Equal(want == GameState.Pause ? -80f : 0f, TrainDecibels());
                // Counts only steps from paused to playing. In "PCPP" the direct close is the one
                // resume; the press after it also ends in Playing but starts unpaused, so the
                // total stays 1, while "PPPP" gives 2.
                if (paused && want == GameState.Playing)
                {
                    expectedResumes++;
                }

                paused = want == GameState.Pause;
            }

            // Only a real resume restarts the pieces' turning.
            Assert.Equal(expectedResumes, resumes);
        }
        finally
        {
            PauseController.onPause -= counted;
        }
    }

    [Fact]
    public void Opening_twice_or_closing_twice_only_rewrites_the_stored_flag()
    {
        Load(1);
        PauseController pause = Pause;
        pause.OpenPanel();
        // A marker that neither path writes: opening sets -80 and closing sets 0, so any rewrite
        // by the second open would show.
        GameSounds.MixerOf(Rt).Mixer.SetFloat("Train", -10f);
        pause.OpenPanel();
        Assert.Equal(-10f, TrainDecibels()); // already paused: the mixer is left alone
        Assert.Equal(GameState.Pause, GameManager.state);
        Assert.Equal(1, Rt.Prefs.GetInt("GamePaused"));

        pause.ClosePanel();
        // Running serves as a marker in the same way, since a close that really resumes would set
        // Playing.
        GameManager.state = GameState.Running;
        pause.ClosePanel();
        Assert.Equal(GameState.Running, GameManager.state); // not paused: the state is not touched
        Assert.Equal(0, Rt.Prefs.GetInt("GamePaused"));
    }

    [Fact]
    public void A_level_starts_unpaused_whatever_the_store_held()
    {
        // Both the stored value and the static flag are made stale before the load, undoing the
        // constructor's reset, so start-up has to clear the two of them.
        Rt.Prefs.SetInt("GamePaused", 1);
        PauseController.GamePaused = true;
        Load(3);
        Assert.Equal(0, Rt.Prefs.GetInt("GamePaused"));
        Assert.False(PauseController.GamePaused);
        Assert.True(PauseButton.GameObject.ActiveSelf);
        Assert.False(SpeedButton.GameObject.ActiveSelf);
        Assert.False(PanelShown);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(128)] // the first arcade scene
    public void Once_the_board_is_solved_the_speed_button_replaces_the_pause_button_and_doubles_the_time_scale(int buildIndex)
    {
        Load(buildIndex);
        Assert.Equal(1f, Rt.Time.TimeScale);
        foreach (Rotation r in Pieces())
        {
            r.isCorrect = true;
        }

        // No frame is stepped after the loop, so the state and the buttons must change during the
        // assignments themselves.
        Assert.Equal(GameState.Running, GameManager.state);
        Assert.False(PauseButton.GameObject.ActiveSelf);
        Assert.True(SpeedButton.GameObject.ActiveSelf);

        Host.Press(SpeedButton);
        Assert.Equal(2f, Rt.Time.TimeScale);
        Assert.Equal(GameState.Running, GameManager.state);

        // At twice the speed two fixed ticks run in every 20 ms of real time.
        long ticks = Rt.Time.FixedTickCount;
        Host.FrameTime = 0.02;
        Host.Step(10);
        // Ten frames of 0.02 s are 0.2 s of real time and 0.4 s at scale 2, which makes 20 ticks
        // of 0.02 s; at scale 1 there would be 10.
        Assert.Equal(20, Rt.Time.FixedTickCount - ticks);
        Assert.Empty(_level.Errors);
    }

    [Fact]
    public void Menu_leaves_a_paused_level_for_the_main_menu_at_normal_speed_and_unpaused()
    {
        Load(1);
        // Set by hand, because the speed button is hidden while the pause button can be pressed; a
        // scale other than 1 is needed to show that leaving resets it.
        Rt.Time.TimeScale = 2f;
        Host.Press(PauseButton);
        Assert.True(PanelShown);

        Host.Press(MenuButton);
        Assert.Equal("MainMenu", Rt.Scenes.ActiveScene.Name);
        Assert.Equal(0, Rt.Prefs.GetInt("GamePaused"));
        Assert.Equal(1f, Rt.Time.TimeScale);
        Assert.Equal(GameState.Playing, GameManager.state);
        Assert.Null(Rt.FindObjectOfType<PauseController>());
        Assert.Equal(-80f, TrainDecibels()); // the train's volume stays as the pause left it

        Host.LoadScene(2);
        Assert.Equal(0f, TrainDecibels()); // ...until the next level starts
        Assert.Empty(_level.Errors);
    }

    [Fact]
    public void Without_a_puzzle_manager_pausing_still_works_and_the_missing_mixer_is_logged()
    {
        Host.LoadScene("bare", rt =>
        {
            PauseController p = rt.CreateObject("Pause").AddComponent<PauseController>();
            // The banner starts hidden, so finding it active later can only come from the pause.
            p.banerUK = rt.CreateObject("Banner");
            p.banerUK.SetActive(false);
        });
        Host.Step();
        PauseController pause = Pause;
        Assert.Contains(_level.Errors, e => e.Contains("RailsHold", StringComparison.Ordinal));

        pause.OnPause();
        Assert.Equal(GameState.Pause, GameManager.state);
        Assert.True(pause.banerUK!.ActiveSelf);
        // A pause in a full level gives -80 here; 0 shows that the mute never reached the mixer,
        // although the state and the banner changed.
        Assert.Equal(0f, TrainDecibels());
        pause.OnPause();
        Assert.Equal(GameState.Playing, GameManager.state);
        Assert.False(pause.banerUK.ActiveSelf);
    }
}
