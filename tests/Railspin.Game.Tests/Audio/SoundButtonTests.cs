/*
 * Drives the sound button in the real scenes and compares what must agree: the stored "Volume",
 * the button's counter and icon, the mixer parameters and what the recorder hears. The states are
 * 1 for music and effects, 2 for music only, 3 for effects only and 4 for silence. Tests store a
 * state before loading a scene, because it is applied at start-up, and then press or toggle. The
 * level tests mark every rail piece correct to set the train off and follow its sounds.
 */
using Railspin.Engine;
using Railspin.Game.Looks;
using Railspin.Game.Tests.Scenes;

namespace Railspin.Game.Tests.Audio;

/// <summary>The sound button on the real start scene and level scenes, with the engine's recorder as the sound output.</summary>
[Collection("GameStatics")]
public sealed class SoundButtonTests : IDisposable
{
    private readonly LevelHost _level = new();
    private readonly AudioRecorder _recorder;

    /// <summary>
    /// The recorder is attached before any test loads a scene, so that the sounds of start-up are
    /// recorded too.
    /// </summary>
    public SoundButtonTests()
    {
        _recorder = new AudioRecorder(Rt);
        Rt.AudioOutput = _recorder;
    }

    private Runtime Rt => _level.Runtime;

    private AudioMixer Mixer => GameSounds.MixerOf(Rt).Mixer;

    public void Dispose() => _level.Dispose();

    /// <summary>
    /// Looked up on each use, because the button belongs to the loaded scene and a kept reference
    /// would go stale after a load.
    /// </summary>
    private ToggleManager Toggle => ToggleOf(SoundButton);

    // Found among all objects: on a level it stands on the hidden pause panel.
    private Button SoundButton => ButtonNamed("SoundButton");

    private Button OptionsSoundButton => ButtonNamed("OptionsSoundButton");

    /// <summary>
    /// Single makes a missing or doubled live button fail at once; destroyed objects are left out
    /// of the count.
    /// </summary>
    private Button ButtonNamed(string name) => Rt.Objects.Single(o => o.Name == name && !o.IsDestroyed).GetComponent<Button>()!;

    /// <summary>The sound button's component: the one whose picture is the button's icon.</summary>
    private ToggleManager ToggleOf(Button button)
    {
        var all = new List<ToggleManager>();
        Rt.FindObjectsOfType(all);
        return all.Single(t => t.musButton!.Transform.Parent == button.Transform);
    }

    private string? Picture => PictureOf(SoundButton);

    private string? PictureOf(Button button) => ToggleOf(button).musButton!.GetComponent<Image>()!.Sprite?.Name;

    /// <summary>
    /// Returns the four parameters in a fixed order for comparison as one tuple. A value of 0 is
    /// full level and -80 is silent.
    /// </summary>
    private (float Master, float Music, float Ui, float Train) Parameters()
    {
        Mixer.GetFloat("MasterVolume", out float master);
        Mixer.GetFloat("Music", out float music);
        Mixer.GetFloat("UI", out float ui);
        Mixer.GetFloat("Train", out float train);
        return (master, music, ui, train);
    }

    /// <summary>
    /// The preferences have to be written before the load, since start-up reads them. Null writes
    /// no volume and so stands for a fresh installation.
    /// </summary>
    private void StartScene(int? storedVolume)
    {
        if (storedVolume.HasValue)
        {
            Rt.Prefs.SetInt("Volume", storedVolume.Value);
        }

        Rt.Prefs.SetInt("NPA", 0); // the first start's consent question is answered: it would cover the button
        _level.Host.LoadScene(0);
        _level.Host.Step();
    }

    [Theory]
    // stored "Volume" (null: a fresh installation), then the state shown at start and after each of four taps
    [InlineData(null, new[] { 1, 2, 3, 4, 1 })]
    [InlineData(1, new[] { 1, 2, 3, 4, 1 })]
    [InlineData(2, new[] { 2, 3, 4, 1, 2 })]
    [InlineData(3, new[] { 3, 4, 1, 2, 3 })]
    [InlineData(4, new[] { 4, 1, 2, 3, 4 })]
    [InlineData(9, new[] { 1, 2, 3, 4, 1 })] // anything else acts as state 1
    public void Taps_cycle_through_the_four_states_storing_and_showing_each(int? stored, int[] states)
    {
        StartScene(stored);
        // States count from 1, so the entry at 0 only fills the place.
        string[] pictures = { "", Icons.MusicAndEffects, Icons.MusicOnly, Icons.EffectsOnly, Icons.SoundOff };
        for (int i = 0; i < states.Length; i++)
        {
            if (i > 0)
            {
                _level.Host.Press(SoundButton);
            }

            // The first pass checks before any tap. With nothing or 9 stored it already expects 1,
            // so start-up must write back the state it settles on.
            Assert.Equal(states[i], Rt.Prefs.GetInt("Volume"));
            // The counter runs from 0 to 3, one below the stored state: effects only is stored as
            // 3 and counted as 2.
            Assert.Equal(states[i] - 1, Toggle.countMus);
            Assert.Equal(pictures[states[i]], Picture);
        }

        Assert.Empty(_level.Errors);
    }

    /// <summary>
    /// The order of the taps matters, because a state leaves some parameters as the state before
    /// set them. Silence moves only the master, so the music's -80 comes from effects only, and the
    /// tap after it has to raise both.
    /// </summary>
    [Fact]
    public void Each_tap_sets_exactly_the_parameters_of_its_state_and_the_rest_keep_their_values()
    {
        StartScene(null);
        Assert.Equal((0f, 0f, 0f, 0f), Parameters());

        _level.Host.Press(SoundButton); // music only
        Assert.Equal((0f, 0f, -80f, -80f), Parameters());
        _level.Host.Press(SoundButton); // effects only
        Assert.Equal((0f, -80f, 0f, 0f), Parameters());
        _level.Host.Press(SoundButton); // silence: only the master moves, the music stays off
        Assert.Equal((-80f, -80f, 0f, 0f), Parameters());
        _level.Host.Press(SoundButton); // from silence every parameter comes back to full
        Assert.Equal((0f, 0f, 0f, 0f), Parameters());
    }

    [Fact]
    public void At_start_music_only_also_turns_the_music_on_which_a_tap_to_music_only_does_not()
    {
        // Silenced beforehand, so that a music value of 0 after the start can only come from the
        // start-up apply.
        Mixer.SetFloat("Music", -80f);
        StartScene(2);
        Assert.Equal((0f, 0f, -80f, -80f), Parameters()); // the music component's start-up apply

        var toggle = Toggle;
        // Puts the counter back to state 1, so the next toggle moves to music only. The music is
        // silenced again first, and its staying at -80 shows that the toggle leaves it alone.
        toggle.countMus = 0;
        Mixer.SetFloat("Music", -80f);
        toggle.Toggle();
        Assert.Equal(-80f, Parameters().Music);
    }

    [Fact]
    public void In_the_all_off_state_nothing_is_heard_though_music_and_effects_play()
    {
        StartScene(4);
        // Sounding lists what is playing whatever its level, while Audible leaves out what the
        // mixer silences.
        Assert.NotEmpty(_recorder.Sounding()); // the music plays...
        Assert.Empty(_recorder.Audible());     // ...through the master group, silenced

        _level.Host.Press(SoundButton); // back to music and effects
        Assert.Contains(_recorder.Audible(), p => p.Group == "Music");
        Assert.Contains(_recorder.Audible(), p => p.Clip.Name == SoundBank.Effects.Click);
    }

    [Theory]
    [InlineData(0)] // the start scene's button and the options panel's
    [InlineData(7)] // a level's pause panel button and the options panel's
    public void Two_sound_buttons_of_a_scene_always_show_the_same_state(int scene)
    {
        _level.Host.LoadScene(scene);
        _level.Host.Step();
        ToggleManager main = Toggle, options = ToggleOf(OptionsSoundButton);
        Assert.Equal(Icons.MusicAndEffects, PictureOf(OptionsSoundButton));

        // Toggle is called directly, which also works for the button on a level's hidden pause
        // panel. No frame is stepped before the checks, so the other button has to be updated
        // within the call itself.
        main.Toggle(); // music only
        Assert.Equal((1, Icons.MusicOnly), (options.countMus, PictureOf(OptionsSoundButton)));
        options.Toggle(); // on from music only, not from a stale counter
        Assert.Equal(3, Rt.Prefs.GetInt("Volume"));
        Assert.Equal((2, Icons.EffectsOnly), (main.countMus, Picture));
        Assert.Equal((0f, -80f, 0f, 0f), Parameters());
        Assert.Empty(_level.Errors);
    }

    [Fact]
    public void The_sound_button_loads_the_start_menu_on_request()
    {
        StartScene(null);
        Toggle.LoadStartMenu();
        _level.Host.Step();
        Assert.Equal("StartMenu", Rt.Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// The train group starts at -80, so rows 1 and 3 pass only if the level's start raises it
    /// again. In row 4 the master silences everything.
    /// </summary>
    [Theory]
    [InlineData(1, true, true)]
    [InlineData(2, true, false)]  // music only: a level starts with its effects silent
    [InlineData(3, false, true)]
    [InlineData(4, false, false)]
    public void A_level_starts_in_the_stored_state_and_its_pieces_and_train_follow_it(int stored, bool musicHeard, bool effectsHeard)
    {
        // The pause left for the menu before: the train was silenced.
        Mixer.SetFloat("Train", -80f);
        Rt.Prefs.SetInt("Volume", stored);
        _level.Host.LoadScene(5);
        _level.Host.Step(2);
        Assert.Equal(stored, Rt.Prefs.GetInt("Volume"));

        GameObject piece = Rt.FindWithTag("RailsHold")!.Transform.GetChild(0).GameObject;
        // Plays made before the tap are skipped, so only the turn sound of this tap is counted.
        int before = _recorder.Plays.Count;
        _level.Host.Tap(piece);
        AudioPlay turn = Assert.Single(_recorder.Plays.Skip(before), p => p.Clip.Name == SoundBank.Effects.Turn);
        Assert.Equal(effectsHeard, turn.Source.EffectiveGain > 0);

        GameObject holder = Rt.FindWithTag("RailsHold")!;
        // Marking each piece correct solves the level without working out the taps it would need.
        for (int i = 0; i < holder.Transform.ChildCount; i++)
        {
            holder.Transform.GetChild(i).GameObject.GetComponent<Rotation>()!.isCorrect = true;
        }

        // Long enough for the whistle, which follows the solved sound by about 0.8 seconds.
        _level.Host.StepSeconds(1.5);
        // A play is recorded even when its group is silent. The single plays show that the sounds
        // start in each state, and the gain shows whether they are heard.
        AudioPlay loop = Assert.Single(_recorder.PlaysOf(SoundBank.Effects.TrainLoop));
        AudioPlay whistle = Assert.Single(_recorder.PlaysOf(SoundBank.Effects.Whistle));
        Assert.Single(_recorder.PlaysOf(SoundBank.Effects.Solved));
        Assert.Equal(effectsHeard, loop.Source.EffectiveGain > 0);
        Assert.Equal(effectsHeard, whistle.Source.EffectiveGain > 0);
        Assert.Equal(musicHeard, _recorder.Sounding().Exists(p => p.Group == "Music" && p.Source.EffectiveGain > 0));
        Assert.Empty(_level.Errors);
    }

    [Fact]
    public void The_train_chuffs_without_a_break_while_it_drives_and_whistles_on_a_source_of_its_own()
    {
        _level.Host.LoadScene(100);
        _level.Host.Step(2);
        GameObject holder = Rt.FindWithTag("RailsHold")!;
        for (int i = 0; i < holder.Transform.ChildCount; i++)
        {
            holder.Transform.GetChild(i).GameObject.GetComponent<Rotation>()!.isCorrect = true;
        }

        _level.Host.StepSeconds(5);
        // Were the run over by now, the chuffs would have stopped and the spacing below would
        // prove less.
        Assert.Equal(GameState.Running, GameManager.state); // still driving
        List<AudioPlay> chuffs = _recorder.PlaysOf(SoundBank.Effects.TrainLoop);
        AudioPlay whistle = Assert.Single(_recorder.PlaysOf(SoundBank.Effects.Whistle));
        Assert.True(chuffs.Count >= 2, $"{chuffs.Count} chuff loops in 5 s");
        float length = chuffs[0].Clip.Length;
        for (int i = 1; i < chuffs.Count; i++)
        {
            // Each loop follows the one before within a frame of its end.
            Assert.InRange(chuffs[i].StartedAt - chuffs[i - 1].StartedAt, length, length + 0.04);
        }

        // On a shared source the whistle could disturb the running loop.
        Assert.NotSame(chuffs[0].Source, whistle.Source);
        Assert.Equal(("Train", "Train"), (chuffs[0].Group, whistle.Group));
        // The whistle is due 0.8 seconds after the solved sound, with 0.05 allowed either way for
        // frame steps.
        Assert.InRange(whistle.StartedAt - _recorder.PlaysOf(SoundBank.Effects.Solved)[0].StartedAt, 0.75, 0.85);
    }

    [Fact]
    public void When_the_run_ends_the_harp_plays_on_into_the_next_level()
    {
        _level.Host.LoadScene(1);
        _level.Host.Step(2);
        GameObject holder = Rt.FindWithTag("RailsHold")!;
        for (int i = 0; i < holder.Transform.ChildCount; i++)
        {
            holder.Transform.GetChild(i).GameObject.GetComponent<Rotation>()!.isCorrect = true;
        }

        // StepUntil returns false when the condition is not met within its limit, so a run that
        // never ends fails with a message instead of hanging.
        Assert.True(_level.Host.StepUntil(() => _recorder.PlaysOf(SoundBank.Effects.Fade).Count > 0, 3000), "no fade sound");
        AudioPlay fade = Assert.Single(_recorder.PlaysOf(SoundBank.Effects.Fade));
        Assert.True(_level.Host.StepUntil(() => Rt.Scenes.ActiveScene.BuildIndex == 2, 3000), "the next level did not load");
        // The fade plays on a source tied to the music object, which survives scene loads; a
        // source of the level would be gone with it. The check comes after the next level has
        // loaded.
        Assert.Same(GameAudioParts.InterfaceSourceOf(BGMUSIC.instance!), fade.Source);
        Assert.Equal("UI", fade.Group);
        Assert.Empty(_level.Errors);
    }

    [Fact]
    public void The_pause_panel_carries_a_sound_button_that_applies_the_state_before_the_panel_opens()
    {
        Rt.Prefs.SetInt("Volume", 3);
        _level.Host.LoadScene(2);
        _level.Host.Step();
        Assert.False(SoundButton.GameObject.ActiveInHierarchy); // on the hidden panel
        Assert.Equal(Icons.EffectsOnly, Picture);
        Assert.Equal((0f, -80f, 0f, 0f), Parameters());

        // Pausing silences the train group although state 3 leaves it at 0, so the -80 below comes
        // from the pause and not from the stored state.
        _level.Host.Press(Rt.FindObjectOfType<PauseController>()!.pausButt!.GetComponent<Button>()!);
        Assert.True(SoundButton.GameObject.ActiveInHierarchy);
        Assert.Equal(-80f, Parameters().Train); // paused: the train group is silent
        // The tap moves on from the stored state 3 to 4, which shows that the button on the panel
        // started from the right state while hidden.
        _level.Host.Press(SoundButton);
        Assert.Equal(4, Rt.Prefs.GetInt("Volume"));
        Assert.Equal(Icons.SoundOff, Picture);
    }
}
