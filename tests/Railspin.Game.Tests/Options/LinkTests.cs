/*
 * Follows a link from LinkSettings through the options panel's buttons to the platform that opens
 * the browser. Panel builds the options from a settings fixture and opens them; the tests then
 * press buttons and read the addresses that reached the platform, or the errors in the log. Others
 * check the shipped pages in each language and the notice shown when a page cannot be opened. The
 * last two tests leave the panel out and read settings files through a bare Runtime over a
 * temporary folder, including the reading ahead done by StartPreparation.
 */
using Railspin.Engine;
using Railspin.Engine.Hosting;
using Railspin.Game.Looks;
using Railspin.Game.Scenes;
using Railspin.Game.Tests.Scenes;

namespace Railspin.Game.Tests.Options;

/// <summary>
/// The options' outside links and the document links, pressed on a real panel built from a small
/// settings fixture; the headless platform records every address that reaches the browser.
/// </summary>
[Collection("GameStatics")]
public sealed class LinkTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no opened address or logged
    /// error carries over from one case to another.
    /// </summary>
    private readonly LevelHost _level = new();

    private HeadlessHost Host => _level.Host;

    private Runtime Rt => _level.Runtime;

    public void Dispose() => _level.Dispose();

    /// <summary>
    /// Builds the panel as the content of a scene, runs the first frame and then opens it, since
    /// its buttons can be pressed only while it is shown. Settings is a toggle: calling it again
    /// would close the panel.
    /// </summary>
    private OptionsPanelParts Panel(LinkSettings links)
    {
        OptionsPanelParts? parts = null;
        Host.LoadScene("Links", rt => parts = OptionsPanelContent.Create(rt, IslandTheme.Forest, links));
        Host.Step();
        parts!.Options.Settings();
        return parts;
    }

    /// <summary>
    /// Fills the four outside links and leaves the two document links at their defaults. Those are
    /// page names and not addresses, so they follow the web site given in site.
    /// </summary>
    private static LinkSettings AllSet(string site = "https://railspin.example/") => new()
    {
        OnInstagram = "https://instagram.example/railspin",
        OnTikTok = "https://tiktok.example/@railspin",
        OnWebSite = site,
        OnBaner = "http://support.example/campaign?id=7",
    };

    [Fact]
    public void Each_link_button_opens_its_own_address_and_the_documents_are_pages_of_the_web_site()
    {
        OptionsPanelParts parts = Panel(AllSet());
        Assert.Equal(new[] { "InstagramButton", "TikTokButton", "WebSiteButton", "SupportButton" },
            parts.LinkButtons.Select(b => b.GameObject.Name));
        foreach (Button b in parts.LinkButtons)
        {
            Host.Press(b);
        }

        Host.Press(parts.PrivacyButton!);
        Host.Press(parts.TermsButton!);
        // The order is that of the presses. The privacy button opens oursadvertise.html and the
        // terms button opens policy.html, each joined to the web site's address.
        Assert.Equal(new[]
        {
            "https://instagram.example/railspin", "https://tiktok.example/@railspin", "https://railspin.example/",
            "http://support.example/campaign?id=7", "https://railspin.example/oursadvertise.html", "https://railspin.example/policy.html",
        }, Host.Platform.OpenedUrls);
        Assert.Empty(_level.Errors);
    }

    [Fact]
    public void Without_a_web_site_the_documents_open_the_pages_the_game_ships()
    {
        OptionsPanelParts parts = Panel(new LinkSettings());
        // The default settings hold no outside addresses, and a link without one gets no button.
        Assert.Empty(parts.LinkButtons);
        Host.Press(parts.PrivacyButton!);
        Host.Press(parts.TermsButton!);

        Assert.Equal(2, Host.Platform.OpenedUrls.Count);
        (string url, string page, string mustSay)[] expected =
        {
            (Host.Platform.OpenedUrls[0], "oursadvertise.html", "Analitics"),
            (Host.Platform.OpenedUrls[1], "policy.html", "Terms of use"),
        };
        foreach ((string url, string page, string mustSay) in expected)
        {
            // With no web site to join the page name to, the address has to be a file address of
            // the page in Resources/Pages under the program's own folder.
            var uri = new Uri(url);
            Assert.True(uri.IsFile, url);
            Assert.Equal(Path.Combine(AppContext.BaseDirectory, "Resources", "Pages", page), uri.LocalPath);
            // The expected words are matched literally, spelling included, so a change to a page's
            // wording needs the same change here.
            string html = File.ReadAllText(uri.LocalPath);
            Assert.Contains(mustSay, html);
        }

        // The privacy page says what the game keeps and that none of it leaves the machine.
        string privacy = File.ReadAllText(new Uri(Host.Platform.OpenedUrls[0]).LocalPath);
        // These names are spelled as the game stores them; renaming a stored key means changing
        // the privacy page along with this list.
        foreach (string key in new[] { "LevelComplete", "HintKeys", "Volume", "locate", "NPA", "Audience_list", "Nothing leaves your machine" })
        {
            Assert.Contains(key, privacy);
        }
    }

    [Theory]
    [InlineData(LanguageCode.English, "", "en", "Privacy", "Terms of use")]
    [InlineData(LanguageCode.Ukrainian, "uk", "uk", "Конфіденційність", "Умови використання")]
    [InlineData(LanguageCode.Polish, "pl", "pl", "Prywatność", "Warunki korzystania")]
    [InlineData(LanguageCode.German, "de", "de", "Datenschutz", "Nutzungsbedingungen")]
    [InlineData(LanguageCode.Spanish, "es", "es", "Privacidad", "Condiciones de uso")]
    [InlineData(LanguageCode.French, "", "en", "Privacy", "Terms of use")] // no French texts: the English pages, as the rest of the game
    public void The_shipped_pages_open_in_the_language_the_game_is_shown_in(LanguageCode language, string folder, string htmlLang,
        string privacyTitle, string termsTitle)
    {
        OptionsPanelParts parts = Panel(new LinkSettings());
        // The language is set after the panel is built, so the page has to be chosen when the
        // button is pressed and not when it is made.
        LocalizeTextsBase.SetCurrentLanguage(language);
        Host.Press(parts.PrivacyButton!);
        Host.Press(parts.TermsButton!);

        string pages = Path.Combine(AppContext.BaseDirectory, "Resources", "Pages");
        string english = File.ReadAllText(Path.Combine(pages, LinkSettings.PrivacyPage));
        Assert.Equal(2, Host.Platform.OpenedUrls.Count);
        (string url, string page, string title, string linksTo)[] expected =
        {
            (Host.Platform.OpenedUrls[0], LinkSettings.PrivacyPage, privacyTitle, LinkSettings.TermsPage),
            (Host.Platform.OpenedUrls[1], LinkSettings.TermsPage, termsTitle, LinkSettings.PrivacyPage),
        };
        foreach ((string url, string page, string title, string linksTo) in expected)
        {
            string path = new Uri(url).LocalPath;
            // A translated page keeps its file name and lies in a folder under Pages named after
            // its language: the Polish terms are Pages/pl/policy.html.
            Assert.Equal(Path.Combine(pages, folder, page), path);
            string html = File.ReadAllText(path);
            Assert.Contains($"<html lang=\"{htmlLang}\">", html);
            Assert.Contains($"<h1>{title}</h1>", html);
            Assert.Contains($"href=\"{linksTo}\"", html); // the other page, beside it in the same language

            // Its look is the one stylesheet all the pages share, found from where the page is (it opens through file://).
            string stylesheet = System.Text.RegularExpressions.Regex.Match(html, "<link rel=\"stylesheet\" href=\"([^\"]+)\">").Groups[1].Value;
            // The link is relative, so it is resolved from the page's own folder and normalised
            // before the comparison. A page in Pages/pl has to climb one folder to reach
            // Pages/page.css.
            Assert.Equal(Path.Combine(pages, "page.css"), Path.GetFullPath(Path.Combine(Path.GetDirectoryName(path)!, stylesheet)));
            Assert.Contains("body {", File.ReadAllText(Path.Combine(pages, "page.css")));
        }

        // Every translation of the privacy page names the same stored keys and files as the English one.
        string privacy = File.ReadAllText(new Uri(Host.Platform.OpenedUrls[0]).LocalPath);
        // The names are compared in order and with repeats, so a translation that drops, adds or
        // moves one fails.
        Assert.Equal(CodeNames(english), CodeNames(privacy));
        Assert.Empty(_level.Errors);
    }

    /// <summary>
    /// Collects the text of the code elements in page order. An element with attributes or with
    /// other elements inside it does not match and is left out.
    /// </summary>
    private static string[] CodeNames(string html) =>
        System.Text.RegularExpressions.Regex.Matches(html, "<code>([^<]*)</code>").Select(m => m.Groups[1].Value).ToArray();

    /// <summary>A desktop where no page can be opened (no browser, no opener).</summary>
    private sealed class NoBrowser : IPlatform
    {
        /// <summary>
        /// Counts the requests, which shows that a press got as far as the platform and was not
        /// refused before it.
        /// </summary>
        public int Asked;

        public string DeviceLanguage => "en";

        /// <summary>
        /// False tells the caller that the page was not opened, which is what brings up the notice.
        /// </summary>
        public bool OpenUrl(string url)
        {
            Asked++;
            return false;
        }
    }

    [Fact]
    public void A_page_that_cannot_be_opened_says_so_on_screen_for_a_few_seconds_even_over_a_paused_game()
    {
        OptionsPanelParts parts = Panel(AllSet());
        GameObject notice = parts.LinkNotice.notice!;
        Host.Press(parts.PrivacyButton!);
        Assert.False(notice.ActiveInHierarchy); // opened: no notice

        var platform = new NoBrowser();
        // Replaced after the panel was built and used once, so the platform has to be looked up at
        // each opening and not kept by the panel.
        Rt.App.Platform = platform;
        // With game time stopped, the notice has to run on real time, or it would stay on screen
        // for as long as the pause lasts.
        Rt.Time.TimeScale = 0f; // the options panel is also opened over a paused level
        Host.Press(parts.LinkButtons[0]);
        Assert.Equal(1, platform.Asked);
        Assert.True(notice.ActiveInHierarchy);
        Assert.Equal("The page could not be opened", notice.GetComponentInChildren<Text>()!.Value);

        Host.StepSeconds(LinkNotice.ShownSeconds - 1f);
        Host.Press(parts.TermsButton!); // a second failure starts the notice's time afresh
        // Leaves half a second of the second showing. If ShownSeconds were 4, for example, 3 + 3.5
        // = 6.5 seconds would have passed since the first failure, so only a restarted time keeps
        // the notice up.
        Host.StepSeconds(LinkNotice.ShownSeconds - 0.5f);
        Assert.True(notice.ActiveInHierarchy);
        Host.StepSeconds(1f);
        Assert.False(notice.ActiveInHierarchy);
        Assert.Equal(2, platform.Asked);

        // An opener that started and gave up later says so from its own thread: the notice shows on the next frame.
        var opener = new Thread(() => Rt.App.ReportOpenFailed("https://railspin.example/"));
        opener.Start();
        // Waiting for the thread makes sure the report has been made before the notice is checked.
        opener.Join();
        // The report alone must not change the scene from a foreign thread; it is picked up by the
        // next frame.
        Assert.False(notice.ActiveInHierarchy);
        Host.Step();
        Assert.True(notice.ActiveInHierarchy);
        Assert.Contains(_level.Errors, e => e.Contains("the opener gave up", StringComparison.Ordinal));
    }

    [Fact]
    public void A_link_without_an_address_has_no_button_and_opens_nothing_when_called()
    {
        // The privacy link is left at its default page name, so its button remains while the
        // emptied terms link loses its own.
        var links = new LinkSettings { OnTikTok = "https://tiktok.example/@railspin", LoadToTerms = "" };
        OptionsPanelParts parts = Panel(links);
        Assert.Equal(new[] { "TikTokButton" }, parts.LinkButtons.Select(b => b.GameObject.Name));
        Assert.Null(parts.TermsButton);
        Assert.NotNull(parts.PrivacyButton);

        // Called directly because there is no button to press: the methods themselves have to
        // ignore an empty address too.
        parts.Options.OnInstagram();
        parts.Documents.LoadToTerms();
        Assert.Empty(Host.Platform.OpenedUrls);
    }

    /// <summary>
    /// The cases cover characters with a meaning to a shell or in markup, line breaks, schemes
    /// other than http and https, text that reads as a command-line option, addresses without a
    /// scheme or host, and paths that are not a plain page name.
    /// </summary>
    [Theory]
    [InlineData("https://railspin.example/a b")]
    [InlineData("https://railspin.example/\"onclick")]
    [InlineData("https://railspin.example/'x'")]
    [InlineData("https://railspin.example/;reboot")]
    [InlineData("https://railspin.example/$(reboot)")]
    [InlineData("https://railspin.example/`id`")]
    [InlineData("https://railspin.example/\nhttps://evil.example")]
    [InlineData("https://railspin.example/|cat")]
    [InlineData("file:///etc/passwd")]
    [InlineData("file:///home/player/.ssh/id_rsa")]
    [InlineData("javascript:alert(1)")]
    [InlineData("JAVASCRIPT:alert(1)")]
    [InlineData("data:text/html,<script>alert(1)</script>")]
    [InlineData("ftp://railspin.example/")]
    [InlineData("--help")]
    [InlineData("-new-window")]
    [InlineData("//railspin.example/")]
    [InlineData("https://")]
    [InlineData("../../../etc/passwd")]
    [InlineData("../Maps/LVL1.json")]
    [InlineData("Pages/policy.html")]
    [InlineData("policy.html; reboot")]
    public void Hostile_addresses_are_refused_and_logged_and_nothing_reaches_the_browser(string address)
    {
        var links = new LinkSettings
        {
            OnInstagram = address,
            OnTikTok = address,
            OnWebSite = address,
            OnBaner = address,
            LoadToPrivesy = address,
            LoadToTerms = address,
        };
        OptionsPanelParts parts = Panel(links);
        foreach (Button b in parts.LinkButtons)
        {
            Host.Press(b);
        }

        Host.Press(parts.PrivacyButton!);
        Host.Press(parts.TermsButton!);
        Assert.Empty(Host.Platform.OpenedUrls);
        // A refused address brings up the same notice as a page the platform failed to open.
        Assert.True(parts.LinkNotice.notice!.ActiveInHierarchy);
        // One refusal for each press: four link buttons and two document buttons.
        Assert.Equal(6, _level.Errors.Count(e => e.StartsWith("Refused to open", StringComparison.Ordinal)));
        // The address holding a line break has to be logged without it, so that one refusal cannot
        // look like two log lines.
        Assert.DoesNotContain(_level.Errors, e => e.Contains('\n'));
    }

    [Fact]
    public void A_hostile_web_site_does_not_turn_the_document_pages_into_anything_else()
    {
        // A page name appended to this site would be no more than a script comment behind the two
        // slashes. The press has to be refused, and the shipped page is not opened in its place
        // either.
        OptionsPanelParts parts = Panel(AllSet(site: "javascript:alert(1)//"));
        Host.Press(parts.PrivacyButton!);
        Assert.Empty(Host.Platform.OpenedUrls);
        Assert.Contains(_level.Errors, e => e.StartsWith("Refused to open", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(null, "")]
    [InlineData("{ not json", "")]
    [InlineData("[1, 2]", "")]
    [InlineData("{\"OnTikTok\": \"https://tiktok.example/@railspin\", \"unknown\": 3}", "https://tiktok.example/@railspin")]
    [InlineData("{\"OnTikTok\": null}", "")]
    public void The_settings_resource_is_read_by_name_and_a_broken_one_leaves_only_the_game_s_own_pages(string? text, string tiktok)
    {
        string dir = Directory.CreateTempSubdirectory("railspin-links").FullName;
        try
        {
            if (text != null)
            {
                File.WriteAllText(Path.Combine(dir, "Links.json"), text);
            }

            // Declared inside the try block so that the runtime and the log are disposed before
            // the finally block deletes their folder.
            using var log = new Log(echoToStderr: false);
            using var rt = new Runtime(new RuntimeOptions { Resources = new TextResources(dir), Log = log });
            LinkSettings links = LinkSettings.Load(rt);
            Assert.Equal(tiktok, links.OnTikTok);
            Assert.Equal("", links.OnInstagram);
            // An error is logged for exactly the two broken texts: invalid JSON, and valid JSON
            // that is not an object. An unknown key or a null value is accepted without one, and a
            // missing file is only a warning.
            Assert.Equal(text is "{ not json" or "[1, 2]", log.Lines.Any(l => l.Level == LogLevel.Error));
            Assert.Equal(text == null, log.Lines.Any(l => l.Level == LogLevel.Warning));
            // The document links keep their default pages in all the cases, so the privacy and
            // terms buttons survive a broken settings file.
            Assert.Equal(LinkSettings.PrivacyPage, links.LoadToPrivesy);
            Assert.Equal(LinkSettings.TermsPage, links.LoadToTerms);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("{\"OnTikTok\": \"https://tiktok.example/@railspin\"}", "https://tiktok.example/@railspin")]
    [InlineData("{ not json", "")]
    public void What_is_read_ahead_for_the_start_is_what_the_scene_build_gets_once_and_a_fault_in_it_is_reported_once(string text, string tiktok)
    {
        string dir = Directory.CreateTempSubdirectory("railspin-start").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "Links.json"), text);
            File.WriteAllText(Path.Combine(dir, "AudioManifest.json"),
                "{\"clips\": [{\"name\": \"click\", \"file\": \"click.ogg\", \"seconds\": 0.1, \"list\": \"effect\"}]}");
            // These bytes are not a playable sound; the test needs only the clip's name from the
            // bank.
            File.WriteAllBytes(Path.Combine(dir, "click.ogg"), new byte[16]);
            using var log = new Log(echoToStderr: false);
            using var rt = new Runtime(new RuntimeOptions { Resources = new TextResources(dir), Log = log });
            StartPreparation.Begin(rt);
            // The second call must not start another reading, or the broken file would be reported
            // twice.
            StartPreparation.Begin(rt);

            // The sound bank waits for the reading ahead, which reads the settings first.
            SoundBank bank = GameSounds.BankOf(rt);
            Assert.Equal(new[] { "click" }, bank.All.Select(c => c.Name));
            Assert.Same(bank, GameSounds.BankOf(rt));
            // The expected address is empty only in the broken case, so it also selects the
            // expected number of errors.
            Assert.Equal(tiktok == "" ? 1 : 0, log.Lines.Count(l => l.Level == LogLevel.Error));

            // The first panel gets the settings as they were read ahead; the next reads them again.
            File.WriteAllText(Path.Combine(dir, "Links.json"), "{\"OnTikTok\": \"https://later.example/\"}");
            LinkSettings first = LinkSettings.Load(rt);
            // The file already holds a later address, so getting the earlier one shows that the
            // copy read ahead was used.
            Assert.Equal(tiktok, first.OnTikTok);
            Assert.Equal(LinkSettings.PrivacyPage, first.LoadToPrivesy);
            // The first Load used up the copy read ahead, so this one goes to the file.
            Assert.Equal("https://later.example/", LinkSettings.Load(rt).OnTikTok);
            // Still the same count: handing over the copy does not report its fault again, and the
            // file read last is valid.
            Assert.Equal(tiktok == "" ? 1 : 0, log.Lines.Count(l => l.Level == LogLevel.Error));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
