/*
 * Checks what the PrefsKeys readers return for an absent key, whether reading stores that default,
 * and that a stored value wins over it. The theory takes its rows from Keys, picks the reader
 * through Read, and reopens the store from the same folder after each save, so the results come
 * from disk and not from the instance that wrote them. The last test covers the conditional write
 * on a store without a folder.
 */
using Railspin.Engine;

namespace Railspin.Game.Tests.Puzzle;

public class PrefsKeysTests
{
    /// <summary>
    /// The first column must match an arm of Read, or the row throws; it is separate from the key
    /// because "CurentInfinityName" has two readers with different defaults.
    /// </summary>
    public static TheoryData<string, string, int, bool> Keys => new()
    {
        // reader, exact key, value on a fresh store, whether reading stores it
        { "LevelComplete", "LevelComplete", 0, false },
        { "HintKeys", "HintKeys", 5, true },
        { "CurentInfinityName", "CurentInfinityName", 1, true },
        { "CurentInfinityName plain", "CurentInfinityName", 0, false },
        { "CurentArcadeIndex", "CurentArcadeIndex", 0, false },
        { "HasTheParefsWithBag", "HasTheParefsWithBag", 0, false },
        { "Volume", "Volume", 0, false },
        { "GamePaused", "GamePaused", 0, false },
        { "locate", "locate", 38, false }, // the device's language is the default
        { "NPA", "NPA", 0, false },
        { "Analitics", "Analitics", 0, false },
    };

    /// <summary>
    /// The device language passed for "locate" has to equal the default in its row of Keys.
    /// </summary>
    private static int Read(string reader, PreferenceStore prefs) => reader switch
    {
        "LevelComplete" => PrefsKeys.ReadLevelComplete(prefs),
        "HintKeys" => PrefsKeys.ReadHintKeys(prefs),
        "CurentInfinityName" => PrefsKeys.ReadCurentInfinityName(prefs),
        "CurentInfinityName plain" => PrefsKeys.ReadCurentInfinityNamePlain(prefs),
        "CurentArcadeIndex" => PrefsKeys.ReadCurentArcadeIndex(prefs),
        "HasTheParefsWithBag" => PrefsKeys.ReadHasTheParefsWithBag(prefs),
        "Volume" => PrefsKeys.ReadVolume(prefs),
        "GamePaused" => PrefsKeys.ReadGamePaused(prefs),
        "locate" => PrefsKeys.ReadLocate(prefs, deviceLanguage: 38),
        "NPA" => PrefsKeys.ReadNPA(prefs),
        "Analitics" => PrefsKeys.ReadAnalitics(prefs),
        _ => throw new ArgumentException(reader),
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Each_key_reads_its_default_by_its_pattern_and_then_what_was_stored(string reader, string key, int fresh, bool stores)
    {
        string dir = Path.Combine(Path.GetTempPath(), "railspin-keys-" + Guid.NewGuid().ToString("N"));
        try
        {
            var log = new Log(echoToStderr: false);
            var prefs = new PreferenceStore(dir, log);
            Assert.Equal(fresh, Read(reader, prefs));
            prefs.Save();
            var reopened = new PreferenceStore(dir, log);
            // Shows whether the first read wrote its default: "HintKeys" leaves one key behind,
            // "Volume" none. The count also rules out a write under another name.
            Assert.Equal(stores, reopened.HasKey(key));
            Assert.Equal(stores ? 1 : 0, reopened.Count);

            reopened.SetInt(key, 0); // a stored 0 is a value, not an absent key
            reopened.Save();
            Assert.Equal(0, Read(reader, new PreferenceStore(dir, log)));
            reopened.SetInt(key, 3);
            reopened.Save();
            // No row has 3 as its default, so this value can only come from the store.
            Assert.Equal(3, Read(reader, new PreferenceStore(dir, log)));
        }
        finally
        {
            // Deleting a missing folder throws, and an exception from the finally block would hide
            // the assertion that failed.
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    [Fact]
    public void Storing_if_present_writes_only_an_existing_key()
    {
        var prefs = new PreferenceStore(null, new Log(echoToStderr: false));
        // With the key absent the call must leave it absent, so that a later first read still
        // gives the default of 5 and not 2.
        PrefsKeys.StoreIfPresent(prefs, PrefsKeys.HintKeys, 2);
        Assert.False(prefs.HasKey("HintKeys"));
        prefs.SetInt("HintKeys", 5);
        PrefsKeys.StoreIfPresent(prefs, PrefsKeys.HintKeys, 2);
        Assert.Equal(2, prefs.GetInt("HintKeys"));
    }
}
