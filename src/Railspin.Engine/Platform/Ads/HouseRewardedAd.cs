/*
 * Carries one loaded house advertisement from ready to used up, and turns what happens on its
 * screen into callbacks for the game. Show opens a HouseAdScreen on the main thread; that screen
 * calls CountdownFinished when the time runs out and ClosedByPlayer when it is closed. Outcomes
 * are queued through the service's Deliver in the order they happen, so an earned reward goes out
 * before the closing notice. The destroyed flag is tested when a queued action runs, so Destroy
 * also silences notifications still waiting.
 */
using System.Globalization;

namespace Railspin.Engine;

/// <summary>
/// A rewarded house advertisement: shown once, full screen, through <see cref="HouseAdScreen"/>.
/// Its notifications and the reward callback go out on the service's delivery thread; a destroyed
/// advertisement raises nothing more.
/// </summary>
public sealed class HouseRewardedAd : IRewardedAd
{
    private readonly HouseAdService _service;
    private readonly bool _notifyLoaded;
    private readonly AdResponseInfo _response;
    private Action? _loaded;
    private Action<AdReward>? _onReward;
    /// <summary>
    /// Volatile because Destroy sets it on the caller's thread while queued actions read it on the
    /// delivery thread.
    /// </summary>
    private volatile bool _destroyed;
    private State _state = State.Ready;

    internal HouseRewardedAd(HouseAdService service, int number, bool notifyLoaded)
    {
        _service = service;
        _notifyLoaded = notifyLoaded;
        Number = number;
        _response = new AdResponseInfo("house-" + number.ToString(CultureInfo.InvariantCulture), "house ads");
    }

    /// <summary>
    /// Moves only forward: Ready, Showing, Shown on a normal run, or straight from Ready to Shown
    /// when the show is refused.
    /// </summary>
    private enum State
    {
        Ready,
        Showing,
        Shown,
    }

    /// <summary>The load that made this advertisement, counting from 1.</summary>
    public int Number { get; }

    public bool IsDestroyed => _destroyed;

    /// <summary>The verification options last set, or null.</summary>
    public ServerSideVerificationOptions? VerificationOptions { get; private set; }

    public event Action? FullScreenContentClosed;

    public event Action<AdError>? FullScreenContentFailed;

    public event Action<AdReward>? UserEarnedReward;

    public event Action? Loaded
    {
        add
        {
            _loaded += value;
            // The new handler alone is queued, so with two subscribers each is called once, not
            // the first one twice.
            if (_notifyLoaded && value != null)
            {
                _service.Deliver(() =>
                {
                    if (!_destroyed)
                    {
                        value();
                    }
                });
            }
        }

        remove => _loaded -= value;
    }

    public bool CanShowAd() => !_destroyed && _state == State.Ready;

    public void Show(Action<AdReward> onReward)
    {
        ArgumentNullException.ThrowIfNull(onReward);
        // Off the main thread nothing is checked yet; the posted call runs Show again from the
        // top, so state is judged at that later moment.
        if (!_service.Runtime.MainThread.IsMainThread)
        {
            // The screen is made of game objects: they belong to the game thread.
            _service.Runtime.MainThread.Post(() => Show(onReward));
            return;
        }

        if (!CanShowAd())
        {
            Fail(new AdError(4, "house", "The ad was already shown or destroyed."));
            return;
        }

        if (_service.Settings.FailShows || _service.Screen != null)
        {
            // A refused show uses the advertisement up: another Show then reports error 4, and the
            // game must load a new one.
            _state = State.Shown;
            Fail(new AdError(5, "house", _service.Screen != null ? "Another ad is on screen." : "The ad could not be shown."));
            return;
        }

        _state = State.Showing;
        _onReward = onReward;
        _service.Screen = HouseAdScreen.Open(_service, this);
    }

    public void Destroy()
    {
        _destroyed = true;
        // Another advertisement's screen must stay up, so only a screen showing this one is
        // dismissed.
        if (_state == State.Showing && _service.Screen?.Ad == this)
        {
            _service.Screen.Dismiss();
        }
    }

    public AdResponseInfo? GetResponseInfo() => _response;

    public void SetServerSideVerificationOptions(ServerSideVerificationOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        VerificationOptions = options;
    }

    /// <summary>The countdown has run out: the reward is earned.</summary>
    internal void CountdownFinished()
    {
        // Type and amount are read here, before queuing, so a settings change made while the
        // delivery waits does not alter this reward.
        var reward = new AdReward(_service.Settings.RewardType, _service.Settings.RewardAmount);
        Action<AdReward>? callback = _onReward;
        _service.Deliver(() =>
        {
            if (_destroyed)
            {
                return;
            }

            callback?.Invoke(reward);
            UserEarnedReward?.Invoke(reward);
        });
    }

    /// <summary>The player closed the screen.</summary>
    internal void ClosedByPlayer()
    {
        _state = State.Shown;
        _service.Deliver(() =>
        {
            if (!_destroyed)
            {
                FullScreenContentClosed?.Invoke();
            }
        });
    }

    private void Fail(AdError error)
    {
        _service.Deliver(() =>
        {
            if (!_destroyed)
            {
                FullScreenContentFailed?.Invoke(error);
            }
        });
    }
}
