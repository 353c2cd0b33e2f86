using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// Every key the game keeps in the preference store, with its default and the way it is read.
/// Values are 32-bit integers; keys are fixed and case-sensitive. Three reading patterns occur:
/// a plain read (an absent key is 0), test-then-store (an absent key is stored with its default at
/// once and the default is used) and a read with a caller's default that stores nothing.
/// </summary>
public static class PrefsKeys
{
    /// <summary>Build index of the highest unlocked story level (1 to 128). Plain read: absent is 0.</summary>
    public const string LevelComplete = "LevelComplete";

    /// <summary>Hint keys held (0 to 5). Test-then-store with <see cref="HintKeysDefault"/>.</summary>
    public const string HintKeys = "HintKeys";

    /// <summary>
    /// Number of the current arcade level (1 and up). The components that play a level test-then-store
    /// <see cref="CurentInfinityNameDefault"/>; the arcade counter label and the menu read it plainly.
    /// </summary>
    public const string CurentInfinityName = "CurentInfinityName";

    /// <summary>Position (0 to 3) of the arcade scene playing the current arcade level. Plain read.</summary>
    public const string CurentArcadeIndex = "CurentArcadeIndex";

    /// <summary>1 once the arcade progress has been put in order. Plain read.</summary>
    public const string HasTheParefsWithBag = "HasTheParefsWithBag";

    /// <summary>Sound button state 1 to 4. Plain read: absent is 0, which its readers treat as 1.</summary>
    public const string Volume = "Volume";

    /// <summary>1 while the current level is paused. Plain read.</summary>
    public const string GamePaused = "GamePaused";

    /// <summary>Interface language code. Read with the device's language code as the default.</summary>
    public const string Locate = "locate";

    /// <summary>Advertising consent: 0 personalised allowed, 1 non-personalised asked for. Plain read.</summary>
    public const string NPA = "NPA";

    /// <summary>Analytics consent: 1 means the player refused analytics. Plain read.</summary>
    public const string Analitics = "Analitics";

    /// <summary>First-run consent answer: 0 accepted, 1 declined. Written only, never read.</summary>
    public const string Audience_list = "Audience_list";

    public const int HintKeysDefault = 5;

    /// <summary>The hint-key label shows the count out of this many.</summary>
    public const int HintKeysMax = 5;

    public const int CurentInfinityNameDefault = 1;

    // ---------------------------------------------------------------- reading patterns

    /// <summary>Plain read: the stored value, or 0 when the key is absent.</summary>
    public static int ReadPlain(PreferenceStore prefs, string key) => prefs.GetInt(key);

    /// <summary>Test, then store a default: an absent key is stored with the default at once.</summary>
    public static int ReadOrStore(PreferenceStore prefs, string key, int defaultValue)
    {
        if (prefs.HasKey(key))
        {
            return prefs.GetInt(key);
        }

        prefs.SetInt(key, defaultValue);
        return defaultValue;
    }

    /// <summary>Read with a default given by the caller; nothing is stored.</summary>
    public static int ReadWithDefault(PreferenceStore prefs, string key, int defaultValue) => prefs.GetInt(key, defaultValue);

    /// <summary>Writes the value only while the key exists.</summary>
    public static void StoreIfPresent(PreferenceStore prefs, string key, int value)
    {
        if (prefs.HasKey(key))
        {
            prefs.SetInt(key, value);
        }
    }

    // ---------------------------------------------------------------- each key as its readers read it

    public static int ReadLevelComplete(PreferenceStore prefs) => ReadPlain(prefs, LevelComplete);

    public static int ReadHintKeys(PreferenceStore prefs) => ReadOrStore(prefs, HintKeys, HintKeysDefault);

    /// <summary>The arcade level number as the components that play a level read it (absent: store 1).</summary>
    public static int ReadCurentInfinityName(PreferenceStore prefs) => ReadOrStore(prefs, CurentInfinityName, CurentInfinityNameDefault);

    /// <summary>The arcade level number as the counter label and the menu read it (absent: 0, nothing stored).</summary>
    public static int ReadCurentInfinityNamePlain(PreferenceStore prefs) => ReadPlain(prefs, CurentInfinityName);

    public static int ReadCurentArcadeIndex(PreferenceStore prefs) => ReadPlain(prefs, CurentArcadeIndex);

    public static int ReadHasTheParefsWithBag(PreferenceStore prefs) => ReadPlain(prefs, HasTheParefsWithBag);

    public static int ReadVolume(PreferenceStore prefs) => ReadPlain(prefs, Volume);

    public static int ReadGamePaused(PreferenceStore prefs) => ReadPlain(prefs, GamePaused);

    public static int ReadLocate(PreferenceStore prefs, int deviceLanguage) => ReadWithDefault(prefs, Locate, deviceLanguage);

    public static int ReadNPA(PreferenceStore prefs) => ReadPlain(prefs, NPA);

    public static int ReadAnalitics(PreferenceStore prefs) => ReadPlain(prefs, Analitics);
}
