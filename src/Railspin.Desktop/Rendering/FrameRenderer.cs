using Raylib_cs;
using Railspin.Engine;

namespace Railspin.Desktop.Rendering;

/// <summary>
/// One frame's picture: the background, the world through the main camera, the interface on top,
/// and, when asked, a PNG of exactly what was drawn (read back before the buffers are swapped).
/// </summary>
internal sealed class FrameRenderer : IFrameRenderer, IDisposable
{
    private readonly Log _log;

    /// <param name="font">The font's preparation, when it was started earlier (see <see cref="FontSet.PrepareAsync"/>).</param>
    public FrameRenderer(Log log, Task<FontSet.PreparedFont>? font = null)
    {
        _log = log;
        Fonts = FontSet.Load(log, font);
        World = new WorldRenderer(log);
        Ui = new UiRenderer(Fonts, log);
    }

    public FontSet Fonts { get; }

    public WorldRenderer World { get; }

    public UiRenderer Ui { get; }

    /// <summary>Set to write a PNG of the next frame drawn; cleared once it is written.</summary>
    public string? CapturePath { get; set; }

    /// <summary>Where the last capture went, or null when it failed.</summary>
    public string? LastCapture { get; private set; }

    public int FramesDrawn { get; private set; }

    /// <summary>Whether the world and the interface are drawn (the benchmark measures them apart).</summary>
    public bool DrawWorld { get; set; } = true;

    public bool DrawInterface { get; set; } = true;

    public void Render(Runtime runtime)
    {
        Raylib.BeginDrawing();
        try
        {
            DrawScene(runtime);
            if (CapturePath != null)
            {
                string path = CapturePath;
                CapturePath = null;
                LastCapture = Capture(path) ? path : null;
            }
        }
        finally
        {
            Raylib.EndDrawing();
            FramesDrawn++;
        }
    }

    private void DrawScene(Runtime runtime)
    {
        Engine.Camera? camera = runtime.MainCamera;
        Engine.Color background = camera?.BackgroundColor ?? runtime.RenderSettings.ClearColor;
        Raylib.ClearBackground(ColorConvert.ToRaylib(background.WithAlpha(1f)));
        if (DrawWorld)
        {
            World.Draw(runtime);
        }

        if (DrawInterface)
        {
            Ui.Draw(runtime);
        }
    }

    private bool Capture(string path)
    {
        try
        {
            // Shapes and text wait in Raylib's batch until it is flushed; flush before reading back.
            Rlgl.DrawRenderBatchActive();
            string full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            Raylib_cs.Image image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (ok && File.Exists(full))
            {
                _log.Info($"Screenshot written: {full}");
                return true;
            }

            _log.Error($"Screenshot could not be written to '{full}'.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _log.Error($"Screenshot could not be written to '{path}': {ex.Message}");
        }

        return false;
    }

    public void Dispose()
    {
        World.Dispose();
        Fonts.Dispose();
    }
}
