using System.Diagnostics;

namespace Railspin.Desktop.Tests;

/// <summary>A window test that also needs a sound server with a sink whose monitor can be recorded.</summary>
public sealed class SoundFactAttribute : FactAttribute
{
    public SoundFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No DISPLAY: the window tests need an X server (./test.sh starts Xvfb).";
        }
        else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))
            || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("RAILSPIN_TEST_SINK")))
        {
            Skip = "No sound server to record: ./test.sh starts a private PulseAudio daemon with a null sink.";
        }
    }
}

/// <summary>
/// The game's real sound: the executable plays into the test run's own PulseAudio null sink and
/// parec records the sink's monitor. With music and effects on the start scene's music is heard;
/// with the sound button's "all off" state the recording is silent.
/// </summary>
[Collection("Window")]
public sealed class SoundEndToEndTests : IDisposable
{
    private const int Rate = 22050;
    private readonly string _dir = Directory.CreateTempSubdirectory("railspin-sound").FullName;

    public void Dispose() => DesktopProcess.DeleteScratch(_dir);

    [SoundFact]
    public void Music_is_heard_with_sound_on_and_nothing_is_heard_with_sound_off()
    {
        (double onRms, int onPeak, string onLog) = Record(volume: 1);
        Assert.True(onRms > -45, $"music on: RMS {onRms:F1} dBFS, peak {onPeak}\n{onLog}");

        (double offRms, int offPeak, string offLog) = Record(volume: 4);
        Assert.True(offPeak <= 1, $"sound off: RMS {offRms:F1} dBFS, peak {offPeak}\n{offLog}");
    }

    /// <summary>Runs the start scene with a stored sound state for a few seconds and measures the sink's monitor meanwhile.</summary>
    private (double RmsDb, int Peak, string Log) Record(int volume)
    {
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
            "-d", Environment.GetEnvironmentVariable("RAILSPIN_TEST_SINK") + ".monitor", "--format=s16le", "--rate=" + Rate, "--channels=1",
            "--latency-msec=50",
        })
        {
            capture.ArgumentList.Add(a);
        }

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
        using Process game = DesktopProcess.Start(_dir, "--scene", "0", "--prefs-dir", prefs, "--frames", "1000000");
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

            // Let the first track get going, then measure three seconds of it.
            Thread.Sleep(1000);
            lock (recorded)
            {
                from = recorded.Count;
            }

            Thread.Sleep(3000);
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

        int end = Math.Min(bytes.Length, (int)from + 3 * Rate * 2) & ~1;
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
