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
    /// One click on a point of the window: raised first, since other tests may have windows open
    /// on the same screen; down and up a moment apart, as a hand clicks.
    /// </summary>
    public static void Click(string window, Vector2 at)
    {
        Tool("windowraise", window);
        Tool("mousemove", "--window", window, ((int)at.X).ToString(), ((int)at.Y).ToString());
        Thread.Sleep(150);
        Tool("mousedown", "1");
        Thread.Sleep(250);
        Tool("mouseup", "1");
    }

    /// <summary>
    /// Presses F12 (the game's own screenshot key) in the focused window, waits for a new picture in
    /// the pictures folder and keeps it as shots/<paramref name="keptAs"/>.png in the test's output folder.
    /// </summary>
    public static void KeepF12Picture(string pictures, string keptAs, GameLog log)
    {
        int before = Directory.GetFiles(pictures, "*.png").Length;
        Tool("key", "F12");
        Assert.True(DesktopProcess.WaitFor(() => Directory.GetFiles(pictures, "*.png").Length > before, 10_000), $"F12 wrote no picture for {keptAs}:\n{log}");
        string newest = Directory.GetFiles(pictures, "*.png").OrderBy(File.GetLastWriteTimeUtc).Last();
        string shots = Path.Combine(AppContext.BaseDirectory, "shots");
        Directory.CreateDirectory(shots);
        Thread.Sleep(300);
        File.Copy(newest, Path.Combine(shots, keptAs + ".png"), overwrite: true);
    }

    /// <summary>
    /// Clicks a point of the window until the effect is seen (at most three times): the window may
    /// be behind another test's window, and a click right after a change of focus can be lost.
    /// </summary>
    public static bool ClickUntil(string window, Vector2 at, Func<bool> effect)
    {
        for (int attempt = 0; attempt < 3; attempt++)
        {
            Click(window, at);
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
