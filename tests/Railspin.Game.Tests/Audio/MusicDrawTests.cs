/*
 * Tests how the music component picks and plays tracks, on a headless host with a recorder as the
 * sound output. Music builds a small scene, steps once so that start-up plays the first track, and
 * only then sets the scene index under test. The tests then either call GetRandomClip directly or
 * let game time run and read the recorder. BGMUSIC.instance is static, so it is cleared around
 * each test, and the shared collection keeps the classes that use it from running in parallel. The
 * second class loads the real scenes and checks that one music object lasts through them.
 */
using Railspin.Engine;
using Railspin.Engine.Hosting;
using Railspin.Game.Looks;
using Railspin.Game.Tests.Scenes;

namespace Railspin.Game.Tests.Audio;

/// <summary>The music component's draw of the next track, its playing task and the single music object.</summary>
[Collection("GameStatics")]
public sealed class MusicDrawTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions { Seed = 42 });
    private readonly AudioRecorder _recorder;

    /// <summary>
    /// xUnit builds a new instance for each case, so this runs before each one. The static is
    /// cleared in case another class of the collection left an object there, and the recorder is
    /// attached before a scene loads, or the first track would go unrecorded.
    /// </summary>
    public MusicDrawTests()
    {
        BGMUSIC.instance = null;
        _recorder = new AudioRecorder(_host.Runtime);
        _host.Runtime.AudioOutput = _recorder;
    }

    public void Dispose()
    {
        _host.Dispose();
        BGMUSIC.instance = null;
    }

    /// <summary>
    /// Makes silent clips named after their list and position, such as "general0". At 100 samples a
    /// second, 2 seconds take 200 samples. The tests read a position back from the last character
    /// of the name, so a list must not exceed ten clips there.
    /// </summary>
    private static List<AudioClip> Clips(string list, int count, float seconds = 2f)
    {
        var clips = new List<AudioClip>();
        for (int i = 0; i < count; i++)
        {
            clips.Add(new AudioClip(list + i, new float[(int)(seconds * 100)], 100));
        }

        return clips;
    }

    /// <summary>A scene with a music object whose lists hold the given numbers of clips (null: no list).</summary>
    private SoundVolumeController Music(int sceneIndex, int? general = 3, int? theme = 3, float seconds = 2f)
    {
        // Assigned inside the scene's build callback, so it is usable only once that has run.
        SoundVolumeController c = null!;
        _host.LoadScene("music", rt =>
        {
            var mixer = GameSounds.MixerOf(rt);
            GameObject go = rt.CreateObject("BGMUSIC");
            go.AddComponent<BGMUSIC>();
            AudioSource source = go.AddComponent<AudioSource>();
            source.Output = mixer.Music;
            c = go.AddComponent<SoundVolumeController>();
            c.audio = source;
            c.Mixer = mixer.Master;
            // Null leaves the list missing while 0 gives an empty one; the tests treat them as
            // separate cases.
            c.backgroundMusics = general.HasValue ? Clips("general", general.Value, seconds) : null;
            c.bgMusicCS = theme.HasValue ? Clips("forest", theme.Value, seconds) : null;
            c.bgMusicDS = theme.HasValue ? Clips("desert", theme.Value, seconds) : null;
            c.bgMusicRN = theme.HasValue ? Clips("ruins", theme.Value, seconds) : null;
            c.bgMusicWN = theme.HasValue ? Clips("snow", theme.Value, seconds) : null;
        });

        // The start-up (which starts the first track) reads the ad-hoc scene's index; then the scene plays the given one.
        _host.Step();
        c.sceneIndex = sceneIndex;
        return c;
    }

    private List<string> Errors() => _host.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();

    /// <summary>
    /// The rows stand on both sides of each band edge: 0 to 29 has theme 1, 32 to 60 theme 2, 63 to
    /// 95 theme 3 and 96 to 126 theme 4, with no theme at 30, 31, 61, 62 and from 127 on. The
    /// second number is the whichMusic value expected besides 0, the general list.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(29, 1)]
    [InlineData(30, 0)]
    [InlineData(31, 0)]
    [InlineData(32, 2)]
    [InlineData(45, 2)]
    [InlineData(60, 2)]
    [InlineData(61, 0)]
    [InlineData(62, 0)]
    [InlineData(63, 3)]
    [InlineData(95, 3)]
    [InlineData(96, 4)]
    [InlineData(126, 4)]
    [InlineData(127, 0)]
    [InlineData(131, 0)] // an arcade scene
    public void The_coin_draws_from_the_general_list_or_the_theme_of_the_scenes_band_never_repeating_a_position(int sceneIndex, int theme)
    {
        SoundVolumeController c = Music(sceneIndex);
        var lists = new HashSet<int>();
        // Start-up has already drawn once, so even the first draw below has a position to avoid.
        int last = c.index;
        for (int i = 0; i < 600; i++)
        {
            int drawn = c.GetRandomClip();
            Assert.NotEqual(last, drawn);
            Assert.Equal(drawn, c.playindex);
            Assert.InRange(drawn, 0, 2);
            lists.Add(c.whichMusic);
            // A draw avoids the position held in index, so each result is stored there before the
            // next draw; playindex is set by the draw itself.
            c.index = last = drawn;
        }

        // Both sides of the coin where the scene has a theme; only general music where it has none.
        Assert.Equal(theme == 0 ? new[] { 0 } : new[] { 0, theme }, lists.Order().ToArray());
    }

    /// <summary>
    /// In each row some list holds only position 0, and index is put back to 0 before each draw. A
    /// draw that retried until it found another position would then hang. With 10, 1, 3 the general
    /// side can only give 0, while the theme side must give 1 or 2.
    /// </summary>
    [Theory]
    [InlineData(45, 1, 1)]
    [InlineData(30, 1, 3)]
    [InlineData(10, 1, 3)]
    [InlineData(10, 3, 1)]
    public void A_draw_ends_even_when_its_lists_can_only_give_the_last_position(int sceneIndex, int general, int theme)
    {
        SoundVolumeController c = Music(sceneIndex, general, theme);
        for (int i = 0; i < 200; i++)
        {
            c.index = 0;
            int drawn = c.GetRandomClip();
            int count = c.whichMusic == 0 ? general : theme;
            Assert.InRange(drawn, 0, count - 1);
            if (count > 1)
            {
                Assert.NotEqual(0, drawn); // a list with another position never repeats
            }
        }
    }

    /// <summary>
    /// Each track lasts 2 seconds, so the second starts between 1.9 and 2.1. It has then played
    /// about 0.1, and the 1.9 left take 0.95 seconds at double speed, which the step of 1.05
    /// covers.
    /// </summary>
    [Fact]
    public void Tracks_follow_one_another_after_their_length_in_game_time_at_new_positions()
    {
        Music(10, seconds: 2f);
        Assert.Single(_recorder.Plays);
        _host.StepSeconds(1.9);
        Assert.Single(_recorder.Plays);
        _host.StepSeconds(0.2);
        Assert.Equal(2, _recorder.Plays.Count);

        // At twice the speed the next track starts when half of this one has played.
        _host.Runtime.Time.TimeScale = 2f;
        _host.StepSeconds(1.05);
        Assert.Equal(3, _recorder.Plays.Count);
        _host.Runtime.Time.TimeScale = 1f;
        _host.StepSeconds(30);

        var positions = _recorder.Plays.Select(p => int.Parse(p.Clip.Name[^1..], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // Thirty seconds at 2 seconds a track add about 15 plays to the 3 before. The floor of 17
        // leaves room for the frames lost at each change.
        Assert.True(positions.Count >= 17);
        Assert.NotEqual(0, positions[0]); // the first draw of a run never takes position 0
        for (int i = 1; i < positions.Count; i++)
        {
            Assert.NotEqual(positions[i - 1], positions[i]);
            Assert.True(_recorder.Plays[i - 1].EndedAt <= _recorder.Plays[i].StartedAt + 1e-9, "a new track replaces the one before");
        }

        Assert.All(_recorder.Plays, p => Assert.Equal("Music", p.Group));
        Assert.Empty(Errors());
    }

    [Theory]
    [InlineData(10, null, 3, "general")]   // the general list is missing
    [InlineData(45, 3, null, "desert")]    // the theme list of the band is missing
    [InlineData(45, 3, 0, "desert")]       // the theme list is empty
    [InlineData(45, 0, 3, "general")]      // the general list is empty
    public void A_missing_or_short_list_is_logged_and_no_track_starts_while_the_game_goes_on(int sceneIndex, int? general, int? theme, string list)
    {
        SoundVolumeController c = Music(sceneIndex, general, theme);
        // The coin decides which list a draw uses, so one try may miss the bad list. The loop
        // repeats until an error names it, and does not run at all if the start-up draw has
        // already logged it.
        for (int tries = 0; tries < 50 && !Errors().Exists(e => e.Contains(list, StringComparison.Ordinal)); tries++)
        {
            c.index = c.GetRandomClip();
            c.WhichMusicPlay();
        }

        Assert.Contains(Errors(), e => e.Contains("No music starts", StringComparison.Ordinal) && e.Contains(list, StringComparison.Ordinal));
        Assert.DoesNotContain(_host.Log.Lines, l => l.Text.Contains("Exception", StringComparison.Ordinal));
        _host.Step(10); // the frame loop goes on
        Assert.True(c.IsActiveAndEnabled);
    }

    [Fact]
    public void Start_applies_the_stored_state_unless_a_pause_menu_is_showing()
    {
        // State 3 is effects only, so applying it takes the music to -80.
        _host.Runtime.Prefs.SetInt("Volume", 3);
        Music(10);
        _host.Step();
        GameSounds.MixerOf(_host.Runtime).Mixer.GetFloat("Music", out float music);
        Assert.Equal(-80f, music);

        // State 1 would raise the music to 0 if it were applied, so the -80 left from the first
        // scene shows that Start skipped it.
        _host.Runtime.Prefs.SetInt("Volume", 1);
        SoundVolumeController paused = null!;
        _host.LoadScene("paused", rt =>
        {
            // Start finds this object by its name and keeps it in obj, so it has to exist before
            // the first step.
            rt.CreateObject(SoundVolumeController.PauseMenuName);
            paused = rt.CreateObject("music").AddComponent<SoundVolumeController>();
            paused.Mixer = GameSounds.MixerOf(rt).Master;
            paused.backgroundMusics = Clips("general", 2);
        });
        _host.Step();
        GameSounds.MixerOf(_host.Runtime).Mixer.GetFloat("Music", out music);
        Assert.Equal(-80f, music); // not touched
        Assert.Equal(SoundVolumeController.PauseMenuName, paused.obj?.Name);
    }
}

/// <summary>One music object for the whole run, on the real build list.</summary>
[Collection("GameStatics")]
public sealed class MusicObjectTests
{
    /// <summary>
    /// Counting live objects by name catches a second music object from a later scene, and the
    /// single recorded music play shows that the track was not started again. Only a few frames
    /// pass, far less than a track's length, so no second track is due.
    /// </summary>
    [Fact]
    public void The_first_music_object_survives_every_scene_load_and_its_track_plays_on()
    {
        using var level = new LevelHost();
        var recorder = new AudioRecorder(level.Runtime);
        level.Runtime.AudioOutput = recorder;
        level.Host.LoadScene(0);
        level.Host.Step();
        BGMUSIC first = BGMUSIC.instance!;
        Assert.NotNull(first);
        AudioPlay track = Assert.Single(recorder.Plays, p => p.Group == "Music");

        foreach (string scene in new[] { "MainMenu", "ForestMenu", "Level3", "ArcLvlRuins", "Start" })
        {
            level.Host.LoadScene(scene);
            level.Host.Step(2);
            Assert.Same(first, BGMUSIC.instance);
            Assert.Single(level.Runtime.Objects, o => o.Name == Railspin.Game.Scenes.GameAudioContent.MusicObjectName && !o.IsDestroyed);
        }

        Assert.Single(recorder.Plays, p => p.Group == "Music");
        Assert.Contains(track, recorder.Sounding()); // the loads did not cut it
        Assert.Empty(level.Errors);
    }
}
