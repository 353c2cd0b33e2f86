using System.Text.Json;
using Railspin.Engine;
using Railspin.Engine.Hosting;

namespace Railspin.Game.Tests.Localization;

/// <summary>
/// A headless game with its own small localization tables in a temporary folder, a device language
/// and a preferences folder; the localization state starts and ends at first use.
/// </summary>
internal sealed class LocalizationFixture : IDisposable
{
    public LocalizationFixture(string deviceLanguage = "en", string? prefsDirectory = null)
    {
        Locate.Reset();
        Folder = Directory.CreateTempSubdirectory("railspin-l10n-").FullName;
        PrefsFolder = prefsDirectory ?? Path.Combine(Folder, "prefs");
        Host = new HeadlessHost(new HeadlessOptions { Resources = new TextResources(Folder), PrefsDirectory = PrefsFolder });
        Host.Platform.DeviceLanguage = deviceLanguage;
        foreach ((string name, string word) in Words)
        {
            var rows = new List<(string?, string?)> { ("greeting", word), ("shared", "same") };
            rows.AddRange(Words.Select(w => ((string?)("name_" + w.Language), (string?)w.Language)));
            WriteTable(name, rows.ToArray());
        }
    }

    /// <summary>Each table language and the greeting its fixture table holds.</summary>
    public static readonly (string Language, string Greeting)[] Words =
    {
        ("English", "Hello"), ("Ukrainian", "Привіт"), ("Polish", "Cześć"), ("German", "Hallo"), ("Spanish", "Hola"),
    };

    public string Folder { get; }

    public string PrefsFolder { get; }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public IEnumerable<string> Errors => Host.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    public static string Greeting(string language) => Words.First(w => w.Language == language).Greeting;

    /// <summary>A table in the game's layout, one row per pair, index counting from 0.</summary>
    public static string Table(params (string? Key, string? Value)[] rows)
    {
        var data = rows.Select((r, i) => new Dictionary<string, object?> { ["index"] = i, ["key"] = r.Key, ["value"] = r.Value });
        return JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["schema"] = new { fields = new[] { new { name = "index", type = "integer" } }, primaryKey = new[] { "index" }, pandas_version = "1.4.0" },
            ["data"] = data,
        });
    }

    public void WriteTable(string language, params (string? Key, string? Value)[] rows) =>
        WriteText(language, Table(rows));

    public void WriteText(string language, string text) =>
        File.WriteAllText(Path.Combine(Folder, language + "Localization.json"), text);

    /// <summary>Loads a scene made by <paramref name="build"/> and runs its first frame.</summary>
    public void Load(Action<Runtime> build)
    {
        Host.LoadScene("Scene", build);
        Host.Step();
    }

    /// <summary>A label object with a text widget and a localized label for <paramref name="key"/>.</summary>
    public static LocalizeTexts Label(Runtime rt, string name, string key, GameObject? parent = null)
    {
        GameObject go = parent != null ? parent.CreateChild(name) : rt.CreateObject(name);
        go.AddComponent<RectTransform>();
        go.AddComponent<Text>().Value = "built";
        LocalizeTexts label = go.AddComponent<LocalizeTexts>();
        label.localizationKey = key;
        return label;
    }

    public string Shown(string name) => Runtime.Objects.First(o => o.Name == name && !o.IsDestroyed).GetComponent<Text>()!.Value;

    /// <summary>The stored "locate" as the preferences file on disk holds it (null when not written).</summary>
    public int? LocateOnDisk()
    {
        string file = Path.Combine(PrefsFolder, PreferenceStore.FileName);
        if (!File.Exists(file))
        {
            return null;
        }

        var store = new PreferenceStore(PrefsFolder, new Log(false));
        return store.HasKey("locate") ? store.GetInt("locate") : null;
    }

    public void Dispose()
    {
        Host.Dispose();
        Locate.Reset();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
