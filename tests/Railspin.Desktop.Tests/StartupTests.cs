using System.Diagnostics;
using System.Runtime.InteropServices;
using Railspin.Desktop.Platform;
using Railspin.Engine;

namespace Railspin.Desktop.Tests;

/// <summary>
/// Start-up on surroundings where no window can be opened: the executable says why in one line
/// and exits with 1 (the window library would take the process down); a display that refuses a
/// connection for a moment is asked again.
/// </summary>
public sealed class StartupTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("railspin-startup").FullName;

    public void Dispose() => DesktopProcess.DeleteScratch(_dir);

    [XvfbTheory]
    [InlineData("no GLX", "has no OpenGL (no GLX extension)")]
    [InlineData("unset", "no display (DISPLAY is not set)")]
    [InlineData("nobody there", "cannot be reached")]
    public void WithoutAUsableDisplayItSaysSoInOneLineAndExitsWithOne(string surroundings, string reason)
    {
        using OwnXServer? server = surroundings == "no GLX" ? OwnXServer.Start("-extension", "GLX") : null;
        string? display = surroundings switch
        {
            "no GLX" => server!.Display,
            "unset" => null,
            _ => ":64999",
        };
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display };
        using Process p = DesktopProcess.Start(_dir, env, "--scene", "1", "--frames", "30", "--prefs-dir", Path.Combine(_dir, "prefs"));
        string output = p.StandardOutput.ReadToEnd(); // nothing there: read before the error lines
        string err = p.StandardError.ReadToEnd().Trim();
        Assert.True(p.WaitForExit(60_000), "the executable did not exit");
        Assert.True(p.ExitCode == 1, $"exit code {p.ExitCode}: {err}");
        Assert.Equal("", output.Trim());
        Assert.DoesNotContain('\n', err);
        Assert.StartsWith("[error] Could not open a window: ", err);
        Assert.Contains(reason, err);
    }

    /// <summary>
    /// The display is there and offers GLX, but OpenGL cannot give the window its context: the
    /// window library reports it and would then crash; the game says so in one line (Mesa's own
    /// complaint about a missing driver may come before it), removes its scratch folder and exits with 1.
    /// </summary>
    [XvfbTheory]
    [InlineData("only OpenGL 3.0", "OpenGL cannot make a 3.3 context (GLX: Failed to create context")]
    [InlineData("no driver", "OpenGL cannot make a 3.3 context (GLX: Failed to create context")]
    [InlineData("indirect only", "OpenGL cannot make a 3.3 context (GLX: Failed to create context")]
    [InlineData("a library that is not OpenGL", "OpenGL could not be started (GLX: Failed to load required entry points)")]
    public void WhenOpenGLCannotMakeTheWindowsContextItSaysSoInOneLineAndExitsWithOne(string surroundings, string reason)
    {
        using OwnXServer server = OwnXServer.Start();
        string temp = Directory.CreateDirectory(Path.Combine(_dir, "tmp")).FullName;
        var env = new Dictionary<string, string?> { ["DISPLAY"] = server.Display, ["TMPDIR"] = temp };
        switch (surroundings)
        {
            case "only OpenGL 3.0":
                env["MESA_GL_VERSION_OVERRIDE"] = "3.0";
                break;
            case "no driver":
                env["LIBGL_DRIVERS_PATH"] = Directory.CreateDirectory(Path.Combine(_dir, "no-drivers")).FullName;
                break;
            case "indirect only":
                env["LIBGL_ALWAYS_INDIRECT"] = "1";
                break;
            default:
                // Any shared library stands in for OpenGL's: it loads, but has none of its functions.
                string fake = Directory.CreateDirectory(Path.Combine(_dir, "fake-gl")).FullName;
                File.Copy("/lib/x86_64-linux-gnu/libz.so.1", Path.Combine(fake, "libGLX.so.0"));
                File.Copy("/lib/x86_64-linux-gnu/libz.so.1", Path.Combine(fake, "libGL.so.1"));
                env["LD_LIBRARY_PATH"] = fake;
                break;
        }

        using Process p = DesktopProcess.Start(_dir, env, "--scene", "1", "--frames", "30", "--prefs-dir", Path.Combine(_dir, "prefs"));
        string output = p.StandardOutput.ReadToEnd(); // nothing there: read before the error lines
        string[] err = p.StandardError.ReadToEnd().Trim().Split('\n');
        Assert.True(p.WaitForExit(60_000), "the executable did not exit");
        Assert.True(p.ExitCode == 1, $"exit code {p.ExitCode}: {string.Join('\n', err)}");
        Assert.Equal("", output.Trim());
        Assert.All(err[..^1], line => Assert.StartsWith("libGL error: ", line));
        Assert.StartsWith($"[error] Could not open a window on display '{server.Display}': {reason}", err[^1]);
        Assert.EndsWith(").", err[^1]);
        Assert.Empty(Directory.GetFileSystemEntries(temp, "railspin-*")); // the game's scratch folder is gone
    }

    /// <summary>Which of the window library's messages end the start: those after which it has no window, and only those.</summary>
    [Theory]
    [InlineData("GLFW: Failed to initialize GLFW", "GLFW: Failed to initialize GLFW")]
    [InlineData("GLFW: Error: 65542 Description: GLX: GLX extension not found", "the display has no OpenGL (GLX: GLX extension not found)")]
    [InlineData("GLFW: Error: 65542 Description: GLX: Failed to load GLX", "no usable OpenGL library (GLX: Failed to load GLX)")]
    [InlineData("GLFW: Error: 65543 Description: GLX: Failed to create context: GLXBadFBConfig", "OpenGL cannot make a 3.3 context (GLX: Failed to create context: GLXBadFBConfig)")]
    [InlineData("GLFW: Error: 65545 Description: GLX: Failed to find a suitable GLXFBConfig", "OpenGL offers no frame buffer for a window (GLX: Failed to find a suitable GLXFBConfig)")]
    [InlineData("GLFW: Error: 65544 Description: GLX: Failed to make context current", "OpenGL could not be started (GLX: Failed to make context current)")]
    [InlineData("GLFW: Error: 65544 Description: X11: Failed to create window", "OpenGL could not be started (X11: Failed to create window)")]
    [InlineData("GLFW: Error: 65544 Description: X11: Failed to query RandR version", null)]
    [InlineData("GLFW: Error: 65548 Description: X11: The platform does not support setting the window position", null)]
    [InlineData("GLFW: Error: 65550 Description: X11: Failed to open display :9", null)] // "Failed to initialize" follows
    [InlineData("GLFW: Error: x Description: GLX: Failed to create context", null)]
    [InlineData("INFO: GLFW: Error: 65543 Description: nothing", null)]
    public void TheWindowLibrarysFatalMessagesAreKnownAndSaidPlainly(string message, string? said)
    {
        Assert.Equal(said != null, WindowLibraryLog.IsFatal(message));
        if (said != null)
        {
            Assert.Equal(said, WindowLibraryLog.Describe(message));
        }
    }

    [Fact]
    public void ASecondGameOnTheSamePreferencesSaysSoInOneLineAndLeavesThemAlone()
    {
        string prefs = Path.Combine(_dir, "prefs");
        using PreferenceLock? first = PreferenceLock.TryTake(prefs, out _, out _);
        Assert.NotNull(first);
        File.WriteAllText(Path.Combine(prefs, PreferenceStore.FileName), "# railspin preferences 1\nLevelComplete=9\n# end\n");
        using Process p = DesktopProcess.Start(_dir, "--scene", "1", "--frames", "30", "--prefs-dir", prefs);
        string output = p.StandardOutput.ReadToEnd(); // nothing there: read before the error lines
        string err = p.StandardError.ReadToEnd().Trim();
        Assert.True(p.WaitForExit(60_000), "the executable did not exit");
        Assert.True(p.ExitCode == 1, $"exit code {p.ExitCode}: {err}");
        Assert.Equal("", output.Trim());
        Assert.Equal($"[error] Could not start: another Railspin is already running with the preferences in '{prefs}'; close it first, or give this one another --prefs-dir.", err);
        Assert.Equal(new[] { PreferenceLock.FileName, PreferenceStore.FileName }, Directory.GetFiles(prefs).Select(Path.GetFileName).Order());
        Assert.Contains("LevelComplete=9", File.ReadAllText(Path.Combine(prefs, PreferenceStore.FileName)));
    }

    [XvfbFact]
    public void ARefusedConnectionIsTriedAgainAndAServerThatStaysFullIsReported()
    {
        // A server with room for few clients, filled up: the next connection is refused as a busy
        // server refuses, until a client leaves.
        using OwnXServer server = OwnXServer.Start("-maxclients", "64");

        var fillers = new Stack<IntPtr>();
        IntPtr name = Marshal.StringToHGlobalAnsi(server.Display);
        try
        {
            for (IntPtr c; fillers.Count < 200 && (c = XOpenDisplay(name)) != IntPtr.Zero;)
            {
                fillers.Push(c);
            }

            Assert.InRange(fillers.Count, 1, 199);
            Func<string, string?> env = v => v == "DISPLAY" ? server.Display : Environment.GetEnvironmentVariable(v);

            // Nobody leaves: every pause is waited for, then the display is reported unreachable.
            var pauses = new List<int>();
            string? problem = DisplayProbe.Check(env, out IDisposable? hold, pauses.Add);
            Assert.Null(hold);
            Assert.Equal($"the X display '{server.Display}' cannot be reached", problem);
            Assert.Equal(DisplayProbe.RetryPauses, pauses);

            // A client leaves during the second pause: the third attempt gets in and the window may open.
            pauses.Clear();
            problem = DisplayProbe.Check(env, out hold, ms =>
            {
                pauses.Add(ms);
                if (pauses.Count == 2)
                {
                    XCloseDisplay(fillers.Pop());
                }
            });
            using (hold)
            {
                Assert.Null(problem);
                Assert.NotNull(hold);
                Assert.Equal(2, pauses.Count);

                // The check's connection is held until the window is open: the server is still full.
                Assert.Equal(IntPtr.Zero, XOpenDisplay(name));
            }

            IntPtr again = XOpenDisplay(name);
            Assert.NotEqual(IntPtr.Zero, again);
            fillers.Push(again);
        }
        finally
        {
            while (fillers.Count > 0)
            {
                XCloseDisplay(fillers.Pop());
            }

            Marshal.FreeHGlobal(name);
        }
    }

    [XvfbFact]
    public void WhenTheWindowLibraryIsRefusedAfterTheCheckItSaysSoInOneLineAndExitsWithOne()
    {
        // Room for exactly one more client: the check gets it and holds it, so the window
        // library's own connection is refused. It would go on and crash; the game ends politely.
        using OwnXServer server = OwnXServer.Start("-maxclients", "64");
        var fillers = new Stack<IntPtr>();
        IntPtr name = Marshal.StringToHGlobalAnsi(server.Display);
        try
        {
            for (IntPtr c; fillers.Count < 200 && (c = XOpenDisplay(name)) != IntPtr.Zero;)
            {
                fillers.Push(c);
            }

            XCloseDisplay(fillers.Pop());
            var env = new Dictionary<string, string?> { ["DISPLAY"] = server.Display };
            using Process p = DesktopProcess.Start(_dir, env, "--frames", "30", "--prefs-dir", Path.Combine(_dir, "prefs"));
            string output = p.StandardOutput.ReadToEnd(); // nothing there: read before the error lines
            string[] err = p.StandardError.ReadToEnd().Trim().Split('\n');
            Assert.True(p.WaitForExit(60_000), "the executable did not exit");
            Assert.True(p.ExitCode == 1, $"exit code {p.ExitCode}: {string.Join('\n', err)}");
            Assert.Equal("", output.Trim());

            // Xlib itself prints why it was refused; ours is the one line after it.
            Assert.All(err[..^1], line => Assert.Equal("Maximum number of clients reached", line));
            Assert.Equal($"[error] Could not open a window on display '{server.Display}': GLFW: Failed to initialize GLFW.", err[^1]);
            string log = File.ReadAllText(Path.Combine(_dir, "state", "railspin", "railspin.log"));
            Assert.Contains("Window library: GLFW: Error: 65550", log);
        }
        finally
        {
            while (fillers.Count > 0)
            {
                XCloseDisplay(fillers.Pop());
            }

            Marshal.FreeHGlobal(name);
        }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}

/// <summary>A fact that starts an X server of its own; skipped, with the reason, without Xvfb.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!OwnXServer.Available)
        {
            Skip = "Xvfb is not installed (./test.sh installs it).";
        }
    }
}

/// <summary>A theory that starts an X server of its own; skipped, with the reason, without Xvfb.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        if (!OwnXServer.Available)
        {
            Skip = "Xvfb is not installed (./test.sh installs it).";
        }
    }
}
