namespace Railspin.Game;

/// <summary>The strings of one language; making one reads its table and publishes the strings in <see cref="Locate"/>.</summary>
public sealed class View
{
    /// <summary>The name text of the language held.</summary>
    public string? Local;

    public readonly Controller controller;

    public Dictionary<string, string?> Infor;

    /// <summary>Reads the table of <paramref name="lang"/> and publishes it as <see cref="Locate.CurrentLanguageStrings"/>.</summary>
    /// <exception cref="LocalizationTableException">The table could not be read; nothing is published.</exception>
    public View(string lang)
        : this(lang, new Controller())
    {
    }

    public View(string lang, Controller controller)
    {
        this.controller = controller;
        Infor = new Dictionary<string, string?>(StringComparer.Ordinal);
        ChangeLocalization(lang);
        Locate.CurrentLanguageStrings = Infor;
    }

    /// <summary>Publishes strings that were had without reading a table (the English built into the game).</summary>
    internal View(string lang, Dictionary<string, string?> strings)
    {
        controller = new Controller();
        Infor = strings;
        Local = lang;
        Locate.CurrentLanguageStrings = Infor;
    }

    private void ChangeLocalization(string NewLocalization)
    {
        if (NewLocalization == Local)
        {
            return;
        }

        Infor = controller.ConvertToDict(NewLocalization);
        Local = NewLocalization;
    }
}
