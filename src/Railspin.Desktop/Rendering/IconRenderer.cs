using Raylib_cs;
using Railspin.Engine;
using Railspin.Game.Looks;
using RlImage = Raylib_cs.Image;

namespace Railspin.Desktop.Rendering;

/// <summary>
/// Draws the game's icon scene (<see cref="AppIcon"/>) off screen with the world renderer, once,
/// large, and shrinks that one picture to every size asked for, so the window's icon and the
/// desktop's icon files are the same picture. Needs an open window (its OpenGL context).
/// </summary>
internal static unsafe class IconRenderer
{
    /// <summary>The icon files a release installs, in pixels.</summary>
    public static readonly int[] FileSizes = { 64, 128, 256 };

    /// <summary>The sizes given to the window; the window system picks the one it needs.</summary>
    public static readonly int[] WindowSizes = { 32, 64, 128 };

    /// <summary>Each icon pixel averages at least this many samples across (4 × 4).</summary>
    private const int MinSamples = 4;

    /// <summary>File name of the icon of one size written by <see cref="WriteFiles"/>.</summary>
    public static string FileName(int size) => $"railspin-{size}.png";

    /// <summary>
    /// The icon at each of <paramref name="sizes"/> as RGBA rows from the top, straight alpha,
    /// or null when it could not be drawn (logged).
    /// </summary>
    public static Dictionary<int, byte[]>? Render(IReadOnlyList<int> sizes, Log log)
    {
        int largest = 0;
        foreach (int s in sizes)
        {
            if (s < 1)
            {
                throw new ArgumentOutOfRangeException(nameof(sizes), "icon sizes are 1 pixel or more");
            }

            largest = Math.Max(largest, s);
        }

        // One picture at a size every asked size divides (their least common multiple, times
        // enough samples for the largest), shrunk by whole factors.
        int lcm = 1;
        foreach (int s in sizes)
        {
            lcm = lcm / Gcd(lcm, s) * s;
        }

        int canvas = lcm;
        while (canvas < largest * MinSamples)
        {
            canvas += lcm;
        }

        if (canvas > 4096)
        {
            throw new ArgumentException($"icon sizes {string.Join(", ", sizes)} need a {canvas} px picture");
        }

        byte[]? big = DrawScene(canvas, log);
        if (big == null)
        {
            return null;
        }

        var result = new Dictionary<int, byte[]>();
        foreach (int s in sizes)
        {
            result[s] = IconPixels.Downsample(big, canvas, canvas / s);
        }

        return result;
    }

    /// <summary>Writes <see cref="FileSizes"/> as PNG files into <paramref name="dir"/>; false (logged) on failure.</summary>
    public static bool WriteFiles(string dir, Log log)
    {
        Dictionary<int, byte[]>? icons = Render(FileSizes, log);
        if (icons == null)
        {
            return false;
        }

        Directory.CreateDirectory(dir);
        foreach ((int size, byte[] pixels) in icons)
        {
            string path = Path.Combine(dir, FileName(size));

            // The image library picks the format by the extension: the part file ends in .png too.
            string part = Path.Combine(dir, $".{FileName(size)}.{Environment.ProcessId}.part.png");
            RlImage image = ToImage(pixels, size);
            bool ok;
            try
            {
                ok = Raylib.ExportImage(image, part) && File.Exists(part);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }

            if (!ok)
            {
                File.Delete(part);
                log.Error($"Icon could not be written to '{path}'.");
                return false;
            }

            File.Move(part, path, overwrite: true);
            log.Info($"Icon written: {path}");
        }

        return true;
    }

    /// <summary>Gives the open window the icon, in <see cref="WindowSizes"/>; false (logged) when it could not be drawn.</summary>
    public static bool ApplyToWindow(Log log)
    {
        Dictionary<int, byte[]>? icons = Render(WindowSizes, log);
        if (icons == null)
        {
            return false;
        }

        RlImage* images = stackalloc RlImage[WindowSizes.Length];
        for (int i = 0; i < WindowSizes.Length; i++)
        {
            images[i] = ToImage(icons[WindowSizes[i]], WindowSizes[i]);
        }

        try
        {
            // The window system keeps its own copy of the pixels.
            Raylib.SetWindowIcons(images, WindowSizes.Length);
        }
        finally
        {
            for (int i = 0; i < WindowSizes.Length; i++)
            {
                Raylib.UnloadImage(images[i]);
            }
        }

        return true;
    }

    private static byte[]? DrawScene(int size, Log log)
    {
        // A runtime of its own, so the icon's scene never meets the game's; its log stays quiet
        // and only its errors are passed on.
        var iconLog = new Log(echoToStderr: false);
        var rt = new Runtime(new RuntimeOptions { Log = iconLog });
        RenderTexture2D target = default;
        try
        {
            rt.Screen.Width = size;
            rt.Screen.Height = size;
            rt.Scenes.AddToBuild(new SceneDefinition("AppIcon", r => AppIcon.Build(r)));
            rt.Scenes.LoadScene(0);
            rt.RunFrame(0, null);

            target = Raylib.LoadRenderTexture(size, size);
            if (!Raylib.IsRenderTextureValid(target))
            {
                log.Error($"The icon could not be drawn: no {size} px render target.");
                return null;
            }

            using (var world = new WorldRenderer(iconLog))
            {
                Raylib.BeginTextureMode(target);
                Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
                world.Draw(rt);
                Raylib.EndTextureMode();
            }

            RlImage image = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                if (image.Data == null || image.Width != size || image.Height != size || image.Format != PixelFormat.UncompressedR8G8B8A8)
                {
                    log.Error("The icon could not be drawn: the render target could not be read back.");
                    return null;
                }

                // Render targets are read bottom row first.
                Raylib.ImageFlipVertical(&image);
                var pixels = new byte[size * size * 4];
                new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
                return pixels;
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            if (target.Id != 0)
            {
                Raylib.UnloadRenderTexture(target);
            }

            foreach (LogLine line in iconLog.Lines)
            {
                if (line.Level == LogLevel.Error)
                {
                    log.Error($"Icon: {line.Text}");
                }
            }

            rt.Dispose();
        }
    }

    private static RlImage ToImage(byte[] pixels, int size)
    {
        var image = new RlImage
        {
            Width = size,
            Height = size,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
            Data = Raylib.MemAlloc((uint)pixels.Length),
        };
        pixels.CopyTo(new Span<byte>(image.Data, pixels.Length));
        return image;
    }

    private static int Gcd(int a, int b)
    {
        while (b != 0)
        {
            (a, b) = (b, a % b);
        }

        return a;
    }
}

/// <summary>Pixel arithmetic for the icon, apart from any drawing so it can be checked on its own.</summary>
internal static class IconPixels
{
    /// <summary>
    /// Shrinks a square RGBA picture (straight alpha) by a whole factor, each new pixel the average
    /// of a factor × factor block. Colours are weighted by their alpha, so clear pixels at an edge
    /// do not darken it; a block that is clear everywhere stays clear (all zero).
    /// </summary>
    public static byte[] Downsample(byte[] rgba, int size, int factor)
    {
        if (factor < 1 || size % factor != 0 || rgba.Length != size * size * 4)
        {
            throw new ArgumentException($"a {size} px picture of {rgba.Length} bytes cannot be shrunk by {factor}");
        }

        int outSize = size / factor;
        var result = new byte[outSize * outSize * 4];
        int n = factor * factor;
        for (int oy = 0; oy < outSize; oy++)
        {
            for (int ox = 0; ox < outSize; ox++)
            {
                long a = 0, r = 0, g = 0, b = 0;
                for (int y = oy * factor; y < (oy + 1) * factor; y++)
                {
                    int row = y * size * 4;
                    for (int x = ox * factor; x < (ox + 1) * factor; x++)
                    {
                        int i = row + x * 4;
                        int alpha = rgba[i + 3];
                        a += alpha;
                        r += rgba[i] * alpha;
                        g += rgba[i + 1] * alpha;
                        b += rgba[i + 2] * alpha;
                    }
                }

                int o = (oy * outSize + ox) * 4;
                if (a == 0)
                {
                    continue;
                }

                result[o] = (byte)((r + a / 2) / a);
                result[o + 1] = (byte)((g + a / 2) / a);
                result[o + 2] = (byte)((b + a / 2) / a);
                result[o + 3] = (byte)((a + n / 2) / n);
            }
        }

        return result;
    }
}
