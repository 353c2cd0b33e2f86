using Railspin.Engine;
using Railspin.Game.Tests.Scenes;

namespace Railspin.Game.Tests.Localization;

/// <summary>The player's view: the picker on the real options panel switches every visible text, and the choice outlives a restart.</summary>
[Collection("GameStatics")]
public sealed class LanguageSwitchTests : IDisposable
{
    private readonly string _prefs = Directory.CreateTempSubdirectory("railspin-l10n-switch-").FullName;

    public void Dispose() => Directory.Delete(_prefs, recursive: true);

    private static Button Named(Runtime rt, string name) => rt.Find(name)!.GetComponent<Button>()!;

    /// <summary>Every label on an active object shows the string of its key in <paramref name="language"/>; returns how many there are.</summary>
    private static int AssertAllShow(Runtime rt, string language)
    {
        Dictionary<string, string?> table = ShippedTablesTests.Table(language);
        var labels = new List<LocalizeTexts>();
        rt.FindObjectsOfType(labels);
        Assert.All(labels, l => Assert.Equal(LocalizeTexts.Shown(table[l.localizationKey!]!, l.arguments), l.text!.Value));
        return labels.Count;
    }

    [Fact]
    public void The_picker_switches_every_visible_text_at_once_and_the_choice_outlives_a_restart()
    {
        using (var level = new LevelHost(_prefs))
        {
            level.Host.Platform.DeviceLanguage = "en";
            level.Runtime.Prefs.SetInt(PrefsKeys.NPA, 0); // consent answered: no first-run panel over the menu
            level.Host.LoadScene(0);
            level.Host.Step();
            Runtime rt = level.Runtime;
            level.Host.Press(Named(rt, "OptionsButton"));
            Assert.True(AssertAllShow(rt, "English") > 10);

            level.Host.Press(Named(rt, "LanguageRight"));
            AssertAllShow(rt, "Ukrainian");
            Assert.Equal("Грати", rt.Find("PlayButtonText")!.GetComponent<Text>()!.Value); // under the panel, changed too
            Assert.Equal("Українська", rt.Find("LanguageName2")!.GetComponent<Text>()!.Value);

            level.Host.Press(Named(rt, "LanguageLeft"));
            level.Host.Press(Named(rt, "LanguageLeft"));
            AssertAllShow(rt, "Spanish");
            level.Host.Press(Named(rt, "LanguageLeft"));
            AssertAllShow(rt, "German");
            Assert.Empty(level.Errors);
        }

        using (var again = new LevelHost(_prefs))
        {
            again.Host.Platform.DeviceLanguage = "uk"; // the stored choice wins over the desktop's language
            again.Host.LoadScene(0);
            again.Host.Step();
            AssertAllShow(again.Runtime, "German");
            again.Host.Press(Named(again.Runtime, "OptionsButton"));
            Assert.Equal("Deutsch", again.Runtime.Find("LanguageName4")!.GetComponent<Text>()!.Value);

            // A level, and its pause panel opened after the change, speak it too.
            again.Host.LoadScene(1);
            again.Host.Step();
            again.Host.Press(Named(again.Runtime, "PauseButton"));
            Assert.Equal("Pause", again.Runtime.Find("PauseTitle")!.GetComponent<Text>()!.Value);
            AssertAllShow(again.Runtime, "German");
        }
    }
}
