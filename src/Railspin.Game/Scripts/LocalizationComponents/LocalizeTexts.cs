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

    private bool _started;

    /// <summary>
    /// A label shown for the first time after the language was decided shows its string at once,
    /// so that a panel opened during a frame is drawn with its texts in that frame; its start-up
    /// step follows before its first frame as usual.
    /// </summary>
    protected override void OnEnable()
    {
        if (!_started && Locate.currentLanguageHasBeenSet && ReferenceEquals(Locate.Runtime, Runtime))
        {
            text = GetComponent<Text>();
            UpdateLocate();
        }
    }

    protected override void Start()
    {
        _started = true;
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

    protected override void OnCloned(CloneMap map)
    {
        arguments = (string[]?)arguments?.Clone();
        _started = false;
    }
}
