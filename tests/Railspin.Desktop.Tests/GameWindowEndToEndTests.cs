/*
 * Launches the desktop executable as a separate process and judges it only by what it leaves
 * behind: the saved preferences, the exit code, the log on standard error and a screenshot. One
 * test polls the saved progress while the game plays itself, then kills it; the other lets the
 * game end at its frame limit and samples the picture it wrote. For the picture, Lit turns a
 * palette colour into the shade expected on screen and Near compares a pixel with it.
 */
using System.Diagnostics;
using System.Numerics;
using Railspin.Engine;
using Railspin.Game.Looks;

namespace Railspin.Desktop.Tests;

/// <summary>
/// The game itself in a real window (under Xvfb in CI): the built-in player plays the first levels
/// from a fresh installation, and a level's screenshot shows its board on the island's ground.
/// </summary>
public sealed class GameWindowEndToEndTests(OwnDisplay display) : IClassFixture<OwnDisplay>, IDisposable
{
    private readonly OwnDisplay _display = display.Use();
    /// <summary>
    /// xUnit builds a new instance for each test, so the tests never share this folder or the
    /// preferences in it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("railspin-game-window").FullName;

    public void Dispose() => DesktopProcess.DeleteScratch(_dir);

    [DisplayFact]
    public void The_built_in_player_plays_levels_1_and_2_and_the_progress_is_saved()
    {
        // The folder is only named here, not created, so the game starts without saved progress.
        string prefs = Path.Combine(_dir, "prefs");
        using Process p = DesktopProcess.Start(_dir, "--scene", "1", "--autoplay", "--prefs-dir", prefs, "--seed", "3", "--frames", "100000", "--fixed-step");
        GameLog log = GameLog.Follow(p);
        try
        {
            // Watch the saved progress; it reaches 3 once the first two levels are solved.
            Assert.True(DesktopProcess.WaitFor(() => SavedLevelComplete(prefs) >= 3, 150_000), $"progress stayed at {SavedLevelComplete(prefs)}\n{log}");
            // The wait ends at 3 or more; this second read demands exactly 3, the level after the
            // two solved ones.
            Assert.Equal(3, SavedLevelComplete(prefs));
        }
        finally
        {
            // The frame limit is far beyond what the test needs, so the game is normally still
            // running here. Waiting after the kill lets it let go of its files before Dispose
            // deletes the folder.
            if (!p.HasExited)
            {
                p.Kill();
                p.WaitForExit(10_000);
            }
        }
    }

    [DisplayFact]
    public void A_level_screenshot_shows_the_board_on_the_ground_of_its_island()
    {
        string shot = Path.Combine(_dir, "level40.png");
        using Process p = DesktopProcess.Start(_dir, "--scene", "40", "--frames", "150", "--screenshot", shot, "--prefs-dir", Path.Combine(_dir, "prefs"), "--fixed-step");
        // Reading to the end before waiting keeps a full pipe from stalling the game.
        string err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the executable did not finish its frames");
        Assert.True(p.ExitCode == 0, err);
        Assert.Contains("Scene 'Level40' (build index 40) started.", err);

        Raylib_cs.Image image = Raylib_cs.Raylib.LoadImage(shot);
        try
        {
            Assert.True(image.Width > 0, "the screenshot is not a readable PNG");

            // The desert's sand as the scene's light shows an upward-facing surface.
            Color sand = Lit(IslandTheme.Desert.Ground);
            int ground = 0, samples = 0;
            var colours = new HashSet<int>();
            for (int y = 0; y < image.Height; y += 4)
            {
                for (int x = 0; x < image.Width; x += 4)
                {
                    Raylib_cs.Color c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                    samples++;
                    // Keeps the top four bits of each channel, so near shades count once: (200,
                    // 100, 50) becomes 12, 6, 3, or 0xC63.
                    colours.Add(c.R / 16 << 8 | c.G / 16 << 4 | c.B / 16);
                    if (MathF.Abs(c.R / 255f - sand.R) < 0.05f && MathF.Abs(c.G / 255f - sand.G) < 0.05f && MathF.Abs(c.B / 255f - sand.B) < 0.05f)
                    {
                        ground++;
                    }
                }
            }

            Assert.True(ground > samples / 10, $"only {ground} of {samples} samples show the desert ground");
            Assert.True(colours.Count > 60, $"only {colours.Count} colours: the picture is nearly blank");

            // The board in the middle: its steel rails and wooden sleepers are there.
            Color rail = Lit(Palette.Rail), sleeper = Lit(Palette.Sleeper);
            int rails = 0, sleepers = 0;
            // Only the middle half of the height and middle two thirds of the width are searched,
            // at one pixel in four.
            for (int y = image.Height / 4; y < image.Height * 3 / 4; y += 2)
            {
                for (int x = image.Width / 6; x < image.Width * 5 / 6; x += 2)
                {
                    Raylib_cs.Color c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                    rails += Near(c, rail, 0.08f) ? 1 : 0;
                    sleepers += Near(c, sleeper, 0.08f) ? 1 : 0;
                }
            }

            Assert.True(rails > 100 && sleepers > 100, $"board pixels: {rails} rail, {sleepers} sleeper");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    // The level scenes' light: ambient plus the directional share on a surface facing up.
    private static Color Lit(Color c)
    {
        Vector3 light = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));
        // The negated direction points towards the light. Here the dot product is about 0.87, so k
        // is about 0.93.
        float k = 0.45f + 0.55f * MathF.Max(0, Vector3.Dot(Vector3.UnitY, -light));
        return new Color(c.R * k, c.G * k, c.B * k);
    }

    private static bool Near(Raylib_cs.Color c, Color e, float tolerance) =>
        MathF.Abs(c.R / 255f - e.R) < tolerance && MathF.Abs(c.G / 255f - e.G) < tolerance && MathF.Abs(c.B / 255f - e.B) < tolerance;

    private static int SavedLevelComplete(string prefsDir) => SavedPrefs.InFolder(prefsDir, "LevelComplete");
}
