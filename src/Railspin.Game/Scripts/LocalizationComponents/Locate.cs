using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// The localization state of the game: the player's language (kept under "locate"), the name of
/// the language asked for last, and the strings of the current language that every label reads.
/// It lives as long as the game: scene loads do not touch it. One game runs per process; when
/// labels of another runtime start (a new game in the same process, as tests make), the state
/// begins afresh for it.
/// </summary>
public static class Locate
{
    /// <summary>Preference key of the player's language.</summary>
    public const string STR_LOCALIZATION_KEY = PrefsKeys.Locate;

    public const string STR_LOCALIZATION_PREFIX = "";

    private static string? currentLanguage;

    /// <summary>Set when the first label starts; that label loads the player's language.</summary>
    internal static bool currentLanguageHasBeenSet;

    private static Dictionary<string, string?>? _englishStrings;
    private static readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);

    /// <summary>The strings of the current language; replaced whole on each load, never filled in place.</summary>
    public static Dictionary<string, string?> CurrentLanguageStrings = new(StringComparer.Ordinal);

    /// <summary>The game whose preferences, resources and log the localization uses.</summary>
    public static Runtime? Runtime { get; private set; }

    /// <summary>The name text of the language asked for last; a blank value is ignored.</summary>
    public static string? CurrentLanguage
    {
        get => currentLanguage;
        set
        {
            if (!string.IsNullOrWhiteSpace(value))
            {
                currentLanguage = value;
            }
        }
    }

    public static bool CurrentLanguageHasBeenSet => currentLanguageHasBeenSet;

    /// <summary>The desktop's language in the platform's numbering; a language without a code is <see cref="LanguageCode.Unknown"/>.</summary>
    public static LanguageCode DeviceLanguage => LanguageCodes.FromIsoLanguage(Runtime?.App.DeviceLanguage);

    /// <summary>
    /// The player's language: the code under "locate", or the device's language when there is none.
    /// Writing stores the code mapped to one of the five table languages (everything else is English)
    /// and saves the preferences at once.
    /// </summary>
    public static LanguageCode PlayerLanguage
    {
        get => Runtime == null
            ? LanguageCode.English
            : (LanguageCode)Runtime.Prefs.GetInt(STR_LOCALIZATION_KEY, (int)DeviceLanguage);
        set
        {
            if (Runtime == null)
            {
                return;
            }

            Runtime.Prefs.SetInt(STR_LOCALIZATION_KEY, (int)LanguageCodes.Stored(value));
            if (!Runtime.Prefs.Save())
            {
                Runtime.Log.Warning("The language choice could not be written to the preferences file yet.");
            }
        }
    }

    /// <summary>Makes <paramref name="runtime"/> the game served; a different game than before starts from the first-use state.</summary>
    public static void Attach(Runtime runtime)
    {
        if (ReferenceEquals(Runtime, runtime))
        {
            return;
        }

        Reset();
        Runtime = runtime;
    }

    /// <summary>Back to the state of first use, serving no game.</summary>
    public static void Reset()
    {
        Runtime = null;
        currentLanguage = null;
        currentLanguageHasBeenSet = false;
        CurrentLanguageStrings = new Dictionary<string, string?>(StringComparer.Ordinal);
        _englishStrings = null;
        _reportedMissing.Clear();
        LocalizeTextsBase.ForgetView();
    }

    /// <summary>
    /// The string a label shows for <paramref name="key"/>: the current language's, else (key missing
    /// or its value null) the English one, else the key itself. A missing key is logged once.
    /// </summary>
    public static string LabelString(string? key)
    {
        key ??= "";
        if (CurrentLanguageStrings.TryGetValue(key, out string? value) && value != null)
        {
            return value;
        }

        if (_reportedMissing.Add(currentLanguage + "\n" + key))
        {
            Runtime?.Log.Error($"Localization: no string for the key \"{key}\" in the {currentLanguage ?? "current"} table; showing the English text.");
        }

        if (_englishStrings == null)
        {
            try
            {
                _englishStrings = new Controller(Runtime?.Resources).ConvertToDict(LanguageCodes.NameText(LanguageCode.English));
            }
            catch (LocalizationTableException ex)
            {
                Runtime?.Log.Error(ex.Message + " " + BuiltInEnglishLine);
                UseBuiltInEnglish();
            }
        }

        return _englishStrings!.TryGetValue(key, out string? english) && english != null ? english : key;
    }

    /// <summary>What the log says after an English table that could not be read.</summary>
    internal const string BuiltInEnglishLine = "The English built into the game is shown instead.";

    /// <summary>The English strings built into the game, also kept as the English of labels whose key another table lacks.</summary>
    internal static Dictionary<string, string?> UseBuiltInEnglish()
    {
        try
        {
            _englishStrings = Controller.BuiltInEnglish();
        }
        catch (LocalizationTableException ex)
        {
            // Only a build without its resource gets here.
            Runtime?.Log.Error(ex.Message);
            _englishStrings = new Dictionary<string, string?>(StringComparer.Ordinal);
        }

        return _englishStrings;
    }
}
