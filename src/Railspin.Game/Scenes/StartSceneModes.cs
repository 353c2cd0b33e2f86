/*
 * Wires the start menu's mode buttons to the run state kept by EndlessRun. The endless button goes
 * through Open, which fills the hidden seed panel, and then Play, which settles on a seed, stores
 * it, starts the run and loads the scene. The daily button skips the panel, and the workshop
 * button just loads its scene. In both runs the state must be set before LoadScene, because the
 * scene name carries no seed or day. The returned SeedPanelParts gives access to the widgets
 * without searching for them.
 */
using System.Numerics;
using Railspin.Engine;
using Railspin.Game.Generation;
using Railspin.Game.Looks;

namespace Railspin.Game.Scenes;

/// <summary>The parts of the endless run's seed panel that tests drive.</summary>
public sealed class SeedPanelParts
{
    public required GameObject Panel { get; init; }

    public required TextEntry Seed { get; init; }

    public required Button Play { get; init; }

    public required Button NewSeed { get; init; }

    public required Button Close { get; init; }

    public required Button EndlessButton { get; init; }

    public required Button DailyButton { get; init; }
}

/// <summary>
/// The start scene's generated boards: "Endless" opens a panel with the run's seed (a fresh one,
/// which can be typed over) and starts the run; "Daily board" plays the board of the day; "Workshop" opens the board editor.
/// </summary>
public static class StartSceneModes
{
    public static SeedPanelParts Add(Runtime rt, GameObject menuCanvas, IslandTheme theme)
    {
        Button endless = UiStyle.LocalizedButton(rt, menuCanvas, "EndlessButton", UiStyle.BottomCenter, new Vector2(-350, 750), new Vector2(330, 120),
            IslandTheme.Snow.Accent, Icons.Reset, "menu_endless", 44f);
        Button daily = UiStyle.LocalizedButton(rt, menuCanvas, "DailyButton", UiStyle.BottomCenter, new Vector2(0, 750), new Vector2(330, 120),
            IslandTheme.Ruins.Accent, Icons.Star, "menu_daily", 40f);
        Button workshop = UiStyle.LocalizedButton(rt, menuCanvas, "WorkshopButton", UiStyle.BottomCenter, new Vector2(350, 750), new Vector2(330, 120),
            IslandTheme.Desert.Accent, Icons.Gear, "menu_workshop", 44f);
        workshop.OnClick.AddListener(() => rt.Scenes.LoadScene(WorkshopScenes.WorkshopSceneName));

        GameObject canvas = UiStyle.Canvas(rt, "SeedCanvas", 30);
        // At 4000 by 4000 the panel reaches far past the 820 by 760 plate, so its dimming colour
        // covers the menu around the plate too.
        GameObject panel = Ui.Element(rt, "SeedPanel", canvas, UiStyle.Center, Vector2.Zero, new Vector2(4000, 4000));
        Image dim = panel.AddComponent<Image>();
        dim.Color = LevelInterface.PauseDim;
        StackedPanel.OptIn(panel);
        UiStyle.Panel(rt, panel, "SeedPlate", UiStyle.Center, Vector2.Zero, new Vector2(820, 760), LevelInterface.PausePlate, 70f);
        UiStyle.LocalizedLabel(rt, panel, "SeedTitle", UiStyle.Center, new Vector2(0, 270), new Vector2(760, 130), "menu_endless", 96f);
        UiStyle.LocalizedLabel(rt, panel, "SeedCaption", UiStyle.Center, new Vector2(0, 150), new Vector2(760, 70), "endless_seed_caption", 44f);
        UiStyle.Panel(rt, panel, "SeedBox", UiStyle.Center, new Vector2(0, 50), new Vector2(560, 110), new Color(0.08f, 0.1f, 0.13f, 0.9f), 30f);
        Text seedText = UiStyle.Label(rt, panel, "SeedValue", UiStyle.Center, new Vector2(0, 50), new Vector2(540, 100), "", 64f);
        TextEntry entry = seedText.GameObject.AddComponent<TextEntry>();
        entry.text = seedText;
        // Nine digits give at most 999,999,999, which fits an int (up to 2,147,483,647); a tenth
        // digit could overflow it.
        entry.maxLength = 9;
        // Only ASCII digits pass, so a sign, a space or another script's digits cannot be typed
        // into the seed.
        entry.Accepts = c => c is >= '0' and <= '9';

        Button play = UiStyle.LocalizedButton(rt, panel, "SeedPlay", UiStyle.Center, new Vector2(0, -100), new Vector2(560, 130),
            theme.Accent, Icons.Play, "menu_play", 64f);
        Button fresh = UiStyle.LocalizedButton(rt, panel, "SeedNew", UiStyle.Center, new Vector2(-140, -260), new Vector2(400, 110),
            IslandTheme.Desert.Accent, Icons.Reset, "endless_new_seed", 46f);
        Button close = UiStyle.LocalizedButton(rt, panel, "SeedClose", UiStyle.Center, new Vector2(250, -260), new Vector2(280, 110),
            Palette.UiPanel, Icons.Close, "menu_back", 46f);
        panel.SetActive(false);

        void Open()
        {
            int last = rt.Prefs.GetInt(EndlessRun.LastSeedKey);
            // A stored seed of 4711 is offered again as 4711; zero or less counts as no stored
            // seed, and a new one is drawn.
            entry.SetValue(EndlessRun.Number(last > 0 ? last : EndlessRun.NewSeed(rt.Random)));
            panel.SetActive(true);
        }

        void Play(string typed)
        {
            // Both routes into Play, the button and Enter, meet this check, so a submission while
            // the panel is hidden cannot start a run.
            if (!panel.ActiveSelf)
            {
                return;
            }

            // Text that ParseSeed turns into null gets a random seed instead of an error.
            // Whichever seed results is stored, so Open offers the one really played.
            int seed = EndlessBoards.ParseSeed(typed) ?? EndlessRun.NewSeed(rt.Random);
            rt.Prefs.SetInt(EndlessRun.LastSeedKey, seed);
            // The run goes on at a board of this seed left unsolved.
            EndlessRun.Of(rt).Start(seed, BoardResume.StoredEndlessBoard(rt, seed));
            rt.Scenes.LoadScene(EndlessScenes.EndlessSceneName);
        }

        endless.OnClick.AddListener(Open);
        play.OnClick.AddListener(() => Play(entry.value));
        // Enter plays the typed seed, unless the keyboard's focus is on one of the buttons (Enter presses that one).
        entry.Submitted += typed =>
        {
            // The pattern also holds when the menu canvas has no KeyboardFocus at all, so Enter
            // then plays the seed.
            if (menuCanvas.GetComponent<KeyboardFocus>() is not { HadFocusAtKeys: true })
            {
                Play(typed);
            }
        };
        // Drawing a new seed changes just the text; the stored seed stays as it was until Play.
        fresh.OnClick.AddListener(() => entry.SetValue(EndlessRun.Number(EndlessRun.NewSeed(rt.Random))));
        close.OnClick.AddListener(() => panel.SetActive(false));
        EscapeClose.On(panel, close);
        daily.OnClick.AddListener(() =>
        {
            EndlessRun run = EndlessRun.Of(rt);
            run.StartDaily(run.Today());
            rt.Scenes.LoadScene(EndlessScenes.DailySceneName);
        });
        // The tagged object may be missing, in which case null is passed as the audio source. This
        // covers the seed canvas, not the three buttons on the menu canvas.
        GameAudioContent.Clicks(rt, canvas, rt.FindWithTag(Rotation.SfxTag)?.GetComponent<AudioSource>());

        return new SeedPanelParts
        {
            Panel = panel,
            Seed = entry,
            Play = play,
            NewSeed = fresh,
            Close = close,
            EndlessButton = endless,
            DailyButton = daily,
        };
    }
}
