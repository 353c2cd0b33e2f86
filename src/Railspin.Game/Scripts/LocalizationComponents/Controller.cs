using System.Text.Json;
using Railspin.Engine;

namespace Railspin.Game;

/// <summary>A localization table that could not be read; the strings already published stay.</summary>
public sealed class LocalizationTableException : Exception
{
    public LocalizationTableException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}

/// <summary>Reads one language's localization table into a dictionary from key to string.</summary>
public sealed class Controller
{
    /// <summary>Suffix of a table's resource path after the language's name text ("EnglishLocalization").</summary>
    public const string ResourceSuffix = "Localization";

    /// <summary>The raw text of the last table read.</summary>
    public string? json_data_str;

    private readonly TextResources? _resources;

    /// <summary>A controller reading from the resources of the game <see cref="Locate"/> serves.</summary>
    public Controller()
        : this(Locate.Runtime?.Resources)
    {
    }

    public Controller(TextResources? resources)
    {
        _resources = resources;
    }

    /// <summary>The public form of <see cref="ConvertToDict"/>.</summary>
    public Dictionary<string, string?> ChangeTextLocalization(string Lang) => ConvertToDict(Lang);

    /// <summary>
    /// Reads the table of the language whose name text is <paramref name="lang"/> and returns a new
    /// dictionary of its rows in file order. A missing resource, text that is not a table, a table
    /// without a "data" array, a row without a key or a repeated key rejects the whole table.
    /// </summary>
    /// <exception cref="LocalizationTableException">The table could not be read; the message says why.</exception>
    public Dictionary<string, string?> ConvertToDict(string lang)
    {
        string path = lang + ResourceSuffix;
        bool tooLarge = false;
        string? text = _resources?.LoadText(path, LocalizeJsonReader.MaxTableBytes, out tooLarge);
        json_data_str = text;
        if (tooLarge)
        {
            throw new LocalizationTableException($"Localization table \"{path}\" is larger than {LocalizeJsonReader.MaxTableBytes} bytes.");
        }

        if (text == null)
        {
            throw new LocalizationTableException(_resources?.Locate(path) == null
                ? $"Localization table \"{path}\" was not found."
                : $"Localization table \"{path}\" could not be read (not a plain file, or no access).");
        }

        return Convert(path, text);
    }

    /// <summary>Name of the English table built into the game.</summary>
    public const string BuiltInEnglishResource = "Railspin.Game.EnglishLocalization.json";

    /// <summary>
    /// The English strings built into the game: the shipped English table as it was when the game
    /// was built, for when the table beside the game cannot be read.
    /// </summary>
    public static Dictionary<string, string?> BuiltInEnglish()
    {
        using Stream? stream = typeof(Controller).Assembly.GetManifestResourceStream(BuiltInEnglishResource);
        if (stream == null)
        {
            throw new LocalizationTableException($"The built-in English table \"{BuiltInEnglishResource}\" is missing from the game.");
        }

        using var reader = new StreamReader(stream);
        return Convert(BuiltInEnglishResource, reader.ReadToEnd());
    }

    private static Dictionary<string, string?> Convert(string path, string text)
    {
        var strings = new Dictionary<string, string?>(StringComparer.Ordinal);
        LocalizeJson table;
        try
        {
            table = LocalizeJsonReader.Read(text);
        }
        catch (JsonException ex)
        {
            throw new LocalizationTableException($"Localization table \"{path}\" is not a table: {ex.Message}", ex);
        }

        if (table.data == null)
        {
            throw new LocalizationTableException($"Localization table \"{path}\" has no \"data\" array.");
        }

        for (int row = 0; row < table.data.Count; row++)
        {
            LocalizeDatum? datum = table.data[row];
            if (string.IsNullOrEmpty(datum?.key))
            {
                throw new LocalizationTableException($"Localization table \"{path}\": row {row} has no key.");
            }

            if (!strings.TryAdd(datum.key, datum.value))
            {
                throw new LocalizationTableException($"Localization table \"{path}\": row {row} repeats the key \"{datum.key}\".");
            }
        }

        return strings;
    }
}
