using System.Globalization;
using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// A label that shows a day in the player's language ("January 2, 2027", "2 січня 2027"): the
/// pattern comes from the language table ("daily_day_format") and the month names from that
/// language's culture. It writes the text again whenever the language changes.
/// </summary>
public sealed class DayLabel : Behaviour
{
    public const string FormatKey = "daily_day_format";

    public Text? text;

    public DateOnly day;

    private object? _strings;

    protected override void Update()
    {
        if (text == null || ReferenceEquals(_strings, Locate.CurrentLanguageStrings))
        {
            return;
        }

        _strings = Locate.CurrentLanguageStrings;
        Locate.CurrentLanguageStrings.TryGetValue(FormatKey, out string? format);
        text.Value = DayText(day, format, LanguageCodes.IsoLanguage(LanguageCodes.Stored(LanguageCodes.FromNameText(Locate.CurrentLanguage))));
    }

    /// <summary>
    /// The day in a date pattern and a language (two letters); without either, or should the pattern or
    /// the language's culture fail, the day as year-month-day.
    /// </summary>
    public static string DayText(DateOnly day, string? format, string? iso)
    {
        string plain = day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        if (string.IsNullOrWhiteSpace(format) || string.IsNullOrEmpty(iso))
        {
            return plain;
        }

        try
        {
            return day.ToString(format, CultureInfo.GetCultureInfo(iso));
        }
        catch (Exception e) when (e is CultureNotFoundException or FormatException)
        {
            return plain;
        }
    }
}
