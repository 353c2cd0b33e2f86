/*
 * Loads the menu scenes into a test host with a chosen story progress and checks which buttons are
 * open, where presses lead and how the buttons are laid out. Most tests go through Open, which
 * stores the progress before the scene loads so that the menu components find it on their first
 * frame. Levels are identified by build index, and the stored "LevelComplete" is the highest build
 * index that is open. The last tests build tiny scenes in code to run LevelManager and the arcade
 * counter on their own.
 */
using Railspin.Engine;
using Railspin.Game.Tests.Scenes;

namespace Railspin.Game.Tests.Menus;

/// <summary>The island picker and the four islands' level selects, on the real build list.</summary>
[Collection("GameStatics")]
public sealed class MenuTests
{
    /// <summary>Opens a menu scene with "LevelComplete" stored (or absent when null) and runs its first frame.</summary>
    private static LevelHost Open(string scene, int? levelComplete)
    {
        // The host is handed to the caller, who has to dispose it.
        var level = new LevelHost();
        // Null leaves the key absent rather than storing 0, because the picker and the level
        // select treat an absent key differently.
        if (levelComplete is int stored)
        {
            level.Runtime.Prefs.SetInt("LevelComplete", stored);
        }

        level.Host.LoadScene(scene);
        level.Host.Step();
        return level;
    }

    private static Button ButtonNamed(Runtime rt, string name) => rt.Find(name)!.GetComponent<Button>()!;

    /// <summary>
    /// Takes the buttons from the grid's children, in child order, and not from LevelManager's own
    /// array, so that a test can compare the two.
    /// </summary>
    private static Button[] LevelButtons(Runtime rt)
    {
        Transform grid = rt.FindObjectOfType<LevelManager>()!.Transform;
        var buttons = new Button[grid.ChildCount];
        for (int i = 0; i < buttons.Length; i++)
        {
            buttons[i] = grid.GetChild(i).GameObject.GetComponent<Button>()!;
        }

        return buttons;
    }

    // ------------------------------------------------------------------ island picker

    [Theory]
    [InlineData(null, false, false, false)] // never played: only the forest
    [InlineData(29, false, false, false)]
    [InlineData(30, true, false, false)]    // the desert opens two levels before its first level
    [InlineData(61, true, false, false)]
    [InlineData(62, true, true, false)]
    [InlineData(94, true, true, false)]
    [InlineData(95, true, true, true)]
    [InlineData(128, true, true, true)]
    public void Islands_open_as_the_story_progresses(int? stored, bool desert, bool ruins, bool snow)
    {
        using LevelHost level = Open("MainMenu", stored);
        Runtime rt = level.Runtime;
        // The picker counts absent progress as 0, while the level select counts it as 1.
        Assert.Equal(stored ?? 0, rt.FindObjectOfType<IslandLoad>()!._lvlCompleteCount);
        Assert.True(ButtonNamed(rt, "ForestIsland").Interactable);
        // The islands open at 30, 62 and 95. That is two below the first build index of the desert
        // (32) and of the ruins (64), but one below that of the snow (96).
        Assert.Equal(desert, ButtonNamed(rt, "DesertIsland").Interactable);
        Assert.Equal(ruins, ButtonNamed(rt, "RuinsIsland").Interactable);
        Assert.Equal(snow, ButtonNamed(rt, "SnowIsland").Interactable);

        // A locked island says so: a padlock and the level that opens it, in place of its range.
        foreach ((string island, bool open, string opener) in new[] { ("Desert", desert, "#28"), ("Ruins", ruins, "#60"), ("Snow", snow, "#93") })
        {
            GameObject note = ButtonNamed(rt, island + "Island").GameObject.Transform.Find(island + "IslandLocked")!.GameObject;
            Assert.Equal(!open, note.ActiveSelf);
            Assert.Equal(open, ButtonNamed(rt, island + "Island").GameObject.Transform.Find(island + "IslandLevels")!.GameObject.ActiveSelf);
            if (!open)
            {
                // The number is the caption of the level whose solving reaches the threshold. At
                // 30, build index 30 has just opened, so index 29 was solved, and captions run one
                // below the index: #28.
                Assert.Equal("Solve level " + opener, note.Transform.Find(island + "IslandLockedText")!.GameObject.GetComponent<Text>()!.Value);
            }
        }

        Assert.Empty(level.Errors);
        if (stored == null)
        {
            Assert.False(rt.Prefs.HasKey("LevelComplete")); // the picker only reads
        }
    }

    /// <summary>
    /// Runs with 128 stored, above the highest island threshold of 95, so all four buttons are
    /// open.
    /// </summary>
    [Theory]
    [InlineData("ForestIsland", "ForestMenu")]
    [InlineData("DesertIsland", "DesertMenu")]
    [InlineData("RuinsIsland", "RuinsMenu")]
    [InlineData("SnowIsland", "SnowtimeMenu")]
    public void An_open_island_button_opens_its_level_menu(string button, string menu)
    {
        using LevelHost level = Open("MainMenu", 128);
        level.Host.Press(ButtonNamed(level.Runtime, button));
        level.Host.Step();
        Assert.Equal(menu, level.Runtime.Scenes.ActiveScene.Name);
        Assert.Empty(level.Errors);
    }

    [Fact]
    public void A_locked_island_button_does_nothing_and_back_goes_to_the_start_scene()
    {
        using LevelHost level = Open("MainMenu", 12);
        // Stored progress of 12 is below the desert's threshold of 30.
        level.Host.Press(ButtonNamed(level.Runtime, "DesertIsland"));
        // A scene asked for by a press is active after the next step, so checking without this
        // step would prove nothing.
        level.Host.Step();
        Assert.Equal("MainMenu", level.Runtime.Scenes.ActiveScene.Name);

        level.Host.Press(ButtonNamed(level.Runtime, "BackButton"));
        level.Host.Step();
        Assert.Equal(0, level.Runtime.Scenes.ActiveScene.BuildIndex);
    }

    /// <summary>
    /// The picker has to match its island menus by exact name. The cases include scenes that exist
    /// but are not island menus, a menu name in the wrong case and an empty name.
    /// </summary>
    [Theory]
    [InlineData("MainMenu")]
    [InlineData("StartMenu")]
    [InlineData("forestmenu")]
    [InlineData("ArcLvlDesert")]
    [InlineData("")]
    public void Opening_a_menu_by_any_other_name_does_nothing_and_reports_nothing(string name)
    {
        using LevelHost level = Open("MainMenu", 128);
        // Counted after the menu has opened, so lines logged while loading do not matter and a
        // single new line of any level fails the test.
        int logged = level.Host.Log.Lines.Count;
        IslandLoad picker = level.Runtime.FindObjectOfType<IslandLoad>()!;
        picker.levelMenuLoad(name);
        level.Host.Step();
        Assert.Equal("MainMenu", level.Runtime.Scenes.ActiveScene.Name);
        Assert.Same(picker, level.Runtime.FindObjectOfType<IslandLoad>()); // not even reloaded
        Assert.Equal(logged, level.Host.Log.Lines.Count);
    }

    // ------------------------------------------------------------------ level select

    [Theory]
    [InlineData("ForestMenu", null, 31, 1)]    // a fresh installation: the first level only
    [InlineData("ForestMenu", 31, 31, 31)]
    [InlineData("DesertMenu", 30, 32, 0)]      // the island is open but none of its levels is
    [InlineData("DesertMenu", 32, 32, 1)]
    [InlineData("DesertMenu", 40, 32, 9)]
    [InlineData("RuinsMenu", 63, 32, 0)]
    [InlineData("RuinsMenu", 95, 32, 32)]
    [InlineData("SnowtimeMenu", 96, 32, 1)]
    [InlineData("SnowtimeMenu", 128, 32, 32)]  // every story level solved
    public void A_level_button_opens_exactly_when_its_level_is_unlocked(string menu, int? stored, int levels, int open)
    {
        using LevelHost level = Open(menu, stored);
        Runtime rt = level.Runtime;
        LevelManager manager = rt.FindObjectOfType<LevelManager>()!;
        Assert.Equal(menu, manager._sceneName);
        Assert.Equal(levels, manager.levelsCount);
        Assert.Equal(stored ?? 1, manager.levelComplete);
        // Unlike the picker, a level menu opened without stored progress writes the starting value
        // of 1.
        Assert.Equal(stored ?? 1, rt.Prefs.GetInt("LevelComplete"));

        Button[] buttons = LevelButtons(rt);
        Assert.Equal(levels, buttons.Length);
        Assert.Equal(levels, manager.levels.Length);
        // The open count is the stored value minus the island's first build index plus 1, kept
        // between 0 and the number of buttons. Desert at 40 gives 40 - 32 + 1 = 9, ruins at 63
        // gives 63 - 64 + 1 = 0, and snow at 128 gives 33, cut to 32.
        for (int i = 0; i < levels; i++)
        {
            // The manager's array has to follow the grid's child order, or a position would stand
            // for a different level than the one the player sees there.
            Assert.Same(buttons[i], manager.levels[i]);
            Assert.True(buttons[i].Interactable == i < open, $"{menu} button {i}: expected {(i < open ? "open" : "locked")}");
        }
    }

    /// <summary>
    /// The build index is the island's first index plus the button's position. The first indexes
    /// are 1, 32, 64 and 96, so position 31 in the ruins loads 64 + 31 = 95.
    /// </summary>
    [Theory]
    [InlineData("ForestMenu", 0, 1)]
    [InlineData("ForestMenu", 30, 31)]
    [InlineData("DesertMenu", 0, 32)]
    [InlineData("RuinsMenu", 31, 95)]
    [InlineData("SnowtimeMenu", 31, 127)]
    public void Pressing_an_open_level_button_loads_its_level(string menu, int position, int buildIndex)
    {
        using LevelHost level = Open(menu, 128);
        Button button = LevelButtons(level.Runtime)[position];

        // The button shows the number the level itself shows in its "#n/126" label.
        string caption = button.GameObject.Transform.GetChild(0).GameObject.GetComponent<Text>()!.Value;
        // Build index 1 is captioned 0 and build index 127 is captioned 126.
        Assert.Equal((buildIndex - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), caption);

        level.Host.Press(button);
        level.Host.Step();
        Assert.Equal(buildIndex, level.Runtime.Scenes.ActiveScene.BuildIndex);
    }

    [Fact]
    public void A_locked_level_button_does_nothing_and_back_goes_to_the_island_picker()
    {
        using LevelHost level = Open("DesertMenu", 32);
        // With 32 stored only the first desert button is open, so position 1, build index 33, is
        // the nearest locked one.
        level.Host.Press(LevelButtons(level.Runtime)[1]);
        level.Host.Step();
        Assert.Equal("DesertMenu", level.Runtime.Scenes.ActiveScene.Name);

        level.Host.Press(ButtonNamed(level.Runtime, "BackButton"));
        level.Host.Step();
        Assert.Equal("MainMenu", level.Runtime.Scenes.ActiveScene.Name);
        Assert.Empty(level.Errors);
    }

    [Theory]
    [InlineData("MainMenu")]
    [InlineData("ForestMenu")]
    [InlineData("DesertMenu")]
    [InlineData("RuinsMenu")]
    [InlineData("SnowtimeMenu")]
    public void Every_button_fits_the_canvas_with_a_full_touch_target_and_none_overlap(string menu)
    {
        using LevelHost level = Open(menu, 128);
        var buttons = new List<Button>();
        level.Runtime.FindObjectsOfType(buttons);
        // The picker has four islands and a back button. Without this floor, a search that found
        // nothing would pass the loop below without checking anything.
        Assert.True(buttons.Count >= 5);
        var rects = new List<UiRect>();
        foreach (Button b in buttons)
        {
            UiRect r = b.GameObject.GetComponent<RectTransform>()!.GetRect();
            Assert.True(r.Width >= 120 && r.Height >= 120, $"{b.GameObject.Name} is {r.Width} × {r.Height}");
            // Edges may touch the border of the 1080 by 1920 canvas: a button from X 960 with a
            // width of 120 ends at 1080 and passes.
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= 1080 && r.Y + r.Height <= 1920, $"{b.GameObject.Name} leaves the canvas: {r}");
            // Each button is compared with those already accepted, which covers every pair once
            // and keeps a button from being compared with itself.
            foreach (UiRect other in rects)
            {
                // Two rectangles overlap only if their spans cross on both axes. The comparisons
                // are strict, so buttons that merely share an edge pass.
                bool overlap = r.X < other.X + other.Width && other.X < r.X + r.Width && r.Y < other.Y + other.Height && other.Y < r.Y + r.Height;
                Assert.False(overlap, $"{b.GameObject.Name} overlaps another button");
            }

            rects.Add(r);
        }
    }

    // ------------------------------------------------------------------ the components on their own

    [Fact]
    public void Outside_an_island_menu_the_level_buttons_stay_as_the_scene_made_them()
    {
        using var level = new LevelHost();
        // Enough progress to open every button in an island menu, so a first button that stays
        // locked shows that LevelManager left it alone.
        level.Runtime.Prefs.SetInt("LevelComplete", 128);
        LevelManager? manager = null;
        level.Host.LoadScene("Elsewhere", rt =>
        {
            GameObject list = rt.CreateObject("Slots");
            list.CreateChild("a");
            list.CreateChild("b");
            GameObject grid = rt.CreateObject("Levels");
            grid.CreateChild("first").AddComponent<Button>().Interactable = false;
            grid.CreateChild("second").AddComponent<Button>();
            manager = grid.AddComponent<LevelManager>();
            manager.forestLevels = list;
        });
        level.Host.Step();

        // The scene's name is not one of the island menus, yet the manager still has to collect
        // the grid's buttons; only their locking is skipped.
        Assert.Equal(2, manager!.levelsCount);
        Assert.False(manager.levels[0]!.Interactable);
        Assert.True(manager.levels[1]!.Interactable);

        // From this scene NextLevel leads to build index 1, although 128 is stored.
        manager.NextLevel();
        level.Host.Step();
        Assert.Equal(1, level.Runtime.Scenes.ActiveScene.BuildIndex);
    }

    [Theory]
    [InlineData(null, "0")] // never set up: 0, and nothing is stored
    [InlineData(7, "7")]
    [InlineData(100, "100")]
    public void The_arcade_counter_shows_the_stored_arcade_level(int? stored, string shown)
    {
        using var level = new LevelHost();
        if (stored is int value)
        {
            level.Runtime.Prefs.SetInt("CurentInfinityName", value);
        }

        Text? label = null;
        level.Host.LoadScene("Counter", rt =>
        {
            GameObject go = rt.CreateObject("LvlCount");
            label = go.AddComponent<Text>();
            // A text the assertions never expect, so an expected 0 can only appear if the
            // component has written it.
            label.Value = "-";
            go.AddComponent<EntityCountLvlElement>().LvlCount = label;
        });
        level.Host.Step();

        Assert.Equal(shown, label!.Value);
        Assert.Equal(stored != null, level.Runtime.Prefs.HasKey("CurentInfinityName"));
    }
}
