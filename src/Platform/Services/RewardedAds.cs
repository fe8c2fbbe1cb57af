namespace Purrline.Platform.Services;

/// <summary>
/// An ad network that serves rewarded videos. The game initialises it once, creates one rewarded ad object per
/// load, listens to that object's six events and shows it when it has loaded.
/// </summary>
/// <remarks>
/// Every call is made on the main thread, and every event of every ad object reaches its handlers on the main thread,
/// through the <see cref="MainThreadDispatcher"/>: never synchronously inside the call that caused it, so a handler
/// may create, load or show another ad without re-entering the network.
/// </remarks>
public interface IRewardedAds
{
    /// <summary>
    /// Whether the app stands still (frame time and sound) while a full-screen ad covers it. The network hands the
    /// setting to its presenter with every show; it takes effect at the next show.
    /// </summary>
    bool PauseAppWhileCovered { get; set; }

    /// <summary>Where full-screen ads go on screen; a show with none fails to show.</summary>
    IAdPresenter? Presenter { get; set; }

    /// <summary>Starts the network; <paramref name="onComplete"/> runs on the main thread once it is ready.</summary>
    void Initialize(Action onComplete);

    /// <summary>A fresh, unloaded rewarded ad object for the ad unit <paramref name="adUnitId"/>.</summary>
    IRewardedAd CreateRewardedAd(string adUnitId);
}

/// <summary>
/// One rewarded video: loaded at most once and shown at most once. Its events, in the order they can come:
/// <see cref="Loaded"/> or <see cref="FailedToLoad"/> after a load; after a show either <see cref="FailedToShow"/>,
/// or <see cref="Opening"/>, then <see cref="EarnedReward"/> when the video ran to its end, then <see cref="Closed"/>.
/// </summary>
public interface IRewardedAd
{
    string AdUnitId { get; }

    event Action? Loaded;
    /// <summary>The load failed; the text says why.</summary>
    event Action<string>? FailedToLoad;
    /// <summary>The video is on screen.</summary>
    event Action? Opening;
    /// <summary>The video could not be shown; the text says why. Nothing else follows.</summary>
    event Action<string>? FailedToShow;
    /// <summary>The player watched the video to its end. Always before <see cref="Closed"/> of the same show.</summary>
    event Action<RewardItem>? EarnedReward;
    /// <summary>The video left the screen, watched or not.</summary>
    event Action? Closed;

    /// <summary>Asks for a video; <see cref="Loaded"/> or <see cref="FailedToLoad"/> follows.</summary>
    void LoadAd(AdRequest request);

    bool IsLoaded();

    /// <summary>Shows the loaded video; <see cref="Opening"/> or <see cref="FailedToShow"/> follows.</summary>
    void Show();
}

/// <summary>What a load asks of the network. The game sends the default request: no keywords, no extras, no test devices.</summary>
public sealed record AdRequest
{
    public static AdRequest Default { get; } = new();

    public IReadOnlyList<string> Keywords { get; init; } = [];
    public IReadOnlyDictionary<string, string> Extras { get; init; } = new Dictionary<string, string>();
    public IReadOnlyList<string> TestDevices { get; init; } = [];
}

/// <summary>What the network grants for a video watched to its end; the game decides the real reward by its own id.</summary>
public sealed record RewardItem(string Type, double Amount);

/// <summary>
/// Puts a network's full-screen ad on screen. The game implements it (the network has no window of its own) and
/// reports back through <see cref="AdPresentation.Finish"/> when the ad leaves the screen.
/// </summary>
public interface IAdPresenter
{
    /// <summary>Shows the ad now. Returns null when it is on screen, or the reason it cannot be shown.</summary>
    string? Present(AdPresentation presentation);
}

/// <summary>One showing of one ad, handed to the presenter. Created by the network; finished once by the presenter.</summary>
public sealed class AdPresentation
{
    private readonly Action<AdPresentation, bool> _finished;

    internal AdPresentation(string adUnitId, bool isTestAd, bool pausesApp, float seconds, Action<AdPresentation, bool> finished)
    {
        AdUnitId = adUnitId;
        IsTestAd = isTestAd;
        PausesApp = pausesApp;
        Seconds = seconds;
        _finished = finished;
    }

    public string AdUnitId { get; }
    /// <summary>The ad comes from the network's test unit; the presenter may say so.</summary>
    public bool IsTestAd { get; }
    /// <summary>The app should stand still while this ad covers it (<see cref="IRewardedAds.PauseAppWhileCovered"/>).</summary>
    public bool PausesApp { get; }
    /// <summary>How long the video runs, in real seconds, before its reward is earned.</summary>
    public float Seconds { get; }
    public bool IsFinished { get; private set; }

    /// <summary>
    /// The ad has left the screen: <paramref name="watchedToEnd"/> true when it ran to its end (the reward is earned),
    /// false when the player closed it early. Only the first call counts.
    /// </summary>
    public void Finish(bool watchedToEnd)
    {
        if (IsFinished) return;
        IsFinished = true;
        _finished(this, watchedToEnd);
    }
}
