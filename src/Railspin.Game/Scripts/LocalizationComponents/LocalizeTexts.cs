using System.Globalization;
using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// A localized label on an object with a text widget. "@" followed by a line feed in a string is
/// shown as a line break; "{0}", "{1}" ... are replaced by <see cref="arguments"/> (numbers the
/// scene puts into a sentence). A key missing from the table shows the English string, then the key.
/// </summary>
public sealed class LocalizeTexts : LocalizeTextsBase
{
    /// <summary>The text widget of this object, found at start-up.</summary>
    public Text? text;

    /// <summary>Texts put in place of "{0}", "{1}" ... of the string; none by default.</summary>
    public string[]? arguments;

    protected override void Start()
    {
        text = GetComponent<Text>();
        base.Start();
    }

    public override void UpdateLocate()
    {
        if (text == null)
        {
            return;
        }

        text.Value = Shown(Locate.LabelString(localizationKey), arguments);
    }

    public override void UpdateKey(string NewKey)
    {
        localizationKey = NewKey;
        UpdateLocate();
    }

    /// <summary>What a label shows for a table string: "@" + line feed becomes a line feed, then the arguments are put in.</summary>
    public static string Shown(string value, string[]? arguments = null)
    {
        string shown = value.Replace("@\n", "\n", StringComparison.Ordinal);
        if (arguments != null)
        {
            for (int i = 0; i < arguments.Length; i++)
            {
                shown = shown.Replace("{" + i.ToString(CultureInfo.InvariantCulture) + "}", arguments[i], StringComparison.Ordinal);
            }
        }

        return shown;
    }

    protected override void OnCloned(CloneMap map) => arguments = (string[]?)arguments?.Clone();
}
