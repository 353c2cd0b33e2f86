using System.Diagnostics;
using Railspin.Desktop.Bench;

namespace Railspin.Desktop.Tests;

/// <summary>
/// The renderer's cached frames against the plain picture, in the real window: level 127 idle,
/// under a panel half faded in and as a text on it changes, while pieces turn, while the train runs, after a zoom and after a window resize, and with whole
/// frames swapped (where the window system cannot show part of the back buffer). Each case's
/// frame is drawn as the game draws it (still image cached, only changed regions redrawn and
/// shown) and then the same state is drawn anew; the two pictures must agree pixel for pixel but
/// for the last bits of smoothed edges.
/// </summary>
public sealed class RenderCacheWindowTests(OwnDisplay display) : IClassFixture<OwnDisplay>, IDisposable
{
    private static readonly string[] Cases = { "idle", "panel", "panel-text", "panel-new-scene", "fading", "tapped", "turning", "train", "zoomed", "resized", "swapped" };

    private readonly OwnDisplay _display = display.Use();

    private readonly string _dir = Directory.CreateTempSubdirectory("railspin-render-check").FullName;

    public void Dispose() => DesktopProcess.DeleteScratch(_dir);

    [DisplayFact]
    public void Cached_frames_match_the_plain_picture_in_every_state_the_renderer_treats_apart()
    {
        string shots = Path.Combine(_dir, "shots");
        using Process p = DesktopProcess.Start(_dir, "--render-check", shots, "--prefs-dir", Path.Combine(_dir, "prefs"));
        string output = p.StandardOutput.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(180)).GetAwaiter().GetResult();
        Assert.True(p.WaitForExit(30_000), "the render check did not finish");
        string err = p.StandardError.ReadToEnd();
        Assert.True(p.ExitCode == 0, output + err);

        // The cases that move things must have redrawn only part of the screen: the cached path was taken.
        bool partial = output.Contains("changed regions shown", StringComparison.Ordinal);
        foreach (string name in new[] { "panel-text", "turning", "zoomed", "resized" })
        {
            string line = output.Split('\n').Single(l => l.StartsWith($"render-check {name}:", StringComparison.Ordinal));
            Assert.DoesNotContain("redrawn 0x0", line);
            if (partial)
            {
                if (name == "panel-text")
                {
                    // Only the panel's picture round the text was drawn again.
                    Assert.DoesNotContain("redrawn 540x960", line);
                    continue;
                }

                Assert.DoesNotContain(name == "resized" ? $"redrawn {RenderCheck.ResizedWidth}x{RenderCheck.ResizedHeight}" : "redrawn 540x960", line);

                // Pieces apart on the board give rectangles of their own, all resolved in one pass:
                // the comparison below then checks every one of them, not only the first.
                var rects = System.Text.RegularExpressions.Regex.Match(line, @" in (\d+) rectangles ");
                Assert.True(rects.Success && int.Parse(rects.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) >= 2, line);
            }
        }

        var pictures = new Dictionary<string, Picture>();
        foreach (string name in Cases)
        {
            var cached = new Picture(Path.Combine(shots, name + ".png"));
            var plain = new Picture(Path.Combine(shots, name + "-plain.png"));
            pictures[name] = cached;
            int w = name is "resized" or "swapped" ? RenderCheck.ResizedWidth : HostOptions.DefaultWidth;
            int h = name is "resized" or "swapped" ? RenderCheck.ResizedHeight : HostOptions.DefaultHeight;
            Assert.Equal((w, h), (cached.Width, cached.Height));
            Assert.Equal((w, h), (plain.Width, plain.Height));
            Assert.True(cached.Colours() > 60, $"{name}: the picture is nearly blank");

            (double mean, double share, int worst) = Compare(cached, plain, out string where);
            if (name is "fading" or "panel" or "panel-text")
            {
                // The fade (and a panel's dim and picture) laid over the resolved picture against
                // one blended into every sample: the two round differently, by a level or two, and
                // by no more anywhere.
                Assert.True(worst <= 2, $"{name}: cached and plain pictures differ by {worst} levels at {where} (mean {mean:F3})");
            }
            else
            {
                Assert.True(mean < 0.02 && share < 0.0003,
                    $"{name}: cached and plain pictures differ: mean {mean:F3} levels, {share:P3} of pixels by more than 24 levels (worst {worst} at {where})");
            }
        }

        // Taps redrew the still image only in part, and the fade was under way.
        var parts = System.Text.RegularExpressions.Regex.Match(output, @"drawn again in part (\d+) times while tapping");
        Assert.True(parts.Success && int.Parse(parts.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) >= 2, output);
        Assert.True(Compare(pictures["idle"], pictures["fading"], out _).Mean > 5, "the level was not fading in");
        Assert.True(Compare(pictures["idle"], pictures["panel"], out _).Mean > 5, "no panel over the board");
        Assert.True(Compare(pictures["panel"], pictures["panel-text"], out _).Share > 0.001, "the panel's text did not change");

        // The states differ from each other, so each comparison checked a picture of its own.
        Assert.True(Compare(pictures["idle"], pictures["turning"], out _).Share > 0.002, "no piece turned between idle and turning");
        Assert.True(Compare(pictures["turning"], pictures["train"], out _).Share > 0.002, "nothing moved between turning and the train's run");
        Assert.True(Compare(pictures["idle"], pictures["zoomed"], out _).Share > 0.05, "the zoom did not change the view");
    }

    /// <summary>Mean channel difference in levels (0–255), the share of pixels off by more than 24 levels in a channel, and the worst pixel.</summary>
    private static (double Mean, double Share, int Worst) Compare(Picture a, Picture b, out string where)
    {
        long sum = 0, off = 0;
        int worst = 0;
        where = "-";
        int w = Math.Min(a.Width, b.Width), h = Math.Min(a.Height, b.Height);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                Raylib_cs.Color ca = a.At(x, y), cb = b.At(x, y);
                int dr = Math.Abs(ca.R - cb.R), dg = Math.Abs(ca.G - cb.G), db = Math.Abs(ca.B - cb.B);
                int d = Math.Max(dr, Math.Max(dg, db));
                sum += dr + dg + db;
                off += d > 24 ? 1 : 0;
                if (d > worst)
                {
                    worst = d;
                    where = $"{x},{y}";
                }
            }
        }

        double pixels = (double)w * h;
        return (sum / (3 * pixels), off / pixels, worst);
    }

    /// <summary>A PNG read through Raylib's image loader (no window needed), its pixels copied out once.</summary>
    private sealed class Picture
    {
        private readonly Raylib_cs.Color[] _pixels;

        public Picture(string path)
        {
            Assert.True(File.Exists(path), $"no picture at {path}");
            Raylib_cs.Image image = Raylib_cs.Raylib.LoadImage(path);
            try
            {
                Assert.True(image.Width > 0, $"{path} is not a readable PNG");
                Width = image.Width;
                Height = image.Height;
                _pixels = new Raylib_cs.Color[Width * Height];
                for (int y = 0; y < Height; y++)
                {
                    for (int x = 0; x < Width; x++)
                    {
                        _pixels[y * Width + x] = Raylib_cs.Raylib.GetImageColor(image, x, y);
                    }
                }
            }
            finally
            {
                Raylib_cs.Raylib.UnloadImage(image);
            }
        }

        public int Width { get; }

        public int Height { get; }

        public Raylib_cs.Color At(int x, int y) => _pixels[y * Width + x];

        public int Colours()
        {
            var set = new HashSet<int>();
            foreach (Raylib_cs.Color c in _pixels)
            {
                set.Add(c.R / 16 << 8 | c.G / 16 << 4 | c.B / 16);
            }

            return set.Count;
        }
    }
}
