using Raylib_cs;

namespace Railspin.Desktop.Bench;

/// <summary>
/// `--bare-window`: the least a Raylib window can show, the reference the game's start-up is
/// measured against (tools/measure-startup.sh). It opens a 540 × 960 window as the game does, with
/// vsync, and every frame clears it and draws eight bars of colour (the start-up measurement counts
/// a frame as shown when it sees eight colours), until it is closed or ended.
/// </summary>
internal static class BareWindow
{
    public static int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(HostOptions.DefaultWidth, HostOptions.DefaultHeight, "Railspin bare window");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("railspin: could not open a window");
            return 1;
        }

        var bars = new Color[]
        {
            Color.Red, Color.Orange, Color.Yellow, Color.Green, Color.SkyBlue, Color.Blue, Color.Purple, Color.Brown,
        };
        while (!Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.RayWhite);
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            for (int i = 0; i < bars.Length; i++)
            {
                Raylib.DrawRectangle(i * w / bars.Length, 0, w / bars.Length + 1, h, bars[i]);
            }

            Raylib.EndDrawing();
        }

        Raylib.CloseWindow();
        return 0;
    }
}
