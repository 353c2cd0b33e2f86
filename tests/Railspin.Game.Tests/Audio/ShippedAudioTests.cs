/*
 * Checks the audio files and their manifest in the folder beside the test assembly. The manifest
 * supplies the cases: ClipNames gives one for each listed clip, which is then decoded in full to
 * measure its length, loudness and peak. The remaining tests load a SoundBank, first from the
 * shipped resources, where no error may be logged, then from a temporary folder whose manifest has
 * one fault, where the bank must stay empty and log the reason.
 */
using NVorbis;
using Railspin.Engine;
using Railspin.Game.Looks;

namespace Railspin.Game.Tests.Audio;

/// <summary>The audio the game ships: every listed clip decodes, is as long as listed, is heard and does not clip.</summary>
public sealed class ShippedAudioTests
{
    private static readonly string AudioFolder = Path.Combine(AppContext.BaseDirectory, "Resources", "Audio");

    /// <summary>
    /// Parse reports failure by returning null with a problem text, which becomes the assertion's
    /// message.
    /// </summary>
    private static AudioManifest Manifest()
    {
        string text = File.ReadAllText(Path.Combine(AudioFolder, "AudioManifest.json"));
        AudioManifest? manifest = SoundBank.Parse(text, out string? problem);
        Assert.True(manifest != null, problem);
        return manifest!;
    }

    /// <summary>
    /// Passes only names, which xUnit can serialise, so each clip shows as a case of its own; the
    /// test looks its entry up again.
    /// </summary>
    public static TheoryData<string> ClipNames()
    {
        var data = new TheoryData<string>();
        foreach (AudioManifestClip c in Manifest().clips)
        {
            data.Add(c.name);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Every_clip_decodes_to_its_listed_length_is_heard_and_does_not_clip(string name)
    {
        // Single also fails when two entries share a name.
        AudioManifestClip entry = Manifest().clips.Single(c => c.name == name);
        using var reader = new VorbisReader(Path.Combine(AudioFolder, entry.file));
        var buffer = new float[reader.Channels * 4096];
        long samples = 0, clipped = 0;
        double sum = 0, peak = 0;
        int n;
        while ((n = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            for (int i = 0; i < n; i++)
            {
                float s = buffer[i];
                sum += (double)s * s;
                peak = Math.Max(peak, Math.Abs(s));
                if (Math.Abs(s) >= 0.999f)
                {
                    clipped++;
                }
            }

            samples += n;
        }

        // The reader counts the samples of all channels together, so the total is divided by the
        // channels first: 882,000 samples in stereo at 44,100 Hz are 10 seconds.
        double seconds = samples / (double)reader.Channels / reader.SampleRate;
        Assert.Equal(entry.seconds, seconds, 0.002);
        // The mean square with a factor of 10 equals the RMS with a factor of 20, so the limit of
        // -40 dB means an RMS of 0.01. Pure silence gives minus infinity and fails.
        double rmsDb = 10 * Math.Log10(sum / samples);
        Assert.True(rmsDb > -40, $"{name}: RMS {rmsDb:F1} dBFS");
        Assert.True(clipped == 0, $"{name}: {clipped} samples at full scale (peak {peak:F3})");
        if (entry.list == SoundBank.EffectList)
        {
            Assert.InRange(seconds, 0.05, 4);
        }
        else
        {
            Assert.InRange(seconds, 60, 150);
        }
    }

    [Fact]
    public void The_bank_holds_every_list_and_effect_the_game_plays_within_the_size_budget()
    {
        var log = new Log();
        SoundBank bank = SoundBank.Load(TextResources.BesideAssembly(AppContext.BaseDirectory), log);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        Assert.True(bank.GeneralMusic.Count >= 3);
        // Two tracks are the fewest from which a draw can avoid the one before.
        foreach (List<AudioClip> island in new[] { bank.ForestMusic, bank.DesertMusic, bank.RuinsMusic, bank.SnowMusic })
        {
            Assert.True(island.Count >= 2);
            Assert.All(island, c => Assert.True(c.Streamed));
        }

        foreach (string effect in new[]
        {
            SoundBank.Effects.Turn, SoundBank.Effects.Correct, SoundBank.Effects.Hint, SoundBank.Effects.Solved,
            SoundBank.Effects.TrainLoop, SoundBank.Effects.Whistle, SoundBank.Effects.Click, SoundBank.Effects.Fade,
        })
        {
            AudioClip? clip = bank.Effect(effect);
            Assert.True(clip != null, effect);
            Assert.False(clip!.Streamed);
        }

        long bytes = Directory.GetFiles(AudioFolder, "*.ogg").Sum(f => new FileInfo(f).Length);
        Assert.InRange(bytes, 1, 25L * 1024 * 1024);
        // With equal counts, an .ogg file that was added without a manifest entry fails here.
        Assert.Equal(Manifest().clips.Count, Directory.GetFiles(AudioFolder, "*.ogg").Length);
    }

    /// <summary>
    /// Each row has one fault: broken JSON, no clip list, a path that leaves the folder, a length
    /// of zero, a missing file and an unknown list.
    /// </summary>
    [Theory]
    [InlineData("{", "could not be read")]
    [InlineData("{\"clips\": null}", "could not be read")]
    [InlineData("{\"clips\": [{\"name\": \"x\", \"file\": \"../x.ogg\", \"seconds\": 3, \"list\": \"general\"}]}", "unusable clip 'x'")]
    [InlineData("{\"clips\": [{\"name\": \"x\", \"file\": \"x.ogg\", \"seconds\": 0, \"list\": \"general\"}]}", "unusable clip 'x'")]
    [InlineData("{\"clips\": [{\"name\": \"x\", \"file\": \"gone.ogg\", \"seconds\": 3, \"list\": \"general\"}]}", "'gone.ogg' is missing")]
    [InlineData("{\"clips\": [{\"name\": \"x\", \"file\": \"x.ogg\", \"seconds\": 3, \"list\": \"jungle\"}]}", "unknown list 'jungle'")]
    public void A_damaged_manifest_or_a_bad_entry_is_logged_and_left_out(string json, string logged)
    {
        string dir = Directory.CreateTempSubdirectory("railspin-audio-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "AudioManifest.json"), json);
            // Gives the rows that name x.ogg an existing file, so they are rejected for their own
            // fault and not for a missing file.
            File.WriteAllBytes(Path.Combine(dir, "x.ogg"), new byte[] { 1 });
            var log = new Log();
            SoundBank bank = SoundBank.Load(new TextResources(dir), log);
            Assert.Empty(bank.All);
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(logged, StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
