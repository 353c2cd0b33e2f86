using System.Diagnostics;

namespace Railspin.Desktop.Tests;

/// <summary>Starts the real executable for the window tests, with its log and settings in a scratch folder.</summary>
internal static class DesktopProcess
{
    public static readonly string DesktopDll = Path.Combine(AppContext.BaseDirectory, "Railspin.Desktop.dll");

    public static Process Start(string scratchDir, params string[] args) => Start(scratchDir, new Dictionary<string, string?>(), args);

    /// <summary>Starts it with some environment variables changed (a null value removes one).</summary>
    public static Process Start(string scratchDir, IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(DesktopDll);
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        // Keep the log and any default preferences out of the user's folders.
        start.Environment["XDG_STATE_HOME"] = Path.Combine(scratchDir, "state");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(scratchDir, "config");
        // On the test's own display where it has one (see OwnDisplay); the environment given may still say otherwise.
        if (OwnDisplay.Current?.Display is { } display)
        {
            start.Environment["DISPLAY"] = display;
        }

        foreach ((string name, string? value) in environment)
        {
            if (value == null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        return Process.Start(start)!;
    }

    /// <summary>Polls a condition every 50 ms; true as soon as it holds, false when time runs out.</summary>
    public static bool WaitFor(Func<bool> condition, int milliseconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < milliseconds)
        {
            if (condition())
            {
                return true;
            }

            Thread.Sleep(50);
        }

        return condition();
    }

    public static void DeleteScratch(string dir)
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
