namespace Railspin.Game;

/// <summary>
/// The platform's numbering of languages, in which the device reports its language and "locate"
/// stores the player's choice. The numbers are saved data and never change. The name of a value
/// is its name text: it forms the table's resource path and the picker's keys.
/// </summary>
public enum LanguageCode
{
    /// <summary>A language the game has no name for; served by the English table.</summary>
    Unknown = -1,
    English = 10,
    French = 14,
    German = 15,
    Polish = 27,
    Spanish = 34,
    Ukrainian = 38,
}

/// <summary>Conversions between language codes, their name texts and the desktop's two-letter language codes.</summary>
public static class LanguageCodes
{
    /// <summary>
    /// The code of a two-letter (ISO 639-1) language such as the desktop reports it ("uk" for a
    /// "uk_UA.UTF-8" locale); every language without a code of its own is <see cref="LanguageCode.Unknown"/>.
    /// </summary>
    public static LanguageCode FromIsoLanguage(string? iso) => iso?.Trim().ToLowerInvariant() switch
    {
        "en" => LanguageCode.English,
        "fr" => LanguageCode.French,
        "de" => LanguageCode.German,
        "pl" => LanguageCode.Polish,
        "es" => LanguageCode.Spanish,
        "uk" => LanguageCode.Ukrainian,
        _ => LanguageCode.Unknown,
    };

    /// <summary>The name text of a code: the enumerator's name ("English"), or the number for a code without a name.</summary>
    public static string NameText(LanguageCode code) => code switch
    {
        LanguageCode.English => "English",
        LanguageCode.French => "French",
        LanguageCode.German => "German",
        LanguageCode.Polish => "Polish",
        LanguageCode.Spanish => "Spanish",
        LanguageCode.Ukrainian => "Ukrainian",
        LanguageCode.Unknown => "Unknown",
        _ => ((int)code).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>The code of a name text ("Ukrainian"); <see cref="LanguageCode.Unknown"/> for any other text.</summary>
    public static LanguageCode FromNameText(string? name) => name switch
    {
        "English" => LanguageCode.English,
        "French" => LanguageCode.French,
        "German" => LanguageCode.German,
        "Polish" => LanguageCode.Polish,
        "Spanish" => LanguageCode.Spanish,
        "Ukrainian" => LanguageCode.Ukrainian,
        _ => LanguageCode.Unknown,
    };

    /// <summary>The two-letter (ISO 639-1) code of a language ("uk"); null for a code without a language.</summary>
    public static string? IsoLanguage(LanguageCode code) => code switch
    {
        LanguageCode.English => "en",
        LanguageCode.French => "fr",
        LanguageCode.German => "de",
        LanguageCode.Polish => "pl",
        LanguageCode.Spanish => "es",
        LanguageCode.Ukrainian => "uk",
        _ => null,
    };

    /// <summary>The code stored under "locate" for a requested code: the four other table languages keep theirs, everything else is English.</summary>
    public static LanguageCode Stored(LanguageCode code) => code switch
    {
        LanguageCode.German or LanguageCode.Polish or LanguageCode.Spanish or LanguageCode.Ukrainian => code,
        _ => LanguageCode.English,
    };
}
