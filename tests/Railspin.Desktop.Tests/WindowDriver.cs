using System.Diagnostics;
using System.Numerics;
using System.Text;
using Railspin.Engine;

namespace Railspin.Desktop.Tests;

/// <summary>Synthetic input to the game's window through xdotool, shared by the window tests.</summary>
internal static class Xdo
{
    /// <summary>Runs xdotool with the arguments and returns what it printed.</summary>
    public static string Tool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (OwnDisplay.Current?.Display is { } display)
        {
            start.Environment["DISPLAY"] = display;
        }

        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        using Process p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(20_000))
        {
            p.Kill();
            throw new TimeoutException("xdotool " + string.Join(' ', args));
        }

        return output;
    }

    /// <summary>The visible window named Railspin that the process opened (empty when there is none).</summary>
    public static string FindWindow(Process game) =>
        Tool("search", "--sync", "--all", "--onlyvisible", "--pid", game.Id.ToString(), "--name", "^Railspin$").Trim().Split('\n')[0];

    /// <summary>
    /// One click on a point of the window: raised first, the pointer moved there, then pressed and
    /// released (xdotool's click). The X server keeps the order, so the press comes where the pointer
    /// went; the game takes a press and its release even within one frame (the quick-click test).
    /// </summary>
    public static void Click(string window, Vector2 at)
    {
        Tool("windowraise", window);
        Tool("mousemove", "--window", window, ((int)at.X).ToString(), ((int)at.Y).ToString(), "click", "1");
    }

    /// <summary>
    /// A click as a hand makes it, for a game that only asks whether the button is down when a frame
    /// begins (the Windows build under Wine has no raw button events): the pointer there a moment
    /// before the press, and the button down a moment, so that frames see both. These moments are
    /// the click's own shape, not waits for the game.
    /// </summary>
    public static void HandClick(string window, Vector2 at)
    {
        Tool("windowraise", window);
        Tool("mousemove", "--window", window, ((int)at.X).ToString(), ((int)at.Y).ToString(), "sleep", "0.15", "mousedown", "1", "sleep", "0.25", "mouseup", "1");
    }

    /// <summary>
    /// Presses F12 (the game's own screenshot key) in the focused window, waits for the game to say
    /// it wrote the picture and keeps it as shots/<paramref name="keptAs"/>.png in the test's output folder.
    /// </summary>
    public static void KeepF12Picture(string pictures, string keptAs, GameLog log)
    {
        string newest = F12(log, () => Tool("key", "F12"), () => { }).Path;
        Assert.StartsWith(Path.GetFullPath(pictures), newest);
        string shots = Path.Combine(AppContext.BaseDirectory, "shots");
        Directory.CreateDirectory(shots);
        File.Copy(newest, Path.Combine(shots, keptAs + ".png"), overwrite: true);
    }

    /// <summary>
    /// A screenshot by the game's own key: F12 to the focused window, then the game's "Screenshot
    /// written" line (focused and pressed again if the press was missed). The picture's path, and
    /// under --fixed-step the number of the frame it shows (else -1).
    /// </summary>
    public static (string Path, long Frame) Picture(string window, GameLog log) =>
        F12(log, () => Tool("key", "F12"), () => Tool("windowfocus", "--sync", window));

    /// <summary>
    /// A key to the window, then a picture (<see cref="Picture"/>): once the game has written it, it
    /// has also taken the key, which came first. Returns the picture's frame (-1 without --fixed-step).
    /// </summary>
    public static long Key(string window, string key, GameLog log)
    {
        Tool("key", key);
        return Picture(window, log).Frame;
    }

    /// <summary>
    /// Under --fixed-step: pictures until one shows a frame at least <paramref name="frames"/> after
    /// <paramref name="since"/>, so that much game time has passed (1/60 s a frame). Its path and frame.
    /// </summary>
    public static (string Path, long Frame) WaitFrames(string window, GameLog log, long since, int frames)
    {
        Assert.True(log.Contains(DesktopHost.FixedStepLine), "counting frames needs a game started with --fixed-step:\n" + log);
        var clock = Stopwatch.StartNew();
        while (true)
        {
            (string path, long frame) = Picture(window, log);
            if (frame >= since + frames)
            {
                return (path, frame);
            }

            Assert.True(clock.ElapsedMilliseconds < 120_000, $"waited two minutes for frame {since + frames}; the last picture showed frame {frame}:\n{log}");
        }
    }

    private static (string Path, long Frame) F12(GameLog log, Action press, Action again)
    {
        bool fixedStep = log.Contains(DesktopHost.FixedStepLine);
        for (int attempt = 0; attempt < 3; attempt++)
        {
            if (attempt > 0)
            {
                again();
            }

            int written = log.Count(WrittenLine), framed = log.Count(DesktopHost.ScreenshotFrameLine);
            press();
            if (DesktopProcess.WaitFor(() => log.Count(WrittenLine) > written && (!fixedStep || log.Count(DesktopHost.ScreenshotFrameLine) > framed), 15_000))
            {
                string path = log.Last(WrittenLine)!;
                long frame = fixedStep ? long.Parse(log.Last(DesktopHost.ScreenshotFrameLine)!.TrimEnd('.'), System.Globalization.CultureInfo.InvariantCulture) : -1;
                return (path, frame);
            }
        }

        throw new Xunit.Sdk.XunitException("F12 thrice and the game wrote no screenshot:\n" + log);
    }

    private const string WrittenLine = "Screenshot written: ";

    /// <summary>
    /// Clicks a point of the window until the effect is seen (at most three times): the window may
    /// be behind another test's window, and a click right after a change of focus can be lost.
    /// </summary>
    public static bool ClickUntil(string window, Vector2 at, Func<bool> effect, bool hand = false)
    {
        for (int attempt = 0; attempt < 3; attempt++)
        {
            if (hand)
            {
                HandClick(window, at);
            }
            else
            {
                Click(window, at);
            }

            if (DesktopProcess.WaitFor(effect, 8_000))
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>The game's standard error, gathered line by line while it runs (safe to read from the test's thread).</summary>
internal sealed class GameLog
{
    private readonly StringBuilder _text = new();

    /// <summary>Starts reading the process's standard error (and drains its standard output, which nobody reads).</summary>
    public static GameLog Follow(Process game)
    {
        var log = new GameLog();
        game.ErrorDataReceived += (_, e) =>
        {
            lock (log._text)
            {
                log._text.AppendLine(e.Data);
            }
        };
        game.OutputDataReceived += (_, _) => { };
        game.BeginErrorReadLine();
        game.BeginOutputReadLine();
        return log;
    }

    public bool Contains(string text) => ToString().Contains(text, StringComparison.Ordinal);

    /// <summary>The rest of the last line that starts with <paramref name="prefix"/>, or null when there is none.</summary>
    public string? Last(string prefix)
    {
        string[] lines = ToString().Split('\n');
        for (int i = lines.Length - 1; i >= 0; i--)
        {
            string line = lines[i].TrimEnd('\r');
            if (line.StartsWith(prefix, StringComparison.Ordinal))
            {
                return line[prefix.Length..];
            }
        }

        return null;
    }

    /// <summary>How many times the text stands in the log.</summary>
    public int Count(string text)
    {
        string all = ToString();
        int n = 0;
        for (int i = all.IndexOf(text, StringComparison.Ordinal); i >= 0; i = all.IndexOf(text, i + 1, StringComparison.Ordinal))
        {
            n++;
        }

        return n;
    }

    public override string ToString()
    {
        lock (_text)
        {
            return _text.ToString();
        }
    }
}

/// <summary>What the game saved: one whole-number preference read from its file.</summary>
internal static class SavedPrefs
{
    /// <summary>The key's value in the preferences file, or <paramref name="missing"/> while there is none.</summary>
    public static int Int(string file, string key, int missing = 0)
    {
        string prefix = key + "=";
        try
        {
            foreach (string line in File.ReadAllLines(file))
            {
                if (line.StartsWith(prefix, StringComparison.Ordinal)
                    && int.TryParse(line.AsSpan(prefix.Length), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int v))
                {
                    return v;
                }
            }
        }
        catch (IOException)
        {
        }

        return missing;
    }

    /// <summary>The same, from the preferences folder the game was started with.</summary>
    public static int InFolder(string prefsDir, string key, int missing = 0) => Int(Path.Combine(prefsDir, PreferenceStore.FileName), key, missing);
}

/// <summary>A PNG read through Raylib's image loader (no window needed).</summary>
internal sealed class Png : IDisposable
{
    private readonly Raylib_cs.Image _image;

    public Png(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        _image = Raylib_cs.Raylib.LoadImage(path);
        Assert.True(_image.Width > 0, "not a readable PNG: " + path);
    }

    public int Width => _image.Width;

    public int Height => _image.Height;

    /// <summary>The pixel's colour; points outside the picture read its nearest edge.</summary>
    public Color At(int x, int y)
    {
        Raylib_cs.Color c = Raylib_cs.Raylib.GetImageColor(_image, Math.Clamp(x, 0, Width - 1), Math.Clamp(y, 0, Height - 1));
        return new Color(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
    }

    /// <summary>Each channel of <paramref name="c"/> within <paramref name="tolerance"/> of <paramref name="e"/>'s (alpha aside).</summary>
    public static bool Near(Color c, Color e, float tolerance) =>
        MathF.Abs(c.R - e.R) < tolerance && MathF.Abs(c.G - e.G) < tolerance && MathF.Abs(c.B - e.B) < tolerance;

    public void Dispose() => Raylib_cs.Raylib.UnloadImage(_image);
}
