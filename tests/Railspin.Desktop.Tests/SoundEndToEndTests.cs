using System.Diagnostics;

namespace Railspin.Desktop.Tests;

/// <summary>A test that needs a sound server with a sink whose monitor can be recorded.</summary>
public class SoundServerFactAttribute : FactAttribute
{
    public SoundServerFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))
            || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("RAILSPIN_TEST_SINK")))
        {
            Skip = "No sound server to record: ./test.sh starts a private PulseAudio daemon with a null sink.";
        }
    }
}

/// <summary>A window test that also needs the sound server.</summary>
public sealed class SoundFactAttribute : SoundServerFactAttribute
{
    public SoundFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No DISPLAY: the window tests need an X server (./test.sh starts Xvfb).";
        }
    }
}

/// <summary>
/// The game's real sound: the executable plays into a PulseAudio null sink and parec records the
/// sink's monitor. With music and effects on the start scene's music is heard; with the sound
/// button's "all off" state the recording is silent. The two run at once, each game with a sound
/// server of its own, so neither hears the other (nor any other game of the run).
/// </summary>
public sealed class SoundEndToEndTests(OwnDisplay display) : IClassFixture<OwnDisplay>, IDisposable
{
    private const int Rate = 22050;
    private const int Seconds = 5;
    private readonly OwnDisplay _display = display.Use();
    private readonly string _dir = Directory.CreateTempSubdirectory("railspin-sound").FullName;

    public void Dispose() => DesktopProcess.DeleteScratch(_dir);

    [SoundFact]
    public void Music_is_heard_with_sound_on_and_nothing_is_heard_with_sound_off()
    {
        // Digital silence measures below -90 dBFS; the quietest track opening heard through the
        // music group measures about -45 dBFS over these seconds, so -50 leaves a margin either way.
        Task<(double RmsDb, int Peak, string Log)> on = Task.Run(() => Record(volume: 1));
        Task<(double RmsDb, int Peak, string Log)> off = Task.Run(() => Record(volume: 4));
        (double onRms, int onPeak, string onLog) = on.GetAwaiter().GetResult();
        (double offRms, int offPeak, string offLog) = off.GetAwaiter().GetResult();
        Assert.True(onRms > -50, $"music on: RMS {onRms:F1} dBFS, peak {onPeak}\n{onLog}");
        Assert.True(offPeak <= 1, $"sound off: RMS {offRms:F1} dBFS, peak {offPeak}\n{offLog}");
    }

    /// <summary>Runs the start scene with a stored sound state for a few seconds and measures the sink's monitor meanwhile.</summary>
    private (double RmsDb, int Peak, string Log) Record(int volume)
    {
        using OwnSoundServer sound = OwnSoundServer.Start();
        string scratch = Path.Combine(_dir, "volume" + volume);
        string prefs = Path.Combine(_dir, "prefs" + volume);
        Directory.CreateDirectory(prefs);
        File.WriteAllText(Path.Combine(prefs, "prefs.txt"), $"Volume={volume}\n");

        var capture = new ProcessStartInfo("parec")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in new[]
        {
            "-d", OwnSoundServer.Monitor, "--format=s16le", "--rate=" + Rate, "--channels=1",
            "--latency-msec=50",
        })
        {
            capture.ArgumentList.Add(a);
        }

        capture.Environment["PULSE_SERVER"] = sound.Server;
        using Process rec = Process.Start(capture)!;
        rec.ErrorDataReceived += (_, _) => { };
        rec.BeginErrorReadLine();
        var recorded = new List<byte>();
        Stream output = rec.StandardOutput.BaseStream;
        var reading = Task.Run(() =>
        {
            var chunk = new byte[4096];
            int n;
            while ((n = output.Read(chunk, 0, chunk.Length)) > 0)
            {
                lock (recorded)
                {
                    recorded.AddRange(chunk.AsSpan(0, n));
                }
            }
        });

        var log = new System.Text.StringBuilder();
        using Process game = DesktopProcess.Start(scratch, sound.Environment(), "--scene", "0", "--prefs-dir", prefs, "--frames", "1000000", "--seed", "7");
        bool started = false;
        game.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null)
            {
                return;
            }

            lock (log)
            {
                log.AppendLine(e.Data);
                started |= e.Data.Contains("Scene 'Start' (build index 0) started.", StringComparison.Ordinal);
            }
        };
        game.OutputDataReceived += (_, _) => { };
        game.BeginErrorReadLine();
        game.BeginOutputReadLine();
        long from;
        try
        {
            Assert.True(DesktopProcess.WaitFor(() => { lock (log) { return started; } }, 60_000), "the start scene did not start\n" + log);
            lock (log)
            {
                Assert.Contains("Audio device opened.", log.ToString());
            }

            // Let the first track get going for a second of the recording, then measure five seconds
            // of it: some tracks open softly, so a shorter window would measure only their first
            // quiet bars. The null sink plays on the real clock, so the recording's length is time.
            int Recorded()
            {
                lock (recorded)
                {
                    return recorded.Count;
                }
            }

            from = Recorded() + Rate * 2;
            Assert.True(DesktopProcess.WaitFor(() => Recorded() >= from + Seconds * Rate * 2, 60_000), $"only {Recorded()} bytes recorded");
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill();
                game.WaitForExit(10_000);
            }

            rec.Kill();
            rec.WaitForExit(5_000);
            reading.Wait(5_000);
        }

        byte[] bytes;
        lock (recorded)
        {
            bytes = recorded.ToArray();
        }

        int end = Math.Min(bytes.Length, (int)from + Seconds * Rate * 2) & ~1;
        Assert.True(end - from >= Rate * 2, $"only {end - from} bytes recorded");
        double sum = 0;
        int peak = 0, count = 0;
        for (int i = (int)from & ~1; i + 1 < end; i += 2)
        {
            short s = (short)(bytes[i] | (bytes[i + 1] << 8));
            sum += (double)s * s;
            peak = Math.Max(peak, Math.Abs((int)s));
            count++;
        }

        double rms = Math.Sqrt(sum / Math.Max(1, count)) / 32768.0;
        return (rms > 0 ? 20 * Math.Log10(rms) : double.NegativeInfinity, peak, log.ToString());
    }
}

/// <summary>The window's audio output on the test run's sound server, without a window.</summary>
public sealed class RaylibAudioOutputTests
{
    [SoundServerFact]
    public void Music_streams_from_its_file_and_a_frame_of_feeding_and_mixing_allocates_nothing()
    {
        using var host = new Railspin.Engine.Hosting.HeadlessHost(new Railspin.Engine.Hosting.HeadlessOptions
        {
            Resources = Railspin.Engine.TextResources.BesideAssembly(AppContext.BaseDirectory),
        });
        var log = new Railspin.Engine.Log();
        using Audio.RaylibAudioOutput? output = Audio.RaylibAudioOutput.TryOpen(log);
        Assert.True(output != null, string.Join("\n", log.Lines.Select(l => l.Text)));
        host.Runtime.AudioOutput = output;
        Railspin.Game.Looks.GameMixer mixer = Railspin.Game.Looks.GameSounds.MixerOf(host.Runtime);
        Railspin.Game.Looks.SoundBank bank = Railspin.Game.Looks.GameSounds.BankOf(host.Runtime);
        Railspin.Engine.AudioSource music = null!, effects = null!;
        host.LoadScene("sound", rt =>
        {
            music = rt.CreateObject("music").AddComponent<Railspin.Engine.AudioSource>();
            music.Output = mixer.Music;
            effects = rt.CreateObject("effects").AddComponent<Railspin.Engine.AudioSource>();
            effects.Output = mixer.Ui;
        });

        music.Clip = bank.GeneralMusic[0];
        music.Play();
        effects.Loop = true;
        effects.Clip = bank.TrainLoop;
        effects.Play();
        Assert.Equal(1, output!.OpenStreams);
        Assert.Equal(1, output.UploadedClips); // the effect, loaded whole; the music is not
        for (int i = 0; i < 30; i++)
        {
            output.Update();
            Thread.Sleep(5);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            mixer.Mixer.SetFloat("MasterVolume", i % 2 == 0 ? -80f : 0f); // a gain change to apply every frame
            output.Update();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1, output.OpenStreams);

        music.Stop();
        output.Update();
        Assert.Equal(0, output.OpenStreams);
        Assert.DoesNotContain(log.Lines, l => l.Level == Railspin.Engine.LogLevel.Error);
    }
}
