/*
 * Checks how loudness is worked out and what counts as heard. Settings in decibels live in an
 * AudioMixer under exposed names, and an AudioMixerGroup turns its own setting and those of its
 * parent groups into one gain. The last test plays clips from an AudioSource through such a group
 * into an AudioRecorder, which tells plays that are still running from those that can be heard.
 */
using Railspin.Engine;
using Railspin.Engine.Hosting;

namespace Railspin.Engine.Tests;

public sealed class AudioTests
{
    /// <summary>
    /// Gain is 10^(dB/20): -6 dB gives 10^-0.3, about 0.501. At -80 the formula would still give
    /// 0.0001, but from there down the result is cut to exactly 0, and NaN is also taken as
    /// silence.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6f, 0.501187f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-79.9f, 0.000101158f)]
    [InlineData(-80f, 0f)]
    [InlineData(-120f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Decibels_become_amplitude_as_ten_to_the_twentieth_and_minus_80_is_silence(float db, float gain)
    {
        Assert.Equal(gain, AudioMixer.DecibelsToGain(db), 6);
    }

    [Fact]
    public void A_group_is_heard_only_as_loud_as_the_groups_it_plays_into()
    {
        var mixer = new AudioMixer("m");
        mixer.Expose("Master");
        mixer.Expose("Effects", -6f);
        var master = new AudioMixerGroup(mixer, "Master", "Master");
        var effects = new AudioMixerGroup(mixer, "Effects", "Effects", master);
        Assert.Equal(0.501187f, effects.Gain, 5);

        mixer.SetFloat("Master", -80f);
        Assert.Equal(0f, effects.Gain);
        Assert.True(mixer.GetFloat("Effects", out float own));
        Assert.Equal(-6f, own); // the group's own setting is kept

        // Gains multiply along the chain: 0.501187 × 0.501187 is 0.251189, the same as -12 dB.
        mixer.SetFloat("Master", -6f);
        Assert.Equal(0.251189f, effects.Gain, 5);
        Assert.Throws<ArgumentException>(() => new AudioMixerGroup(new AudioMixer("other"), "x", "Master", master));
    }

    [Fact]
    public void The_mixer_counts_only_real_changes_so_a_host_knows_when_to_apply_them()
    {
        var mixer = new AudioMixer("m");
        mixer.Expose("Music");
        int v = mixer.Version;
        // Music has been at 0 since Expose, so setting 0 succeeds but leaves Version alone; an
        // unknown name returns false and changes nothing.
        Assert.True(mixer.SetFloat("Music", 0f));
        Assert.Equal(v, mixer.Version);
        mixer.SetFloat("Music", -80f);
        Assert.Equal(v + 1, mixer.Version);
        Assert.False(mixer.SetFloat("Nope", 0f));
        Assert.Equal(v + 1, mixer.Version);
    }

    [Fact]
    public void The_recorder_sees_plays_replacements_one_shots_stops_and_what_can_be_heard()
    {
        using var host = new HeadlessHost();
        var recorder = new AudioRecorder(host.Runtime);
        host.Runtime.AudioOutput = recorder;
        var mixer = new AudioMixer("m");
        mixer.Expose("Music");
        AudioSource source = null!;
        host.LoadScene("s", rt => source = rt.CreateObject("s").AddComponent<AudioSource>());
        source.Output = new AudioMixerGroup(mixer, "Music", "Music");
        var a = new AudioClip("a", new float[100], 100); // one second
        var b = AudioClip.FromFile("b", "/nowhere/b.ogg", 3f, streamed: true);

        source.Clip = a;
        source.Play();
        source.PlayOneShot(a);
        source.Clip = b;
        source.Play(); // replaces a, not the one-shot
        Assert.Equal(3, recorder.Plays.Count);
        Assert.Equal(new[] { "a", "b" }, recorder.Sounding().Select(p => p.Clip.Name).Order().ToArray());
        Assert.Equal(3f, b.Length);
        Assert.True(b.Streamed);

        // The one-shot of a lasts 1 s and is over after 1.1 s, while b runs for 3 s. Muting the
        // group then empties Audible but not Sounding, since b plays on unheard.
        host.StepSeconds(1.1);
        Assert.Equal("b", Assert.Single(recorder.Audible()).Clip.Name);
        mixer.SetFloat("Music", -80f);
        Assert.Empty(recorder.Audible());
        Assert.Single(recorder.Sounding());
        source.Stop();
        Assert.Empty(recorder.Sounding());
        Assert.False(source.IsPlaying);
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.FromFile("c", "c.ogg", 0f, streamed: false));
    }
}
