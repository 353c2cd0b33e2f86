/*
 * Checks the display, opens a hidden 64 by 64 window and lets `IconRenderer` write the files,
 * returning 0 on success and 1 on failure. `WindowLibraryLog` is active only while the window is
 * being opened, and the window is closed on each path that got one.
 */
using Raylib_cs;
using Railspin.Desktop.Platform;
using Railspin.Desktop.Rendering;
using Railspin.Engine;

namespace Railspin.Desktop;

/// <summary>`--render-icon DIR`: draws the game's icon files in a hidden window and exits.</summary>
internal static class IconMode
{
    public static int Run(HostOptions options, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        // Callers must have set `RenderIconDirectory`; the null-forgiving operator does no check
        // at run time.
        string dir = Path.GetFullPath(options.RenderIconDirectory!);
        using var log = new Log(echoToStderr: true);
        string? problem = DisplayProbe.Check(env, out IDisposable? displayHold);
        if (problem != null)
        {
            log.Error($"Could not open a window to draw the icon: {problem}.");
            return 1;
        }

        using (displayHold)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            // Raylib reads this flag when the window is created, so it has to come before
            // `InitWindow`.
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            WindowLibraryLog.Begin(log, message =>
            {
                // The window library cannot carry on from here: say so and end, as the game does.
                log.Error($"Could not open a window on display '{env("DISPLAY")}': {message}.");
                // `Environment.Exit` doesn't run the enclosing `using` blocks, so the log is
                // disposed by hand.
                log.Dispose();
                Environment.Exit(1);
            });
            try
            {
                Raylib.InitWindow(64, 64, AppInfo.Name);
            }
            finally
            {
                WindowLibraryLog.End();
            }
        }

        // Returns before the `try` below, so `CloseWindow` runs only for a window that opened.
        if (!Raylib.IsWindowReady())
        {
            log.Error($"Could not open a window on display '{env("DISPLAY")}'.");
            return 1;
        }

        try
        {
            return IconRenderer.WriteFiles(dir, log) ? 0 : 1;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Icon could not be written to '{dir}': {ex.Message}");
            return 1;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
