using System.Globalization;
using Railspin.Engine;

namespace Railspin.Desktop.Platform;

/// <summary>A rectangle in the desktop's pixels (a monitor, or a window's inside).</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;

    public int Bottom => Y + Height;

    /// <summary>The area two rectangles share (0 when they do not meet).</summary>
    public long Overlap(ScreenRect o)
    {
        long w = Math.Min(Right, o.Right) - Math.Max(X, o.X);
        long h = Math.Min(Bottom, o.Bottom) - Math.Max(Y, o.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}

/// <summary>
/// Where the window was when the game last closed: its size and position while windowed (the
/// position only where the window system tells it) and whether it was full screen. It lives in a
/// small file of its own in the game's state folder, apart from the game's preferences, and is
/// written whole or not at all. A size or position that no longer fits the monitors of this start
/// is brought back onto a screen (<see cref="Fit"/>).
/// </summary>
public sealed record WindowPlacement(int Width, int Height, int? X, int? Y, bool Fullscreen)
{
    /// <summary>Far more than the few lines the file holds.</summary>
    private const int MaxBytes = 4096;

    public const string FileName = "window.txt";

    private const string Header = "# railspin window 1";

    /// <summary>The smallest window the game allows.</summary>
    public const int MinWidth = 270, MinHeight = 480;

    /// <summary>Room left round a window brought back onto a screen (the window system's bars and frame).</summary>
    public const int Margin = 40;

    /// <summary>The placement's file in <paramref name="stateDirectory"/>.</summary>
    public static string PathIn(string stateDirectory) => Path.Combine(stateDirectory, FileName);

    /// <summary>The file's text.</summary>
    public string ToText()
    {
        var lines = new List<string>
        {
            Header,
            "width=" + Num(Width),
            "height=" + Num(Height),
        };
        if (X is int x && Y is int y)
        {
            lines.Add("x=" + Num(x));
            lines.Add("y=" + Num(y));
        }

        lines.Add("fullscreen=" + (Fullscreen ? "1" : "0"));
        return string.Join('\n', lines) + "\n";
    }

    /// <summary>Reads a placement's text; null when it is not one (no header, no size, a size that is no number).</summary>
    public static WindowPlacement? Parse(string text)
    {
        string[] lines = text.Replace("\r", "", StringComparison.Ordinal).Split('\n');
        if (lines.Length == 0 || lines[0].Trim() != Header)
        {
            return null;
        }

        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (string line in lines.Skip(1))
        {
            int eq = line.IndexOf('=');
            if (eq <= 0)
            {
                continue;
            }

            if (int.TryParse(line.AsSpan(eq + 1).Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v))
            {
                values[line[..eq].Trim()] = v;
            }
        }

        if (!values.TryGetValue("width", out int w) || !values.TryGetValue("height", out int h) || w <= 0 || h <= 0)
        {
            return null;
        }

        bool hasPosition = values.TryGetValue("x", out int x) & values.TryGetValue("y", out int y);
        return new WindowPlacement(w, h, hasPosition ? x : null, hasPosition ? y : null,
            values.TryGetValue("fullscreen", out int f) && f == 1);
    }

    /// <summary>Reads the placement kept in <paramref name="stateDirectory"/>; null (and a line in the log when it is damaged) when there is none to use.</summary>
    public static WindowPlacement? Load(string stateDirectory, Log log)
    {
        string path = PathIn(stateDirectory);
        // Only an ordinary file, and no more than such a file ever holds: a pipe or a device in
        // its place is passed over, never waited on.
        string? text = PlayerFiles.ReadText(path, MaxBytes, out FileRefusal refusal, out string? detail);
        if (text == null)
        {
            if (refusal != FileRefusal.Missing)
            {
                log.Warning($"The window's last place could not be read from {path} ({detail ?? refusal.ToString()}); the window opens at its usual size.");
            }

            return null;
        }

        WindowPlacement? placement = Parse(text);
        if (placement == null)
        {
            log.Warning($"The window's last place in {path} could not be read; the window opens at its usual size.");
        }

        return placement;
    }

    /// <summary>Writes the placement into <paramref name="stateDirectory"/> whole (a new file moved over the old one); false, logged, when it could not.</summary>
    public bool Save(string stateDirectory, Log log)
    {
        string path = PathIn(stateDirectory);
        try
        {
            Directory.CreateDirectory(stateDirectory);
            PlayerFiles.WriteAtomically(path, ToText(), replace: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The window's place could not be kept in {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// The placement brought onto the monitors of this start: the size no larger than the monitor the
    /// window mostly stands on (less a margin) and no smaller than the game's smallest window; a window
    /// that shows on no monitor (or a position the window system did not tell) is centred on the first
    /// one; one that shows partly is moved until it lies wholly on its monitor. Without monitors the
    /// placement is kept as it is.
    /// </summary>
    public WindowPlacement Fit(IReadOnlyList<ScreenRect> monitors)
    {
        if (monitors.Count == 0)
        {
            return this;
        }

        ScreenRect on = monitors[0];
        bool shows = false;
        if (X is int x0 && Y is int y0)
        {
            var window = new ScreenRect(x0, y0, Width, Height);
            long best = 0;
            foreach (ScreenRect m in monitors)
            {
                long overlap = m.Overlap(window);
                if (overlap > best)
                {
                    best = overlap;
                    on = m;
                }
            }

            shows = best > 0;
        }

        int w = Math.Clamp(Width, MinWidth, Math.Max(MinWidth, on.Width - Margin));
        int h = Math.Clamp(Height, MinHeight, Math.Max(MinHeight, on.Height - Margin));
        int x, y;
        if (shows)
        {
            x = Math.Clamp(X!.Value, on.X, Math.Max(on.X, on.Right - w));
            y = Math.Clamp(Y!.Value, on.Y, Math.Max(on.Y, on.Bottom - h));
        }
        else
        {
            x = on.X + (on.Width - w) / 2;
            y = on.Y + (on.Height - h) / 2;
        }

        return this with { Width = w, Height = h, X = x, Y = y };
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
}
