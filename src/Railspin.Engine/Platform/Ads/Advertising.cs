namespace Railspin.Engine;

/// <summary>
/// The advertising service the game talks to: start-up, and rewarded advertisements that load for
/// an ad unit, show full screen and report a reward. Callbacks and notifications may arrive on any
/// thread (a network's own thread, as a rule): the game hands them to the game thread itself
/// (<see cref="Runtime.MainThread"/>) before it touches game state.
/// </summary>
public interface IAdvertisingService
{
    /// <summary>Starts the service; <paramref name="onComplete"/> is called once, on any thread, when it is ready or has failed.</summary>
    void Initialize(Action<AdInitializationStatus> onComplete);

    /// <summary>
    /// Loads a rewarded advertisement for an ad unit. <paramref name="onResult"/> is called once, on
    /// any thread, with the advertisement, or with null and the error.
    /// </summary>
    void LoadRewardedAd(string adUnitId, AdRequest request, Action<IRewardedAd?, AdError?> onResult);
}

/// <summary>A loaded rewarded advertisement. Its notifications may arrive on any thread.</summary>
public interface IRewardedAd
{
    /// <summary>The full-screen advertisement was closed by the player.</summary>
    event Action? FullScreenContentClosed;

    /// <summary>The advertisement could not be shown.</summary>
    event Action<AdError>? FullScreenContentFailed;

    /// <summary>The advertisement reports that it has loaded (not every service raises it after a load has completed).</summary>
    event Action? Loaded;

    /// <summary>The player has earned the reward.</summary>
    event Action<AdReward>? UserEarnedReward;

    /// <summary>True while the advertisement can be shown (loaded, not shown yet, not destroyed).</summary>
    bool CanShowAd();

    /// <summary>Shows the advertisement; <paramref name="onReward"/> is called, on any thread, when the reward is earned.</summary>
    void Show(Action<AdReward> onReward);

    /// <summary>Releases the advertisement; it raises nothing afterwards.</summary>
    void Destroy();

    /// <summary>What the service says about the response that delivered this advertisement, or null.</summary>
    AdResponseInfo? GetResponseInfo();

    /// <summary>Data passed along with the reward for a server to check.</summary>
    void SetServerSideVerificationOptions(ServerSideVerificationOptions options);
}

/// <summary>How the service's start-up ended.</summary>
public sealed record AdInitializationStatus(bool Ready, string Description);

/// <summary>A failure of a load or of a show: a code, a domain and a readable message.</summary>
public sealed record AdError(int Code, string Domain, string Message)
{
    public override string ToString() => $"{Message} (code {Code}, {Domain})";
}

/// <summary>A reward as the service reports it: its type and its amount.</summary>
public sealed record AdReward(string Type, double Amount);

/// <summary>What the service tells about one response.</summary>
public sealed record AdResponseInfo(string ResponseId, string Source)
{
    public override string ToString() => $"{{ response {ResponseId}, from {Source} }}";
}

/// <summary>An advertising request: the text extras that go with it (such as "npa").</summary>
public sealed class AdRequest
{
    private AdRequest(IReadOnlyDictionary<string, string> extras)
    {
        Extras = extras;
    }

    public IReadOnlyDictionary<string, string> Extras { get; }

    /// <summary>Builds a request one extra at a time.</summary>
    public sealed class Builder
    {
        private readonly Dictionary<string, string> _extras = new(StringComparer.Ordinal);

        public Builder AddExtra(string key, string value)
        {
            ArgumentNullException.ThrowIfNull(key);
            ArgumentNullException.ThrowIfNull(value);
            _extras[key] = value;
            return this;
        }

        public AdRequest Build() => new(new Dictionary<string, string>(_extras, StringComparer.Ordinal));
    }
}

/// <summary>Data sent along with a reward so that a server can verify it.</summary>
public sealed class ServerSideVerificationOptions
{
    private ServerSideVerificationOptions(string? userId, string? customData)
    {
        UserId = userId;
        CustomData = customData;
    }

    public string? UserId { get; }

    public string? CustomData { get; }

    public sealed class Builder
    {
        private string? _userId;
        private string? _customData;

        public Builder SetUserId(string userId)
        {
            _userId = userId;
            return this;
        }

        public Builder SetCustomData(string customData)
        {
            _customData = customData;
            return this;
        }

        public ServerSideVerificationOptions Build() => new(_userId, _customData);
    }
}
