using System.Diagnostics;

namespace Railspin.Desktop.Tests;

/// <summary>
/// A test class's own X display: an Xvfb of its own, so window test classes run side by side, each
/// game window alone on its screen, where every synthetic click and key reaches it. A class takes
/// it as a class fixture and calls <see cref="Use"/> in its constructor; from then on the programs
/// the test starts through <see cref="DesktopProcess"/>, <see cref="Xdo"/> and <see cref="Tool"/>
/// run on that display. A test that calls none keeps the run's shared display (DISPLAY).
/// </summary>
public sealed class OwnDisplay : IDisposable
{
    /// <summary>The size and depth of the screen, as the run's shared display has it.</summary>
    public const string Screen = "1280x1024x24";

    private static readonly AsyncLocal<OwnDisplay?> InUse = new();

    private readonly object _gate = new();
    private OwnXServer? _server;
    private bool _disposed;

    /// <summary>The display of the running test, or null when it uses the shared one.</summary>
    public static OwnDisplay? Current => InUse.Value;

    /// <summary>The DISPLAY value programs of the current test get: its own display's, else the shared one.</summary>
    public static string? CurrentDisplay => Current?.Display ?? Environment.GetEnvironmentVariable("DISPLAY");

    /// <summary>
    /// The display's name (":N"). Xvfb is started on first use, only where window tests run at all
    /// (there is a DISPLAY to stand in for); without Xvfb it is the shared display.
    /// </summary>
    public string? Display
    {
        get
        {
            lock (_gate)
            {
                ObjectDisposedException.ThrowIf(_disposed, this);
                string? shared = Environment.GetEnvironmentVariable("DISPLAY");
                if (_server == null && OwnXServer.Available && !string.IsNullOrEmpty(shared))
                {
                    _server = OwnXServer.StartScreen(Screen);
                }

                return _server?.Display ?? shared;
            }
        }
    }

    /// <summary>Makes this the display of the running test (and of everything it starts from its own flow).</summary>
    public OwnDisplay Use()
    {
        InUse.Value = this;
        return this;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _server?.Dispose();
            _server = null;
        }
    }
}

/// <summary>
/// A PulseAudio daemon of its own with one null sink, whose monitor a test can record without
/// hearing any other game of the run: private folder and socket, no autospawn, stopped on dispose.
/// </summary>
internal sealed class OwnSoundServer : IDisposable
{
    public const string SinkName = "railspin_sink";

    private readonly Process _daemon;
    private readonly string _dir;

    private OwnSoundServer(Process daemon, string dir)
    {
        _daemon = daemon;
        _dir = dir;
    }

    /// <summary>The PULSE_SERVER value that reaches it.</summary>
    public string Server => "unix:" + Path.Combine(_dir, "native");

    /// <summary>The null sink's monitor, for parec.</summary>
    public static string Monitor => SinkName + ".monitor";

    /// <summary>What a program started with it needs in its environment.</summary>
    public Dictionary<string, string?> Environment() => new() { ["PULSE_SERVER"] = Server, ["PULSE_SINK"] = null };

    public static OwnSoundServer Start()
    {
        string dir = Directory.CreateTempSubdirectory("railspin-pulse").FullName;
        Directory.CreateDirectory(Path.Combine(dir, "runtime"));
        Directory.CreateDirectory(Path.Combine(dir, "state"));
        var start = new ProcessStartInfo("pulseaudio") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[]
        {
            "-n", "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit", "--use-pid-file=no", "--disable-shm=yes",
            "--load=module-null-sink sink_name=" + SinkName,
            "--load=module-native-protocol-unix socket=" + Path.Combine(dir, "native") + " auth-anonymous=1",
        })
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["HOME"] = dir;
        start.Environment["XDG_RUNTIME_DIR"] = dir;
        start.Environment["PULSE_RUNTIME_PATH"] = Path.Combine(dir, "runtime");
        start.Environment["PULSE_STATE_PATH"] = Path.Combine(dir, "state");
        start.Environment.Remove("PULSE_SERVER");
        var log = new System.Text.StringBuilder();
        Process daemon = Process.Start(start)!;
        daemon.OutputDataReceived += (_, e) => { lock (log) { log.AppendLine(e.Data); } };
        daemon.ErrorDataReceived += (_, e) => { lock (log) { log.AppendLine(e.Data); } };
        daemon.BeginOutputReadLine();
        daemon.BeginErrorReadLine();
        var server = new OwnSoundServer(daemon, dir);
        if (!DesktopProcess.WaitFor(() => daemon.HasExited || server.Answers(), 20_000) || daemon.HasExited)
        {
            server.Dispose();
            lock (log)
            {
                throw new InvalidOperationException("the test's own PulseAudio did not start:\n" + log);
            }
        }

        return server;
    }

    /// <summary>True once the daemon takes connections and has its sink.</summary>
    private bool Answers()
    {
        var info = new ProcessStartInfo("pactl") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add("list");
        info.ArgumentList.Add("short");
        info.ArgumentList.Add("sinks");
        info.Environment["PULSE_SERVER"] = Server;
        using Process p = Process.Start(info)!;
        string output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        if (!p.WaitForExit(10_000))
        {
            p.Kill();
            return false;
        }

        return p.ExitCode == 0 && output.Contains(SinkName, StringComparison.Ordinal);
    }

    public void Dispose()
    {
        if (!_daemon.HasExited)
        {
            _daemon.Kill();
            _daemon.WaitForExit(10_000);
        }

        _daemon.Dispose();
        DesktopProcess.DeleteScratch(_dir);
    }
}

/// <summary>
/// The game's static state (its game state, events and language) is one per test process: the
/// parts of tests that load game scenes in this process (layouts worked out on the headless host,
/// label measurements) take turns through this gate, while the games in windows run side by side.
/// </summary>
internal static class SharedGameState
{
    private static readonly SemaphoreSlim Gate = new(1, 1);

    public static IDisposable Hold()
    {
        Gate.Wait();
        return new Release();
    }

    private sealed class Release : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) == 0)
            {
                Gate.Release();
            }
        }
    }
}
