/*
 * Runs the game executable on a fixed scene and seed, then checks its screenshot against what it
 * logged. The count of connected pieces parsed from standard error sets how many glow pixels the
 * picture must hold. Pixels are sorted by colour alone, through Near, with Lit predicting the
 * shade of unlit steel.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Railspin.Engine;
using Railspin.Game.Looks;

namespace Railspin.Desktop.Tests;

/// <summary>The light of the connected track as the real window draws it, on a half-connected board.</summary>
public sealed class TrackLightWindowTests(OwnDisplay display) : IClassFixture<OwnDisplay>, IDisposable
{
    private readonly OwnDisplay _display = display.Use();
    private readonly string _dir = Directory.CreateTempSubdirectory("railspin-track-light").FullName;

    public void Dispose() => DesktopProcess.DeleteScratch(_dir);

    [DisplayFact]
    public void A_half_connected_board_shows_the_warm_light_on_the_connected_track_only()
    {
        string shot = Path.Combine(_dir, "lit100.png");
        using Process p = DesktopProcess.Start(_dir, "--scene", "100", "--seed", "8", "--frames", "150", "--screenshot", shot,
            "--prefs-dir", Path.Combine(_dir, "prefs"), "--fixed-step");
        // Read to the end before waiting: a child whose error pipe fills up would block on writing
        // and never exit.
        string err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the executable did not finish its frames");
        Assert.True(p.ExitCode == 0, err);

        Match m = Regex.Match(err, @"Track light: (\d+) of (\d+) pieces connected to the start rail\.");
        Assert.True(m.Success, err);
        int lit = int.Parse(m.Groups[1].Value), all = int.Parse(m.Groups[2].Value);
        // Integer division rounds down, so of 9 pieces at most 4 may be lit.
        Assert.True(lit >= 4 && lit <= all / 2, $"not a half-connected board: {lit} of {all} pieces lit");

        // The image lives in native memory that the garbage collector doesn't free, hence the
        // finally below.
        Raylib_cs.Image image = Raylib_cs.Raylib.LoadImage(shot);
        try
        {
            Assert.True(image.Width > 0, "the screenshot is not a readable PNG");
            // The minimums grow with the lit pieces: 10 of them need over 400 rail pixels and over
            // 200 sleeper pixels.
            int rails = 0, line = 0, steel = 0;
            for (int y = 0; y < image.Height; y++)
            {
                for (int x = 0; x < image.Width; x++)
                {
                    Raylib_cs.Color c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                    rails += Near(c, TrackLightLooks.RailGlow, 0.06f) ? 1 : 0;
                    line += Near(c, TrackLightLooks.SleeperGlow, 0.06f) ? 1 : 0;
                    steel += Near(c, Lit(Palette.Rail), 0.08f) ? 1 : 0;
                }
            }

            // Both parts of the light show, on a few pieces: far less of it than of the steel rails still dark.
            Assert.True(rails > 40 * lit && line > 20 * lit, $"light pixels: {rails} on the rails, {line} along the sleepers, {lit} pieces lit");
            Assert.True(rails + line < steel, $"light pixels {rails + line} against {steel} of steel rail: the light is on more than the connected part");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Shade of an upward-facing surface: 0.45 ambient plus 0.55 times the cosine to the light.
    /// Here the cosine is 1/√1.325 ≈ 0.87, so k ≈ 0.93.
    /// </summary>
    private static Color Lit(Color c)
    {
        System.Numerics.Vector3 light = System.Numerics.Vector3.Normalize(new System.Numerics.Vector3(-0.35f, -1f, 0.45f));
        float k = 0.45f + 0.55f * MathF.Max(0, System.Numerics.Vector3.Dot(System.Numerics.Vector3.UnitY, -light));
        return new Color(c.R * k, c.G * k, c.B * k);
    }

    /// <summary>
    /// Bytes are scaled to 0..1 first; a tolerance of 0.06 allows about 15 of 255 steps per
    /// channel. Alpha is ignored.
    /// </summary>
    private static bool Near(Raylib_cs.Color c, Color e, float tolerance) =>
        MathF.Abs(c.R / 255f - e.R) < tolerance && MathF.Abs(c.G / 255f - e.G) < tolerance && MathF.Abs(c.B / 255f - e.B) < tolerance;
}
