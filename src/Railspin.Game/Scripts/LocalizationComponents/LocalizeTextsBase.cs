using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// A localized label: shows the string of <see cref="localizationKey"/> in the current language and
/// again whenever the language changes. The first label to start decides the language.
/// </summary>
public abstract class LocalizeTextsBase : Behaviour
{
    /// <summary>The key of the label's string in the localization tables.</summary>
    public string? localizationKey;

    /// <summary>The strings made by the last language load.</summary>
    private static View? view;

    private static readonly List<LocalizeTexts> _active = new();

    internal static View? CurrentView => view;

    /// <summary>Shows the current string.</summary>
    public abstract void UpdateLocate();

    /// <summary>Changes the key and shows its string.</summary>
    public abstract void UpdateKey(string NewKey);

    protected override void Start()
    {
        Locate.Attach(Runtime);
        if (!Locate.currentLanguageHasBeenSet)
        {
            // Set before the load, so that a failed load is not tried again by every later label.
            Locate.currentLanguageHasBeenSet = true;
            SetCurrentLanguage(Locate.PlayerLanguage);
        }

        UpdateLocate();
    }

    /// <summary>
    /// Makes <paramref name="languege"/> the game's language: stores it, reads back the stored code,
    /// loads that language's table and refreshes every active label. A table that cannot be read is
    /// logged and ends the change with the previous strings and texts kept; for English, the
    /// strings built into the game are shown instead.
    /// </summary>
    public static void SetCurrentLanguage(LanguageCode languege)
    {
        Locate.CurrentLanguage = LanguageCodes.NameText(languege);
        Locate.PlayerLanguage = languege;
        LanguageCode stored = Locate.PlayerLanguage;
        string name = LanguageCodes.NameText(stored);
        try
        {
            view = new View(name);
        }
        catch (LocalizationTableException ex) when (name == LanguageCodes.NameText(LanguageCode.English))
        {
            // English is never left to raw keys: the strings built into the game stand in.
            Locate.Runtime?.Log.Error(ex.Message + " " + Locate.BuiltInEnglishLine);
            view = new View(name, Locate.UseBuiltInEnglish());
            RefreshActiveLabels(Locate.Runtime);
            return;
        }
        catch (LocalizationTableException ex)
        {
            Locate.Runtime?.Log.Error(ex.Message);
            return;
        }

        Locate.Runtime?.Log.Info($"Language: {view.Local} ({view.Infor.Count} strings).");
        RefreshActiveLabels(Locate.Runtime);
    }

    /// <summary>The string of <paramref name="key"/> in the current language, or the empty text when it has none.</summary>
    public static string GetLocalizedString(string key) =>
        key != null && Locate.CurrentLanguageStrings.TryGetValue(key, out string? value) && value != null ? value : "";

    /// <summary>Shows the current strings on every label on an active object of <paramref name="runtime"/>.</summary>
    public static void RefreshActiveLabels(Runtime? runtime)
    {
        if (runtime == null)
        {
            return;
        }

        _active.Clear();
        runtime.FindObjectsOfType(_active);
        foreach (LocalizeTexts label in _active)
        {
            label.UpdateLocate();
        }

        _active.Clear();
    }

    internal static void ForgetView() => view = null;
}
