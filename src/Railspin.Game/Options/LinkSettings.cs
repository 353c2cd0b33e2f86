using System.Text.Json;
using System.Text.Json.Serialization;
using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// The six addresses the options panel and the document links open, the text resource "Links".
/// Each key is the operation that opens it. An empty address means the link has no button. The
/// privacy and terms entries may be page names ("oursadvertise.html", "policy.html"): with a web
/// site configured they are pages of that site, without one they are the pages the game ships.
/// </summary>
public sealed class LinkSettings
{
    public const string ResourceName = "Links";

    /// <summary>The folder of the shipped pages under the resources.</summary>
    public const string PagesFolder = "Pages";

    public const string PrivacyPage = "oursadvertise.html";

    public const string TermsPage = "policy.html";

    public string OnInstagram { get; set; } = "";

    public string OnTikTok { get; set; } = "";

    public string OnWebSite { get; set; } = "";

    public string OnBaner { get; set; } = "";

    public string LoadToPrivesy { get; set; } = PrivacyPage;

    public string LoadToTerms { get; set; } = TermsPage;

    /// <summary>
    /// Reads "Links" (or takes what was read ahead for the game's start, see
    /// <see cref="Scenes.StartPreparation"/>). A missing or unreadable resource is logged and gives
    /// the defaults: no outside links, the shipped privacy and terms pages.
    /// </summary>
    public static LinkSettings Load(Runtime rt) => Scenes.StartPreparation.TakeLinks(rt) ?? Read(rt);

    /// <summary>Reads "Links" from the resources; any thread.</summary>
    internal static LinkSettings Read(Runtime rt)
    {
        string? text = rt.Resources.LoadText(ResourceName);
        if (text == null)
        {
            rt.Log.Warning($"The link settings \"{ResourceName}\" are missing; only the game's own pages are linked.");
            return new LinkSettings();
        }

        try
        {
            LinkSettings? read = JsonSerializer.Deserialize(text, LinkSettingsJsonContext.Default.LinkSettings);
            if (read == null)
            {
                throw new JsonException("The link settings hold null instead of an object.");
            }

            read.OnInstagram ??= "";
            read.OnTikTok ??= "";
            read.OnWebSite ??= "";
            read.OnBaner ??= "";
            read.LoadToPrivesy ??= "";
            read.LoadToTerms ??= "";
            return read;
        }
        catch (JsonException ex)
        {
            rt.Log.Error(ex.Message);
            return new LinkSettings();
        }
    }

    /// <summary>True when the address is set, so its link gets a button.</summary>
    public static bool HasAddress(string? address) => !string.IsNullOrWhiteSpace(address);

    /// <summary>
    /// Opens one of the addresses. An absolute address must be http or https. A page name is a page
    /// of <see cref="OnWebSite"/> when one is configured, otherwise the game's own shipped page.
    /// Anything else is refused and logged; nothing is ever run through a shell. A link that does not
    /// open shows <paramref name="notice"/> when there is one.
    /// </summary>
    public bool Open(Runtime rt, string? address, string what, LinkNotice? notice = null)
    {
        bool opened = OpenAddress(rt, address, what);
        notice?.Report(opened);
        return opened;
    }

    private bool OpenAddress(Runtime rt, string? address, string what)
    {
        if (!HasAddress(address))
        {
            rt.Log.Warning($"The {what} link has no address; nothing is opened.");
            return false;
        }

        string a = address!.Trim();
        if (a.Contains(':', StringComparison.Ordinal) || a.StartsWith("//", StringComparison.Ordinal))
        {
            return rt.App.OpenUrl(a);
        }

        if (!IsPageName(a))
        {
            rt.Log.Error($"Refused to open the {what} link '{ApplicationServices.Printable(a)}': it is neither a web address nor a page name.");
            return false;
        }

        if (HasAddress(OnWebSite))
        {
            string site = OnWebSite.Trim();
            return rt.App.OpenUrl(site.EndsWith('/') ? site + a : site + "/" + a);
        }

        return rt.App.OpenShippedPage(ShippedPage(rt, a, ShownLanguage()));
    }

    /// <summary>
    /// The shipped page of <paramref name="page"/> in a language: "Pages/uk/policy.html" for
    /// Ukrainian when the game ships it, else the English page "Pages/policy.html".
    /// </summary>
    public static string ShippedPage(Runtime rt, string page, LanguageCode language)
    {
        string? folder = LanguageCodes.IsoLanguage(LanguageCodes.Stored(language));
        if (folder != null && folder != "en")
        {
            string translated = PagesFolder + "/" + folder + "/" + page;
            if (rt.Resources.LocateFile(translated) != null)
            {
                return translated;
            }
        }

        return PagesFolder + "/" + page;
    }

    /// <summary>The language the game's texts are shown in now (the player's choice before the first table is read).</summary>
    private static LanguageCode ShownLanguage() =>
        LocalizeTextsBase.CurrentView?.Local is string shown ? LanguageCodes.FromNameText(shown) : Locate.PlayerLanguage;

    /// <summary>A plain page name: letters, digits, '-', '_' and one dot before "html".</summary>
    private static bool IsPageName(string name)
    {
        if (!name.EndsWith(".html", StringComparison.Ordinal) || name.Length > 64)
        {
            return false;
        }

        string stem = name[..^5];
        if (stem.Length == 0)
        {
            return false;
        }

        foreach (char c in stem)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_')
            {
                return false;
            }
        }

        return true;
    }
}

/// <summary>The link settings' reader, made at build time: comments and trailing commas are passed over, unknown keys skipped.</summary>
[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip)]
[JsonSerializable(typeof(LinkSettings))]
internal sealed partial class LinkSettingsJsonContext : JsonSerializerContext
{
}
