using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// The language picker: a left and a right arrow step through the five languages with tables and
/// switch the game's language at every step; the object of the current index shows its name.
/// </summary>
public sealed class TestButton : Behaviour
{
    /// <summary>The highest index: five languages, 0 to 4.</summary>
    private static int max_size = 4;

    private int CurentIndex;

    /// <summary>One object per index showing that language's name; only the current one is active.</summary>
    public GameObject?[] Texts = new GameObject?[max_size + 1];

    private readonly Dictionary<int, AbstructLang> LanguageCommand = new()
    {
        [0] = new English(),
        [1] = new Ukranian(),
        [2] = new Polish(),
        [3] = new German(),
        [4] = new Spanish(),
    };

    private readonly Dictionary<string, int> LanguageIndex = new(StringComparer.Ordinal)
    {
        ["English"] = 0,
        ["Ukrainian"] = 1,
        ["Polish"] = 2,
        ["German"] = 3,
        ["Spanish"] = 4,
    };

    /// <summary>The index of the language shown.</summary>
    public int CurrentIndex => CurentIndex;

    private bool _started;

    /// <summary>
    /// Shown for the first time, the picker shows the stored language's name at once, so that a
    /// panel opened during a frame is not drawn with the first name for that frame; its start-up
    /// step follows before its first frame as usual.
    /// </summary>
    protected override void OnEnable()
    {
        if (_started)
        {
            return;
        }

        Locate.Attach(Runtime);
        Show(0, false);
        Show(StoredIndex(), true);
    }

    protected override void Start()
    {
        _started = true;
        Locate.Attach(Runtime);
        Show(CurentIndex, false);
        CurentIndex = StoredIndex();
        SetToCurentLanguage();
        Show(CurentIndex, true);
    }

    /// <summary>
    /// The index of the stored language. A language without an index (a first run on a French
    /// desktop, say, before any label started) is English, which is also what it is stored as.
    /// </summary>
    private int StoredIndex() => LanguageIndex.TryGetValue(LanguageCodes.NameText(Locate.PlayerLanguage), out int index) ? index : 0;

    /// <summary>The previous language (from English round to Spanish), applied at once.</summary>
    public void SetLeftArrow()
    {
        Show(CurentIndex, false);
        CurentIndex = CurentIndex == 0 ? max_size : CurentIndex - 1;
        Show(CurentIndex, true);
        SetToCurentLanguage();
    }

    /// <summary>The next language (from Spanish round to English), applied at once.</summary>
    public void SetRightArrow()
    {
        Show(CurentIndex, false);
        CurentIndex = CurentIndex == max_size ? 0 : CurentIndex + 1;
        Show(CurentIndex, true);
        SetToCurentLanguage();
    }

    /// <summary>Opens <paramref name="panel"/> and refreshes every active label, so that labels hidden during a language change catch up.</summary>
    public void SetActivateLocationForObject(GameObject? panel)
    {
        panel?.SetActive(true);
        LocalizeTextsBase.RefreshActiveLabels(Runtime);
    }

    private void SetToCurentLanguage() => LanguageCommand[CurentIndex].SetLang();

    private void Show(int index, bool active)
    {
        if ((uint)index < (uint)Texts.Length)
        {
            Texts[index]?.SetActive(active);
        }
    }

    protected override void OnCloned(CloneMap map)
    {
        _started = false;
        var texts = new GameObject?[Texts.Length];
        for (int i = 0; i < texts.Length; i++)
        {
            texts[i] = Texts[i] == null ? null : map.Remap(Texts[i]!);
        }

        Texts = texts;
    }

    /// <summary>The command that makes one language the game's language.</summary>
    public abstract class AbstructLang
    {
        public abstract void SetLang();
    }

    public sealed class English : AbstructLang
    {
        public override void SetLang() => LocalizeTextsBase.SetCurrentLanguage(LanguageCode.English);
    }

    public sealed class Ukranian : AbstructLang
    {
        public override void SetLang() => LocalizeTextsBase.SetCurrentLanguage(LanguageCode.Ukrainian);
    }

    public sealed class Polish : AbstructLang
    {
        public override void SetLang() => LocalizeTextsBase.SetCurrentLanguage(LanguageCode.Polish);
    }

    public sealed class German : AbstructLang
    {
        public override void SetLang() => LocalizeTextsBase.SetCurrentLanguage(LanguageCode.German);
    }

    public sealed class Spanish : AbstructLang
    {
        public override void SetLang() => LocalizeTextsBase.SetCurrentLanguage(LanguageCode.Spanish);
    }

    /// <summary>French is stored and loaded as English; it has no index in the picker.</summary>
    public sealed class French : AbstructLang
    {
        public override void SetLang() => LocalizeTextsBase.SetCurrentLanguage(LanguageCode.French);
    }
}
