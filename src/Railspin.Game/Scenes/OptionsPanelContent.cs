using System.Numerics;
using Railspin.Engine;
using Railspin.Game.Looks;

namespace Railspin.Game.Scenes;

/// <summary>The parts of an options panel that scenes, other panels and tests reach.</summary>
public sealed class OptionsPanelParts
{
    /// <summary>The canvas object; it holds <see cref="Options"/> and <see cref="Documents"/> and stays active.</summary>
    public required GameObject Canvas { get; init; }

    /// <summary>The panel itself ("Options_Menu", the options' <c>_optMenu</c>), hidden at first.</summary>
    public required GameObject Panel { get; init; }

    public required Options Options { get; init; }

    public required DocumentsLinker Documents { get; init; }

    /// <summary>The row that holds the sound button (its control area, right of the row's caption).</summary>
    public required GameObject SoundSlot { get; init; }

    /// <summary>The row that holds the language picker.</summary>
    public required GameObject LanguageSlot { get; init; }

    /// <summary>The row that holds the button to the consent settings.</summary>
    public required GameObject ConsentSlot { get; init; }

    /// <summary>The outside links that have an address, in the order Instagram, TikTok, web site, support.</summary>
    public required IReadOnlyList<Button> LinkButtons { get; init; }

    public required Button? PrivacyButton { get; init; }

    public required Button? TermsButton { get; init; }

    /// <summary>The notice that a page could not be opened, under the plate.</summary>
    public required LinkNotice LinkNotice { get; init; }

    /// <summary>The wide button at the foot of the panel.</summary>
    public required Button CloseButton { get; init; }
}

/// <summary>
/// The options panel, the same on the start scene and in every level: over a dim that catches every
/// press, a plate with the title, three rows for the controls of the sound, language and consent
/// settings (each a caption and a control area that those parts fill), the buttons of the outside
/// links that have an address, the privacy and terms pages, and one close button.
/// </summary>
public static class OptionsPanelContent
{
    public const string PanelName = "Options_Menu";

    /// <summary>Drawn over a level's pause panel (50) and under its fade (100).</summary>
    public const int SortOrder = 60;

    public const float PlateWidth = 940f;

    /// <summary>The panel's plate: opaque, so the pause panel under it does not show through.</summary>
    public static readonly Color Plate = Palette.UiPanel.WithAlpha(1f);

    /// <summary>Width of a row and of its control area (right of the caption).</summary>
    public const float RowWidth = 840f;

    public const float RowHeight = 170f;

    public static readonly Vector2 SlotSize = new(460, RowHeight);

    /// <summary>Every text of the panel, with the key its label has in the language tables.</summary>
    public static class Texts
    {
        public static readonly (string Key, string English) Title = ("OptionsTitle", "Options");
        public static readonly (string Key, string English) Sound = ("OptionsSound", "Sound");
        public static readonly (string Key, string English) Language = ("OptionsLanguage", "Language");
        public static readonly (string Key, string English) Consent = ("OptionsConsent", "Privacy choices");
        public static readonly (string Key, string English) Instagram = ("OptionsInstagram", "Instagram");
        public static readonly (string Key, string English) TikTok = ("OptionsTikTok", "TikTok");
        public static readonly (string Key, string English) WebSite = ("OptionsWebSite", "Web site");
        public static readonly (string Key, string English) Support = ("OptionsSupport", "Support");
        public static readonly (string Key, string English) Privacy = ("OptionsPrivacy", "Privacy");
        public static readonly (string Key, string English) Terms = ("OptionsTerms", "Terms");
        public static readonly (string Key, string English) Close = ("OptionsClose", "Close");
        public static readonly (string Key, string English) OpenOptions = ("PauseOptions", "Options");
        public static readonly (string Key, string English) LinkFailed = ("link_open_failed", "The page could not be opened");
    }

    /// <summary>Builds the panel in its own canvas, hidden, with its links taken from the "Links" settings.</summary>
    public static OptionsPanelParts Create(Runtime rt, IslandTheme theme) => Create(rt, theme, LinkSettings.Load(rt));

    public static OptionsPanelParts Create(Runtime rt, IslandTheme theme, LinkSettings links)
    {
        GameObject canvas = UiStyle.Canvas(rt, "OptionsCanvas", SortOrder);
        Options options = canvas.AddComponent<Options>();
        options.UseLinks(links);
        DocumentsLinker documents = canvas.AddComponent<DocumentsLinker>();
        documents.UseLinks(links);

        GameObject panel = DimmedPanel.Fading(canvas, PanelName);
        options._optMenu = panel;

        // The plate is as tall as what it holds: the rows, the outside links that have an address,
        // the document links and the close button.
        int shown = 0;
        foreach (string address in new[] { links.OnInstagram, links.OnTikTok, links.OnWebSite, links.OnBaner })
        {
            shown += LinkSettings.HasAddress(address) ? 1 : 0;
        }

        bool hasPrivacy = LinkSettings.HasAddress(links.LoadToPrivesy), hasTerms = LinkSettings.HasAddress(links.LoadToTerms);
        float closeFromTop = 960f + (shown > 0 ? 180f : 0f) + (hasPrivacy || hasTerms ? 200f : 0f);
        var plateSize = new Vector2(PlateWidth, closeFromTop + 135f);
        GameObject plate = UiStyle.Panel(rt, panel, "OptionsPlate", UiStyle.Center, Vector2.Zero, plateSize,
            Plate, 70f).GameObject;
        float top = plateSize.Y * 0.5f;
        UiStyle.LocalizedLabel(rt, plate, "OptionsTitle", UiStyle.Center, new Vector2(0, top - 130f), new Vector2(540, 150), Texts.Title.Key, 110f);


        float y = top - 330f;
        GameObject sound = Row(rt, plate, "SoundRow", y, Texts.Sound.Key);
        y -= RowHeight + 30f;
        GameObject language = Row(rt, plate, "LanguageRow", y, Texts.Language.Key);
        LanguagePickerContent.Create(rt, language, SlotSize, theme.Accent);
        y -= RowHeight + 30f;
        GameObject consent = Row(rt, plate, "ConsentRow", y, Texts.Consent.Key);
        y -= RowHeight + 60f;

        var linkButtons = new List<Button>();
        (string Address, (string Key, string English) Text, string Name, Action Open)[] outside =
        {
            (links.OnInstagram, Texts.Instagram, "InstagramButton", options.OnInstagram),
            (links.OnTikTok, Texts.TikTok, "TikTokButton", options.OnTikTok),
            (links.OnWebSite, Texts.WebSite, "WebSiteButton", options.OnWebSite),
            (links.OnBaner, Texts.Support, "SupportButton", options.OnBaner),
        };
        if (shown > 0)
        {
            // One row of equal buttons, as wide as the rows above.
            const float gap = 20f;
            float width = (RowWidth - gap * (shown - 1)) / shown;
            float x = -RowWidth * 0.5f + width * 0.5f;
            foreach ((string address, (string Key, string English) text, string name, Action open) in outside)
            {
                if (!LinkSettings.HasAddress(address))
                {
                    continue;
                }

                Button b = UiStyle.LocalizedButton(rt, plate, name, UiStyle.Center, new Vector2(x, y), new Vector2(width, 140f),
                    theme.Accent, null, text.Key, shown > 2 ? 44f : 54f);
                b.OnClick.AddListener(open);
                linkButtons.Add(b);
                x += width + gap;
            }

            y -= 140f + 40f;
        }

        Button? privacy = null, terms = null;
        float docWidth = hasPrivacy && hasTerms ? (RowWidth - 20f) * 0.5f : RowWidth;
        float docX = hasPrivacy && hasTerms ? -(docWidth + 20f) * 0.5f : 0f;
        if (hasPrivacy)
        {
            privacy = UiStyle.LocalizedButton(rt, plate, "PrivacyButton", UiStyle.Center, new Vector2(docX, y), new Vector2(docWidth, 140f),
                IslandTheme.Snow.Accent, null, Texts.Privacy.Key, 56f);
            privacy.OnClick.AddListener(documents.LoadToPrivesy);
            docX = -docX;
        }

        if (hasTerms)
        {
            terms = UiStyle.LocalizedButton(rt, plate, "TermsButton", UiStyle.Center, new Vector2(docX, y), new Vector2(docWidth, 140f),
                IslandTheme.Snow.Accent, null, Texts.Terms.Key, 56f);
            terms.OnClick.AddListener(documents.LoadToTerms);
        }

        Button close = UiStyle.LocalizedButton(rt, plate, "OptionsCloseButton", UiStyle.Center, new Vector2(0, top - closeFromTop), new Vector2(520, 150),
            theme.Accent, Icons.Close, Texts.Close.Key, 68f);
        close.OnClick.AddListener(options.CloseButton);
        EscapeClose.On(panel, close);

        // The sound button in its row (its state applied by the always-shown canvas), and clicks for every control.
        // The button at the left of its area, and beside it the words for the state it shows.
        float soundX = -SlotSize.X * 0.5f + UiStyle.TouchTarget * 0.5f + 10f;
        (Button soundButton, ToggleManager soundState) = GameAudioContent.SoundButton(rt, sound, canvas, UiStyle.Center, new Vector2(soundX, 0),
            UiStyle.TouchTarget, IslandTheme.Snow.Accent, "OptionsSoundButton");
        float wordsWidth = SlotSize.X - UiStyle.TouchTarget - 30f;
        LocalizeTexts soundWords = UiStyle.LocalizedLabel(rt, sound, "OptionsSoundState", UiStyle.Center,
            new Vector2(SlotSize.X * 0.5f - wordsWidth * 0.5f, 0), new Vector2(wordsWidth, RowHeight - 20f), SoundStateWords.Keys[0], 44f,
            TextAlign.Left);
        SoundStateWords words = soundButton.GameObject.AddComponent<SoundStateWords>();
        words.sound = soundState;
        words.words = soundWords;
        GameAudioContent.Clicks(rt, canvas, null);

        // Under the plate: a short word when a page could not be opened.
        LinkNotice notice = canvas.AddComponent<LinkNotice>();
        Image noticePlate = UiStyle.Panel(rt, panel, "LinkNotice", UiStyle.BottomCenter, new Vector2(0, 110), new Vector2(RowWidth, 100),
            IslandTheme.Ruins.Accent, 40f);
        UiStyle.LocalizedLabel(rt, noticePlate.GameObject, "LinkNoticeText", UiStyle.Center, Vector2.Zero, new Vector2(RowWidth - 60f, 90),
            Texts.LinkFailed.Key, 42f);
        noticePlate.GameObject.SetActive(false);
        notice.notice = noticePlate.GameObject;
        options.notice = notice;
        documents.notice = notice;

        panel.SetActive(false);
        return new OptionsPanelParts
        {
            Canvas = canvas,
            Panel = panel,
            Options = options,
            Documents = documents,
            LinkNotice = notice,
            SoundSlot = sound,
            LanguageSlot = language,
            ConsentSlot = consent,
            LinkButtons = linkButtons,
            PrivacyButton = privacy,
            TermsButton = terms,
            CloseButton = close,
        };
    }

    /// <summary>A row: its caption (a localization key) on the left and, on the right, the empty control area it returns.</summary>
    private static GameObject Row(Runtime rt, GameObject plate, string name, float y, string captionKey)
    {
        GameObject row = Ui.Element(rt, name, plate, UiStyle.Center, new Vector2(0, y), new Vector2(RowWidth, RowHeight));
        Image back = row.AddComponent<Image>();
        back.Color = new Color(1f, 1f, 1f, 0.08f);
        back.CornerRadius = UiStyle.Corner;
        back.RaycastTarget = false;
        UiStyle.LocalizedLabel(rt, row, name + "Caption", new Vector2(0, 0.5f), new Vector2(200f, 0), new Vector2(360, RowHeight), captionKey, 58f,
            TextAlign.Left);
        return Ui.Element(rt, name + "Slot", row, new Vector2(1, 0.5f), new Vector2(-SlotSize.X * 0.5f - 10f, 0), SlotSize);
    }
}
