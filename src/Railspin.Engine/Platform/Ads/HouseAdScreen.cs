using System.Numerics;

namespace Railspin.Engine;

/// <summary>
/// The house advertisement on screen: a canvas over everything that takes every press, the
/// game's content in the middle, an "Ad" badge, the countdown with a filling bar, and a close
/// button that is there from the start. When the countdown (real time, whatever the game speed)
/// has run out the reward is earned; the close button (or Esc) ends the advertisement at any moment.
/// It survives scene loads and removes itself when closed.
/// </summary>
public sealed class HouseAdScreen : Behaviour
{
    public const int CanvasOrder = 1000;

    private static readonly Color Backdrop = Color.FromHex("#0E1620");
    private static readonly Color BadgeColor = Color.FromHex("#E2B540");
    private static readonly Color PillColor = new(1f, 1f, 1f, 0.14f);
    private static readonly Color BarColor = Color.FromHex("#4E9A52");
    private static readonly Color CloseColor = new(1f, 1f, 1f, 0.22f);

    private const float BarWidth = 1000f;

    private HouseAdService _service = null!;
    private HouseTexts _texts;
    private int _shownSeconds = -1;
    private bool _closed;

    /// <summary>The advertisement shown.</summary>
    public HouseRewardedAd Ad { get; private set; } = null!;

    public float Duration { get; private set; }

    public float SecondsLeft { get; private set; }

    public bool RewardEarned { get; private set; }

    public Button CloseButton { get; private set; } = null!;

    public Text CountdownLabel { get; private set; } = null!;

    /// <summary>The element the game's content is built under.</summary>
    public GameObject Content { get; private set; } = null!;

    private RectTransform _barFill = null!;

    private readonly record struct HouseTexts(Func<int, string> Countdown, string Earned);

    internal static HouseAdScreen Open(HouseAdService service, HouseRewardedAd ad)
    {
        Runtime rt = service.Runtime;
        HouseAdScreen? screen = null;
        rt.BuildContent(() => screen = Build(rt, service, ad), "house ad");
        return screen!;
    }

    private static HouseAdScreen Build(Runtime rt, HouseAdService service, HouseRewardedAd ad)
    {
        GameObject root = rt.CreateObject("HouseAd");
        root.AddComponent<Canvas>().SortOrder = CanvasOrder;
        rt.DontDestroyOnLoad(root);

        GameObject back = root.CreateChild("HouseAdBackdrop");
        back.AddComponent<RectTransform>().Stretch();
        Image backImage = back.AddComponent<Image>();
        backImage.Color = Backdrop;
        backImage.RaycastTarget = true; // nothing under the advertisement reacts

        GameObject content = root.CreateChild("HouseAdContent");
        RectTransform contentRect = content.AddComponent<RectTransform>().Stretch();
        contentRect.SizeDelta = new Vector2(-80, -400);
        contentRect.AnchoredPosition = new Vector2(0, -60);

        try
        {
            // The game's content first: it may also give the frame its words.
            service.Creative?.Invoke(rt, content);
        }
        catch (Exception ex)
        {
            // The advertisement still counts down and closes without its picture.
            rt.Log.Exception(ex, "House ad content");
        }

        HouseAdTexts texts = service.Texts;
        GameObject badge = Ui.Element(rt, "HouseAdBadge", root, new Vector2(0, 1), new Vector2(130, -110), new Vector2(180, 84));
        Image badgeImage = badge.AddComponent<Image>();
        badgeImage.Color = BadgeColor;
        badgeImage.CornerRadius = 42;
        badgeImage.RaycastTarget = false;
        Label(rt, badge, "HouseAdBadgeText", texts.Badge, 50f, Color.FromHex("#1B2633"));

        GameObject pill = Ui.Element(rt, "HouseAdCountdown", root, new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(520, 100));
        Image pillImage = pill.AddComponent<Image>();
        pillImage.Color = PillColor;
        pillImage.CornerRadius = 50;
        pillImage.RaycastTarget = false;
        Text countdown = Label(rt, pill, "HouseAdCountdownText", "", 54f, Color.White);

        GameObject bar = Ui.Element(rt, "HouseAdBar", root, new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(BarWidth, 16));
        Image barImage = bar.AddComponent<Image>();
        barImage.Color = PillColor;
        barImage.CornerRadius = 8;
        barImage.RaycastTarget = false;
        GameObject fill = Ui.Element(rt, "HouseAdBarFill", bar, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(0, 16));
        RectTransform fillRect = fill.GetComponent<RectTransform>()!;
        fillRect.Pivot = new Vector2(0, 0.5f);
        Image fillImage = fill.AddComponent<Image>();
        fillImage.Color = BarColor;
        fillImage.CornerRadius = 8;
        fillImage.RaycastTarget = false;

        GameObject close = Ui.Element(rt, "HouseAdClose", root, new Vector2(1, 1), new Vector2(-110, -110), new Vector2(124, 124));
        Image closeImage = close.AddComponent<Image>();
        closeImage.Color = Color.White;
        closeImage.CornerRadius = 62;
        Button closeButton = close.AddComponent<Button>();
        closeButton.Colors = ColorBlock.FromBase(CloseColor);
        GameObject cross = Ui.Element(rt, "HouseAdCloseIcon", close, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 64));
        Image crossImage = cross.AddComponent<Image>();
        crossImage.Sprite = new Sprite(Icons.Close);
        crossImage.RaycastTarget = false;

        HouseAdScreen screen = root.AddComponent<HouseAdScreen>();
        screen._service = service;
        screen._texts = new HouseTexts(texts.Countdown, texts.Earned);
        screen.Ad = ad;
        screen.Duration = MathF.Max(0f, service.Settings.CountdownSeconds);
        screen.SecondsLeft = screen.Duration;
        screen.CloseButton = closeButton;
        screen.CountdownLabel = countdown;
        screen.Content = content;
        screen._barFill = fillRect;
        closeButton.OnClick.AddListener(screen.Close);
        screen.ShowCountdown();
        rt.Log.Info($"House ad shown: reward after {screen.Duration:0.#} s.");

        return screen;
    }

    private static Text Label(Runtime rt, GameObject parent, string name, string value, float size, Color color)
    {
        GameObject go = parent.CreateChild(name);
        go.AddComponent<RectTransform>().Stretch();
        Text t = go.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        t.Shadow = false;
        return t;
    }

    protected internal override void Update()
    {
        if (_closed)
        {
            return;
        }

        // On a desktop, Esc closes it as the close button does.
        if (Runtime.Input.GetKeyDown(Key.Escape))
        {
            Close();
            return;
        }

        if (RewardEarned)
        {
            return;
        }

        SecondsLeft = MathF.Max(0f, SecondsLeft - Runtime.Time.UnscaledDeltaTime);
        if (SecondsLeft <= 0f)
        {
            RewardEarned = true;
            CountdownLabel.Value = _texts.Earned;
            SetBar(1f);
            Ad.CountdownFinished();
            return;
        }

        ShowCountdown();
    }

    private void ShowCountdown()
    {
        int whole = (int)MathF.Ceiling(SecondsLeft);
        if (whole != _shownSeconds)
        {
            _shownSeconds = whole;
            CountdownLabel.Value = _texts.Countdown(whole);
        }

        SetBar(Duration <= 0f ? 1f : 1f - SecondsLeft / Duration);
    }

    private void SetBar(float fraction) => _barFill.SizeDelta = new Vector2(BarWidth * Math.Clamp(fraction, 0f, 1f), _barFill.SizeDelta.Y);

    /// <summary>The close button: the advertisement ends, with the reward only if the countdown had run out.</summary>
    public void Close()
    {
        if (_closed)
        {
            return;
        }

        Dismiss();
        Runtime.Log.Info(RewardEarned ? "House ad closed after its reward." : "House ad closed before its reward.");
        Ad.ClosedByPlayer();
    }

    /// <summary>
    /// The screen's objects went some other way than its close button or its advertisement (a
    /// scene load that takes everything, say): the advertisement counts as closed early, so the
    /// game's cycle goes on and nothing stays over the game.
    /// </summary>
    protected internal override void OnDestroy()
    {
        if (_closed || _service == null)
        {
            return;
        }

        _closed = true;
        if (_service.Screen == this)
        {
            _service.Screen = null;
        }

        Runtime.Log.Info("House ad taken away before it was closed.");
        Ad.ClosedByPlayer();
    }

    /// <summary>Takes the screen away without telling anyone (the advertisement was destroyed).</summary>
    internal void Dismiss()
    {
        _closed = true;
        if (_service.Screen == this)
        {
            _service.Screen = null;
        }

        Runtime.Destroy(GameObject);
    }
}
