/*
 * Draws the icon files and the start-up picture with Raylib behind a hidden window, then reports
 * the outcome as exit code 0 or 1. Run probes the display, opens the window, has the icons written
 * and only then calls WriteSplash, which reads one of those icons back from disk. The window stays
 * open until both steps are over and is closed in Run's last finally block.
 */
using Raylib_cs;
using Railspin.Desktop.Platform;
using Railspin.Desktop.Rendering;
using Railspin.Desktop.Splash;
using Railspin.Engine;
using RlImage = Raylib_cs.Image;

namespace Railspin.Desktop;

/// <summary>
/// `--render-icon DIR`: draws the game's icon files in a hidden window, and the start-up picture
/// made from the largest of them, and exits.
/// </summary>
internal static class IconMode
{
    public static int Run(HostOptions options, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        // The caller must have made sure that a folder was given; a relative one is resolved
        // against the current directory.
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
            // Raylib applies these flags when the window is created, so they have to be set before
            // InitWindow.
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            WindowLibraryLog.Begin(log, message =>
            {
                // The window library cannot carry on from here: say so and end, as the game does.
                log.Error($"Could not open a window on display '{env("DISPLAY")}': {message}.");
                // Environment.Exit does not run pending using or finally blocks, so the log is
                // disposed by hand first.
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

        if (!Raylib.IsWindowReady())
        {
            log.Error($"Could not open a window on display '{env("DISPLAY")}'.");
            return 1;
        }

        try
        {
            // The && skips the start-up picture when the icons failed, since it is composed from
            // one of them.
            return IconRenderer.WriteFiles(dir, log) && WriteSplash(dir, log) ? 0 : 1;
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

    /// <summary>The start-up picture from the icon file just written, with the name in the game's font; false (logged) on failure.</summary>
    private static unsafe bool WriteSplash(string dir, Log log)
    {
        string iconPath = Path.Combine(dir, IconRenderer.FileName(SplashLayout.IconSize));
        string path = Path.Combine(dir, SplashLayout.FileName);
        RlImage icon = Raylib.LoadImage(iconPath);
        if (icon.Data == null)
        {
            log.Error($"Start-up picture: the icon '{iconPath}' could not be read.");
            return false;
        }

        Font? font = null;
        string? fontFile = FontSet.FindFontFile(log);
        if (fontFile != null)
        {
            // The bold face beside the regular one where there is one.
            string bold = Path.Combine(Path.GetDirectoryName(fontFile) ?? "", Path.GetFileNameWithoutExtension(fontFile) + "-Bold" + Path.GetExtension(fontFile));
            // `Name.ttf` leads to `Name-Bold.ttf`. The null and 0 ask Raylib for its default
            // character set.
            Font f = Raylib.LoadFontEx(File.Exists(bold) ? bold : fontFile, SplashLayout.NameSize, null, 0);
            font = f.GlyphCount > 0 ? f : null;
        }

        if (font == null)
        {
            log.Warning("Start-up picture: no font, so it shows the icon without the name.");
        }

        RlImage picture = SplashPicture.Compose(icon, font);
        // Exported under a temporary name in the same folder and then moved, so a failed export
        // leaves an existing picture untouched. The process id keeps parallel runs apart, and the
        // name ends in .png because ExportImage picks the format from the extension.
        string part = Path.Combine(dir, $".{SplashLayout.FileName}.{Environment.ProcessId}.part.png");
        try
        {
            if (!Raylib.ExportImage(picture, part) || !File.Exists(part))
            {
                File.Delete(part);
                log.Error($"Start-up picture could not be written to '{path}'.");
                return false;
            }

            File.Move(part, path, overwrite: true);
            log.Info($"Start-up picture written: {path}");
            return true;
        }
        finally
        {
            // Raylib's images and fonts are not garbage collected, so they are released on success
            // and failure alike, and before Run closes the window that the font's texture depends
            // on.
            Raylib.UnloadImage(picture);
            Raylib.UnloadImage(icon);
            if (font is Font loaded)
            {
                Raylib.UnloadFont(loaded);
            }
        }
    }
}
