using Railspin.Engine;
using Railspin.Game.Scenes;
using Railspin.Game.Tests.Scenes;

namespace Railspin.Game.Tests.Comfort;

/// <summary>One panel at a time: a panel opened over another hides the lower one, which takes no press, until it is on top again.</summary>
[Collection("GameStatics")]
public sealed class PanelStackTests : IDisposable
{
    public PanelStackTests() => GameEvents.ResetStatics();

    public void Dispose() => GameEvents.ResetStatics();

    private static GameObject Shown(LevelHost level, string name) => level.Runtime.Objects.Single(o => o.Name == name && o.ActiveInHierarchy);

    private static Button ShownButton(LevelHost level, string name) => Shown(level, name).GetComponent<Button>()!;

    /// <summary>Every button and switch under the panel a click could reach now.</summary>
    private static int ReachableIn(LevelHost level, GameObject panel)
    {
        var buttons = new List<Button>();
        var toggles = new List<Toggle>();
        level.Runtime.FindObjectsOfType(buttons);
        level.Runtime.FindObjectsOfType(toggles);
        return buttons.Cast<Component>().Concat(toggles)
            .Count(c => IsUnder(c.GameObject, panel) && KeyboardFocus.Reachable(level.Runtime, c));
    }

    private static bool IsUnder(GameObject go, GameObject panel)
    {
        for (Transform? t = go.Transform; t != null; t = t.Parent)
        {
            if (t.GameObject == panel)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Each case: the scene, the buttons that open the panels one over another, the lower panel, and the button that closes the top one.</summary>
    public static TheoryData<string, string, string[], string, string> Pairs() => new()
    {
        { "privacy choices over the options", "Start", new[] { "OptionsButton", "ConsentSettingsButton" }, OptionsPanelContent.PanelName, "DoneButton" },
        { "options over the pause panel", "Level1", new[] { "PauseButton", "OptionsButton" }, LevelInterface.PausePanelName, "OptionsCloseButton" },
        { "privacy choices over the options in a level", "Level1", new[] { "PauseButton", "OptionsButton", "ConsentSettingsButton" },
            OptionsPanelContent.PanelName, "DoneButton" },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void The_lower_panel_is_hidden_and_deaf_until_the_top_one_closes(string what, string scene, string[] opens, string lowerName, string close)
    {
        using LevelHost level = LevelHost.OnScene(scene, ("NPA", 0), ("Analitics", 0));
        foreach (string button in opens)
        {
            level.Host.Press(ShownButton(level, button));
            level.Host.Step();
        }

        level.Host.StepSeconds(0.5);
        GameObject lower = Shown(level, lowerName);
        GameObject top = ShownButton(level, close).GameObject;
        StackedPanel lowerStack = lower.GetComponent<StackedPanel>()!;
        Assert.True(lowerStack.Covered, what);
        Assert.Equal(0f, Runtime.GroupAlpha(lower)); // nothing of it is drawn: no title, no button shows through
        Assert.Equal(0, ReachableIn(level, lower));
        Assert.True(KeyboardFocus.Reachable(level.Runtime, top.GetComponent<Button>()!), what + ": the top panel takes presses");

        // Exactly one dim over the scene: every shown panel root but the top one is hidden.
        var shownPanels = new List<StackedPanel>();
        level.Runtime.FindObjectsOfType(shownPanels);
        Assert.Single(shownPanels, p => !p.Covered);

        level.Host.Press(top.GetComponent<Button>()!);
        level.Host.StepSeconds(0.5);
        Assert.False(lowerStack.Covered);
        Assert.Equal(1f, Runtime.GroupAlpha(lower));
        Assert.True(ReachableIn(level, lower) > 0, what + ": the lower panel takes presses again");
        Assert.Empty(level.Errors);
    }

    [Fact]
    public void The_key_offer_and_the_seed_panel_are_single_panels_with_their_own_dim()
    {
        using (LevelHost level = LevelHost.OnScene("Start", ("NPA", 0)))
        {
            level.Host.Press(ShownButton(level, "EndlessButton"));
            level.Host.Step();
            StackedPanel seed = Shown(level, "SeedPanel").GetComponent<StackedPanel>()!;
            Assert.False(seed.Covered);
            Assert.True(ReachableIn(level, seed.GameObject) > 0);
        }

        using (LevelHost level = LevelHost.OnScene("Level1", ("NPA", 0), ("HintKeys", 0)))
        {
            level.Host.Press(ShownButton(level, "HintButton"));
            level.Host.StepSeconds(0.5);
            StackedPanel offer = Shown(level, RewardedAdContent.OfferPanelName).GetComponent<StackedPanel>()!;
            Assert.False(offer.Covered);
            Assert.Equal(1f, Runtime.GroupAlpha(offer.GameObject));
        }
    }

    [Fact]
    public void A_panel_opened_under_one_already_shown_starts_hidden()
    {
        using LevelHost level = LevelHost.OnScene("Start", ("NPA", 0));
        level.Host.Press(ShownButton(level, "OptionsButton"));
        level.Host.Press(ShownButton(level, "ConsentSettingsButton"));
        GameObject options = Shown(level, OptionsPanelContent.PanelName);

        // The options closed and opened again (by code) while the privacy choices are shown: they stay under them.
        options.SetActive(false);
        options.SetActive(true);
        level.Host.StepSeconds(0.5);
        Assert.True(options.GetComponent<StackedPanel>()!.Covered);
        Assert.Equal(0f, Runtime.GroupAlpha(options));
    }
}
