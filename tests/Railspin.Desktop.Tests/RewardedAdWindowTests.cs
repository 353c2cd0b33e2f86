using System.Diagnostics;
using System.Numerics;
using Railspin.Engine;
using Railspin.Engine.Hosting;
using Railspin.Game;
using Railspin.Game.Scenes;

namespace Railspin.Desktop.Tests;

/// <summary>
/// A player out of keys watches the house advertisement in the real window (under Xvfb in CI):
/// the key button offers it, it shows with its countdown, the reward comes, the close button ends
/// it and the keys are back at 5. Screenshots of each step (F12, the game's own) are kept in
/// <see cref="ShotsFolder"/>. The game runs on the real clock: the countdown is real time.
/// </summary>
public sealed class RewardedAdWindowTests(OwnDisplay display) : IClassFixture<OwnDisplay>, IDisposable
{
    private readonly OwnDisplay _display = display.Use();

    public static readonly string ShotsFolder = Path.Combine(AppContext.BaseDirectory, "shots", "rewarded-ad");

    private readonly string _dir = Directory.CreateTempSubdirectory("railspin-ad-window").FullName;
    private GameLog _err = new();

    public void Dispose() => DesktopProcess.DeleteScratch(_dir);

    [DisplayFact]
    public void A_player_out_of_keys_watches_the_ad_to_its_end_and_has_five_keys_again()
    {
        (Vector2 hint, Vector2 watch, Vector2 close) = Layout();
        string prefs = Path.Combine(_dir, "prefs");
        Directory.CreateDirectory(prefs);
        File.WriteAllText(Path.Combine(prefs, PreferenceStore.FileName),
            "# railspin preferences 1\nAnalitics=1\nAudience_list=0\nHintKeys=0\nLevelComplete=1\nNPA=0\n# end\n");
        string pictures = Path.Combine(_dir, "pictures");
        Directory.CreateDirectory(Path.Combine(_dir, "config"));
        File.WriteAllText(Path.Combine(_dir, "config", "user-dirs.dirs"), $"XDG_PICTURES_DIR=\"{pictures}\"\n");
        Directory.CreateDirectory(ShotsFolder);

        using Process p = DesktopProcess.Start(_dir, "--scene", "1", "--prefs-dir", prefs, "--seed", "3", "--frames", "100000");
        _err = GameLog.Follow(p);
        try
        {
            Assert.True(DesktopProcess.WaitFor(() => Logged("Rewarded ad loaded with response : "), 60_000), "no advertisement loaded:\n" + Log());
            string window = Xdo.FindWindow(p);
            Assert.False(string.IsNullOrEmpty(window), "no window named Railspin");

            Assert.True(Xdo.ClickUntil(window, hint, () => Logged("the key button shows the rewarded ad panel (Offer)")), "the key button offered nothing:\n" + Log());
            // The level's fade-in takes a fixed number of frames, so on a busy machine it can still
            // darken the picture seconds after the start: the offer is pictured once it is over.
            string offer = Screenshot(window, "1-offer.png");
            for (var clock = Stopwatch.StartNew(); !WatchButtonSeen(offer, watch) && clock.ElapsedMilliseconds < 30_000;)
            {
                offer = Screenshot(window, "1-offer.png");
            }

            Assert.True(Xdo.ClickUntil(window, watch, () => Logged("House ad shown: reward after 5 s.")), "the ad did not show:\n" + Log());
            var countdownClock = Stopwatch.StartNew();
            string countdown = Screenshot(window, "2-countdown.png");
            Assert.False(Logged("Rewarded ad reward the user(change button color): "), "rewarded before the countdown ran out");

            // The reward comes when the five seconds have run out on the real clock, not before.
            Assert.True(DesktopProcess.WaitFor(() => Logged("Rewarded ad reward the user(change button color): "), 30_000), "no reward:\n" + Log());
            Assert.True(countdownClock.ElapsedMilliseconds > 4_000, $"rewarded {countdownClock.ElapsedMilliseconds} ms after the ad was seen to show");
            string earned = Screenshot(window, "3-earned.png");
            Assert.True(Xdo.ClickUntil(window, close, () => Logged("Rewarded Ad full screen content closed.")), "the ad did not close:\n" + Log());
            Assert.True(Logged("House ad closed after its reward."));
            Assert.True(DesktopProcess.WaitFor(() => Logged("Rewarded ad loaded with response : { response house-2"), 30_000), "no second load:\n" + Log());
            Assert.True(DesktopProcess.WaitFor(() => StoredKeys(prefs) == 5, 10_000), "keys stored: " + StoredKeys(prefs));
            string after = Screenshot(window, "4-after.png");

            // What the pictures show: the offer's plate over the level, the advertisement's dark
            // backdrop with its gold badge and the island picture, and the level again afterwards.
            Color backdrop = Color.FromHex("#0E1620");
            using (var shot = new Png(offer))
            {
                Color seen = WatchButtonColour(shot, watch);
                Assert.True(WatchButtonSeen(offer, watch), $"no watch button in the offer: {seen}");
            }

            using (var shot = new Png(countdown))
            {
                Assert.True(Png.Near(shot.At(270, 900), backdrop, 0.04f), "no advertisement backdrop");
                Assert.True(Png.Near(shot.At(40, 55), Railspin.Game.Looks.Palette.Gold, 0.1f), "no Ad badge");
                Assert.True(Png.Near(shot.At(52, 345), Color.FromHex("#3E8FC7"), 0.1f), "no picture in the advertisement");
            }

            using (var shot = new Png(earned))
            {
                Assert.True(Png.Near(shot.At(270, 900), backdrop, 0.04f));
            }

            using (var shot = new Png(after))
            {
                Assert.False(Png.Near(shot.At(270, 900), backdrop, 0.04f), "the advertisement is still on screen");
            }

            Assert.DoesNotContain("[error]", Log());
        }
        finally
        {
            if (!p.HasExited)
            {
                p.Kill();
                p.WaitForExit(10_000);
            }
        }
    }

    /// <summary>
    /// Beside its caption, the watch button shows the forest's orange (highlighted under the
    /// pointer, so its hue rather than its exact shade).
    /// </summary>
    private static bool WatchButtonSeen(string picture, Vector2 watch)
    {
        using var shot = new Png(picture);
        Color seen = WatchButtonColour(shot, watch);
        return seen.R > 1.3f * seen.G && seen.G > 1.5f * seen.B && seen.R > 0.4f;
    }

    private static Color WatchButtonColour(Png shot, Vector2 watch) => shot.At((int)watch.X + 115, (int)watch.Y - 20);

    /// <summary>The key button, the watch button and the advertisement's close button in a 540 × 960 window.</summary>
    private static (Vector2 Hint, Vector2 Watch, Vector2 Close) Layout()
    {
        using IDisposable statics = SharedGameState.Hold();
        using var host = new HeadlessHost(new HeadlessOptions
        {
            ScreenWidth = HostOptions.DefaultWidth,
            ScreenHeight = HostOptions.DefaultHeight,
            BuildList = GameScenes.CreateBuildList(),
            Resources = TextResources.BesideAssembly(AppContext.BaseDirectory),
        });
        Runtime rt = host.Runtime;
        rt.Prefs.SetInt("HintKeys", 0);
        host.LoadScene(1);
        host.Step();
        var house = (HouseAdService)rt.App.Ads;
        Assert.True(house.Settle(TimeSpan.FromSeconds(30)));
        host.Step();
        Button hint = rt.Find("HintButton")!.GetComponent<Button>()!;
        host.Press(hint);
        Button watch = rt.Find("WatchButton")!.GetComponent<Button>()!;
        Vector2 watchAt = rt.ScreenCenterOf(watch.GameObject.GetComponent<RectTransform>()!);
        host.Press(watch);
        Vector2 closeAt = rt.ScreenCenterOf(house.Screen!.CloseButton.GameObject.GetComponent<RectTransform>()!);
        GameManager.state = GameState.Playing;
        return (rt.ScreenCenterOf(hint.GameObject.GetComponent<RectTransform>()!), watchAt, closeAt);
    }

    private bool Logged(string text) => _err.Contains(text);

    private string Log() => _err.ToString();

    private static int StoredKeys(string prefsDir) => SavedPrefs.InFolder(prefsDir, "HintKeys", missing: -1);

    /// <summary>Has the game write a screenshot (F12) and keeps a copy under <see cref="ShotsFolder"/>.</summary>
    private string Screenshot(string window, string name)
    {
        Xdo.Tool("windowfocus", "--sync", window);
        string path = Xdo.Picture(window, _err).Path;
        string kept = Path.Combine(ShotsFolder, name);
        File.Copy(path, kept, overwrite: true);
        return kept;
    }
}
