using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// The level's key button. While keys are left it spends one (the puzzle manager's hint); once
/// they have run out it opens a panel instead: the offer to watch a short advertisement that
/// refills the keys (yes / no) when one is ready, or a word that the advertisement is still on
/// its way or that none can be shown, with a button to close the panel.
/// </summary>
public sealed class RewardOffer : Behaviour
{
    public GameManager? manager;

    /// <summary>The level's sounds: a key spent through them chimes. Without them the puzzle manager spends it.</summary>
    public LevelSounds? sounds;

    public KeyText? keys;

    public RewardeAds? ads;

    /// <summary>The panel, hidden until the keys have run out and the key button is pressed.</summary>
    public GameObject? panel;

    /// <summary>The offer with its yes and no buttons, shown when an advertisement is ready.</summary>
    public GameObject? offer;

    /// <summary>Shown while the advertisement is still loading.</summary>
    public GameObject? loading;

    /// <summary>Shown when no advertisement could be loaded.</summary>
    public GameObject? unavailable;

    /// <summary>The button that closes the panel when there is nothing to watch.</summary>
    public GameObject? okButton;

    private Kind _shown = Kind.None;

    /// <summary>What the panel says.</summary>
    public enum Kind
    {
        None,
        Offer,
        Loading,
        Unavailable,
    }

    public Kind Showing => panel != null && panel.ActiveSelf ? _shown : Kind.None;

    protected override void Start() => panel?.SetActive(false);

    /// <summary>Bound to the key button.</summary>
    public void KeyButton()
    {
        if (GameManager.state != GameState.Playing || keys == null || keys.IsDestroyed)
        {
            return;
        }

        if (keys.Keys > 0)
        {
            if (sounds != null && manager != null)
            {
                sounds.Hint(manager);
            }
            else
            {
                manager?.RightRotate();
            }

            return;
        }

        panel?.SetActive(true);
        Refresh();
        Runtime.Log.Info($"Out of keys: the key button shows the rewarded ad panel ({_shown}).");
    }

    /// <summary>Yes: the panel closes and the advertisement is shown.</summary>
    public void Watch()
    {
        Close();
        ads?.ClickByRewardButton();
    }

    /// <summary>No, or the close button: the panel closes.</summary>
    public void Close()
    {
        panel?.SetActive(false);
        _shown = Kind.None;
    }

    protected override void Update()
    {
        // An advertisement that arrives (or fails) while the panel is open changes what it says.
        if (panel != null && panel.ActiveSelf && Current() != _shown)
        {
            Refresh();
        }
    }

    private Kind Current() => ads == null || ads.LoadFailed ? Kind.Unavailable : ads.HasAd ? Kind.Offer : Kind.Loading;

    private void Refresh()
    {
        _shown = Current();
        offer?.SetActive(_shown == Kind.Offer);
        loading?.SetActive(_shown == Kind.Loading);
        unavailable?.SetActive(_shown == Kind.Unavailable);
        okButton?.SetActive(_shown != Kind.Offer);
    }
}
