/*
 * Checks which panel a press of Esc closes, and that Esc pauses, leaves or does nothing once no
 * panel is left. The tests open panels by pressing the visible buttons through Shown, send Esc
 * through the helper that also steps a frame, and read the result from Open, the active scene and
 * the game state. The workshop tests point the app's data path at a temporary folder before they
 * touch the board store. Statics are reset around each test, since game state is shared between
 * hosts.
 */
using Railspin.Engine;
using Railspin.Game.Scenes;
using Railspin.Game.Tests.Scenes;
using Railspin.Game.Workshop;

namespace Railspin.Game.Tests.Comfort;

/// <summary>Esc closes the panel on top, one panel a press, and only then keeps its meaning (pause, back); the save panel by keys.</summary>
[Collection("GameStatics")]
public sealed class PanelEscapeTests : IDisposable
{
    public PanelEscapeTests() => GameEvents.ResetStatics();

    public void Dispose() => GameEvents.ResetStatics();

    /// <summary>
    /// Exactly one active object may have the name: a hidden button or two visible ones of the same
    /// name make Single throw, so a test cannot press the wrong one.
    /// </summary>
    private static Button Shown(LevelHost level, string name) =>
        level.Runtime.Objects.Single(o => o.Name == name && o.ActiveInHierarchy).GetComponent<Button>()!;

    /// <summary>
    /// Looks only at whether the object is active, so a panel lying under another one still counts
    /// as open. The stack cases rely on this when they list the pause panel after the options
    /// close.
    /// </summary>
    private static bool Open(LevelHost level, string panel) => level.Runtime.Objects.Any(o => o.Name == panel && o.ActiveInHierarchy);

    private static void Esc(LevelHost level)
    {
        level.Host.Key(Key.Escape);
        level.Host.Step(); // a scene load asked for by Esc happens here
    }

    /// <summary>
    /// Each case: the scene, the buttons that open the panels (the last one on top), and after each
    /// Esc the panels still open and the game state. The last Esc meets no panel and keeps its meaning.
    /// </summary>
    public static TheoryData<string, string, string[], string[][], GameState[]> Stacks() => new()
    {
        { "options on the title", "Start", new[] { "OptionsButton" }, new[] { Array.Empty<string>(), Array.Empty<string>() },
            new[] { GameState.Playing, GameState.Playing } },
        { "privacy choices over the options", "Start", new[] { "OptionsButton", "ConsentSettingsButton" },
            new[] { new[] { "Options_Menu" }, Array.Empty<string>() }, new[] { GameState.Playing, GameState.Playing } },
        { "the endless seed", "Start", new[] { "EndlessButton" }, new[] { Array.Empty<string>() }, new[] { GameState.Playing } },
        { "options over the pause panel", "1", new[] { "PauseButton", "OptionsButton" },
            new[] { new[] { LevelInterface.PausePanelName }, Array.Empty<string>(), new[] { LevelInterface.PausePanelName } },
            new[] { GameState.Pause, GameState.Playing, GameState.Pause } },
        { "the key offer", "1", new[] { "HintButton" }, new[] { Array.Empty<string>(), new[] { LevelInterface.PausePanelName } },
            new[] { GameState.Playing, GameState.Pause } },
    };

    /// <summary>
    /// The two result arrays run in step, one entry for each Esc, so a new case needs them equally
    /// long. A scene given as a number is a level: "1" opens Level1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stacks))]
    public void Esc_closes_the_top_panel_only_then_pauses_or_does_nothing(string what, string scene, string[] opens, string[][] openAfter,
        GameState[] stateAfter)
    {
        using LevelHost level = int.TryParse(scene, out int index)
            ? LevelHost.OnScene(LevelName(index), ("NPA", 0), ("HintKeys", 0))
            : LevelHost.OnScene(scene, ("NPA", 0), ("HintKeys", 0));
        // Open panels are reported in the order of this array, so a case that expects two at once
        // must list them in this order. A panel missing here would go unnoticed.
        string[] panels = { OptionsPanelContent.PanelName, ConsentPanels.SettingsName, "SeedPanel", RewardedAdContent.OfferPanelName, LevelInterface.PausePanelName };
        foreach (string button in opens)
        {
            level.Host.Press(Shown(level, button));
            // A step after each press, before the next button is looked up among the visible ones.
            level.Host.Step();
        }

        Assert.True(panels.Count(p => Open(level, p)) >= 1, what);
        string sceneBefore = level.Runtime.Scenes.ActiveScene.Name;
        for (int i = 0; i < openAfter.Length; i++)
        {
            // In the case of options over the pause panel, the first Esc leaves the pause panel
            // and the state Pause, the second closes it and returns to Playing, and the third
            // finds nothing open and pauses again.
            Esc(level);
            Assert.Equal(openAfter[i], panels.Where(p => Open(level, p)).ToArray());
            Assert.Equal(stateAfter[i], GameManager.state);
        }

        Assert.Equal(sceneBefore, level.Runtime.Scenes.ActiveScene.Name); // the title has no way back; a level pauses
        Assert.Empty(level.Errors);
    }

    private static string LevelName(int buildIndex) => "Level" + buildIndex;

    /// <summary>
    /// No answer is passed to OnScene here, unlike in the other title tests, so the question comes
    /// up. Esc must neither close it nor store an answer, which is why the key has to be absent at
    /// the end.
    /// </summary>
    [Fact]
    public void The_first_start_question_is_not_answered_by_Esc()
    {
        using LevelHost level = LevelHost.OnScene("Start");
        Assert.True(Open(level, ConsentPanels.FirstRunName));
        Esc(level);
        Assert.True(Open(level, ConsentPanels.FirstRunName));

        level.Host.Press(Shown(level, "ChooseButton"));
        level.Host.Step();
        Esc(level); // the switches' panel, opened from the question, needs Done too
        Assert.True(Open(level, ConsentPanels.SettingsName));
        Assert.False(level.Runtime.Prefs.HasKey("NPA"));
    }

    [Fact]
    public void In_the_workshop_Esc_closes_the_save_panel_then_the_list_and_only_then_leaves()
    {
        using var dir = new TempDir();
        using var level = new LevelHost();
        // Set before the store is first asked for, so the boards go into the temporary folder. The
        // host is declared after the folder and is therefore disposed before the folder is
        // deleted.
        level.Runtime.App.DataPath = dir.Path;
        WorkshopStore store = WorkshopSession.Store(level.Runtime);
        // The saved board gives the list a row to rename, and the null result is checked as the
        // sign that saving worked.
        Assert.Null(store.Save("Loop", WorkshopCheck.Check(WorkshopScenes.Sample())));
        WorkshopSession.Of(level.Runtime).Draft = WorkshopScenes.Sample();
        level.Host.LoadScene(WorkshopScenes.WorkshopSceneName);
        level.Host.Step(2);

        level.Host.Press(Shown(level, "SaveButton"));
        Assert.True(Open(level, "SavePanel"));
        Esc(level);
        Assert.False(Open(level, "SavePanel"));
        // Two more steps give a scene change wrongly asked for by the same Esc time to happen, so
        // the check below would catch it.
        level.Host.Step(2);
        Assert.Equal(WorkshopScenes.WorkshopSceneName, level.Runtime.Scenes.ActiveScene.Name);

        // The rename panel over the list: one Esc each.
        level.Host.Press(Shown(level, "BoardsButton"));
        level.Host.Press(Shown(level, "BoardRename"));
        Assert.True(Open(level, "SavePanel") && Open(level, "BoardsPanel"));
        Esc(level);
        Assert.False(Open(level, "SavePanel"));
        Assert.True(Open(level, "BoardsPanel"));
        Esc(level);
        Assert.False(Open(level, "BoardsPanel"));
        level.Host.Step(2);
        Assert.Equal(WorkshopScenes.WorkshopSceneName, level.Runtime.Scenes.ActiveScene.Name);

        Esc(level); // nothing open: back to the start
        Assert.Equal(0, level.Runtime.Scenes.ActiveScene.BuildIndex);
        Assert.Single(store.List()); // nothing was saved or renamed on the way
        Assert.Empty(level.Errors);
    }

    [Fact]
    public void The_save_panel_is_worked_by_keys_Tab_to_its_buttons_Enter_presses_and_Enter_in_the_name_saves()
    {
        using var dir = new TempDir();
        using var level = new LevelHost();
        level.Runtime.App.DataPath = dir.Path;
        WorkshopSession.Of(level.Runtime).Draft = WorkshopScenes.Sample();
        level.Host.LoadScene(WorkshopScenes.WorkshopSceneName);
        level.Host.Step(2);
        level.Host.Press(Shown(level, "SaveButton"));
        // The focus is taken from the save panel's own canvas by name, not as whichever
        // KeyboardFocus the scene yields first.
        KeyboardFocus focus = level.Runtime.Objects.Single(o => o.Name == "SaveCanvas").GetComponent<KeyboardFocus>()!;

        // Tab goes through the panel's buttons only (the dim covers the bench), in reading order, and round.
        var seen = new List<string>();
        // Three presses over two buttons, so the third shows the way round; Shift+Tab then goes
        // back round from SaveConfirm to SaveCancel.
        for (int i = 0; i < 3; i++)
        {
            level.Host.Key(Key.Tab);
            seen.Add(focus.Focused!.GameObject.Name);
        }

        Assert.Equal(new[] { "SaveConfirm", "SaveCancel", "SaveConfirm" }, seen);
        level.Host.Key(Key.Tab, Key.LeftShift);
        Assert.Equal("SaveCancel", focus.Focused!.GameObject.Name);
        Assert.True(Open(level, "SavePanel"));
        // Enter belongs to the chosen button, here Cancel: the panel closes and the store stays
        // empty, which shows that the name field did not save on the same key.
        level.Host.Key(Key.Enter);
        Assert.False(Open(level, "SavePanel"));
        Assert.Empty(WorkshopSession.Store(level.Runtime).List());
        level.Host.Step(2);

        // Open again: no button chosen, so Enter in the name saves.
        level.Host.Press(Shown(level, "SaveButton"));
        Assert.Null(focus.Focused);
        level.Runtime.Input.TypeText("Keys");
        // The typed text is taken in during this step, so the name is complete before Enter saves
        // it.
        level.Host.Step();
        level.Host.Key(Key.Enter);
        Assert.False(Open(level, "SavePanel"));
        SavedBoard saved = Assert.Single(WorkshopSession.Store(level.Runtime).List());
        Assert.Equal("Keys", saved.Name);
        level.Host.Step(2);
        Assert.Equal(WorkshopScenes.WorkshopSceneName, level.Runtime.Scenes.ActiveScene.Name);
        Assert.Empty(level.Errors);
    }

    [Fact]
    public void Enter_on_a_chosen_button_of_the_seed_panel_presses_it_and_does_not_also_start_the_run()
    {
        using LevelHost level = LevelHost.OnScene("Start", ("NPA", 0), ("EndlessSeed", 4242));
        level.Host.Press(Shown(level, "EndlessButton"));
        level.Host.Step();
        KeyboardFocus focus = level.Runtime.FindObjectOfType<KeyboardFocus>()!;
        TextEntry seed = level.Runtime.Objects.Single(o => o.Name == "SeedValue").GetComponent<TextEntry>()!;
        Assert.Equal("4242", seed.value);
        while (focus.Focused?.GameObject.Name != "SeedNew")
        {
            level.Host.Key(Key.Tab);
        }

        level.Host.Key(Key.Enter);
        level.Host.Step();
        // If the seed field had acted on the same Enter, the step above would have loaded the
        // endless scene, so still being on Start shows that only the button was pressed.
        Assert.Equal("Start", level.Runtime.Scenes.ActiveScene.Name);
        Assert.NotEqual("4242", seed.value); // a fresh seed, not played yet

        // The focus still sits on SeedNew, and Enter would press it again and draw another seed;
        // clearing it lets the key reach the seed field.
        focus.Clear();
        level.Host.Key(Key.Enter); // no button chosen: Enter plays the seed shown
        level.Host.Step();
        Assert.Equal(EndlessScenes.EndlessSceneName, level.Runtime.Scenes.ActiveScene.Name);
        // The seed is stored as a number and shown as text, so it is written out culture-free for
        // the comparison.
        Assert.Equal(seed.value, level.Runtime.Prefs.GetInt("EndlessSeed").ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Empty(level.Errors);
    }

    private sealed class TempDir : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("railspin-panels-").FullName;

        public void Dispose()
        {
            // A folder that is still in use or already gone raises an IOException, which must not
            // fail a test that has passed. Other exceptions still get through.
            try
            {
                Directory.Delete(Path, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
