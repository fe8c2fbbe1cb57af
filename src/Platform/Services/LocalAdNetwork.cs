using System.Globalization;

namespace Purrline.Platform.Services;

/// <summary>How the local ad network behaves: how long a load takes, how often it fills, how long a video runs.</summary>
public sealed record LocalAdNetworkOptions
{
    public const float DefaultLoadDelay = 1.5f;
    public const float DefaultFillRate = 1f;
    public const float DefaultVideoSeconds = 5f;

    /// <summary>Seconds from a load request to its answer; 0 answers within the next two frames.</summary>
    public float LoadDelay { get; init; } = DefaultLoadDelay;
    /// <summary>The chance, 0 to 1, that a load finds a video; 0 makes every load fail.</summary>
    public float FillRate { get; init; } = DefaultFillRate;
    /// <summary>Real seconds a video runs before its reward is earned.</summary>
    public float VideoSeconds { get; init; } = DefaultVideoSeconds;

    /// <summary>What is wrong with these options, or null when they can be used.</summary>
    public string? Problem() =>
        LocalAdNetwork.LoadDelayProblem(LoadDelay) ?? LocalAdNetwork.FillRateProblem(FillRate) ?? LocalAdNetwork.VideoSecondsProblem(VideoSeconds);
}

/// <summary>
/// Our own ad network for the desktop, with no servers: a load is a wait of <see cref="LoadDelay"/> seconds that
/// finds a video with probability <see cref="FillRate"/>, and a show hands the video to the game's
/// <see cref="Presenter"/>, which puts a short clip on screen and says whether it ran to its end.
/// </summary>
/// <remarks>
/// <para>Everything runs on the main thread. The network keeps no thread of its own: its answers are posted to the
/// <see cref="MainThreadDispatcher"/>, and while loads are pending it looks at its clock once per drain. So no event is
/// ever raised inside the call that caused it, and events of one ad come in the order they were caused: opening at
/// the show, then the earned reward (only for a clip that ran to its end), then the close.</para>
/// <para>The clock is a <see cref="TimeProvider"/>: the system's on the desktop; tests give one that follows the
/// world's unscaled time, so a load lands on a known frame.</para>
/// </remarks>
public sealed class LocalAdNetwork : IRewardedAds
{
    /// <summary>The network's published test unit: it behaves like any other unit and its videos say they are tests.</summary>
    public const string TestRewardedUnitId = "purrline-local-test-rewarded";

    private readonly MainThreadDispatcher _dispatcher;
    private readonly TimeProvider _time;
    private readonly Random _random;
    private readonly List<PendingLoad> _pending = new();
    private readonly Action _checkLoads;
    private bool _checkPosted;
    private float _loadDelay;
    private float _fillRate;
    private float _videoSeconds;

    public LocalAdNetwork(MainThreadDispatcher dispatcher, LocalAdNetworkOptions? options = null, TimeProvider? time = null, Random? random = null)
    {
        options ??= new LocalAdNetworkOptions();
        if (options.Problem() is { } problem) throw new ArgumentException("Local ad network options: " + problem, nameof(options));
        _dispatcher = dispatcher;
        _time = time ?? TimeProvider.System;
        _random = random ?? new Random();
        _loadDelay = options.LoadDelay;
        _fillRate = options.FillRate;
        _videoSeconds = options.VideoSeconds;
        _checkLoads = CheckLoads;
    }

    /// <summary>Seconds a load takes; a change applies to loads asked for afterwards.</summary>
    public float LoadDelay
    {
        get => _loadDelay;
        set => _loadDelay = LoadDelayProblem(value) is { } problem ? throw new ArgumentOutOfRangeException(nameof(LoadDelay), value, problem) : value;
    }

    /// <summary>The chance that a load finds a video; a change applies to loads asked for afterwards.</summary>
    public float FillRate
    {
        get => _fillRate;
        set => _fillRate = FillRateProblem(value) is { } problem ? throw new ArgumentOutOfRangeException(nameof(FillRate), value, problem) : value;
    }

    /// <summary>Real seconds a video runs; a change applies to shows started afterwards.</summary>
    public float VideoSeconds
    {
        get => _videoSeconds;
        set => _videoSeconds = VideoSecondsProblem(value) is { } problem ? throw new ArgumentOutOfRangeException(nameof(VideoSeconds), value, problem) : value;
    }

    public bool PauseAppWhileCovered { get; set; }
    public IAdPresenter? Presenter { get; set; }
    public bool IsInitialized { get; private set; }

    /// <summary>Loads asked for and not yet answered.</summary>
    public int PendingLoads => _pending.Count;

    public void Initialize(Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        IsInitialized = true;
        _dispatcher.Post(onComplete);
    }

    public IRewardedAd CreateRewardedAd(string adUnitId) => new LocalRewardedAd(this, adUnitId ?? "");

    internal static string? LoadDelayProblem(float seconds) =>
        float.IsFinite(seconds) && seconds >= 0f ? null : $"the load delay must be 0 seconds or more, not {Text(seconds)}";

    internal static string? FillRateProblem(float rate) =>
        float.IsFinite(rate) && rate is >= 0f and <= 1f ? null : $"the fill rate must be between 0 and 1, not {Text(rate)}";

    internal static string? VideoSecondsProblem(float seconds) =>
        float.IsFinite(seconds) && seconds > 0f ? null : $"a video must run for more than 0 seconds, not {Text(seconds)}";

    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);

    // ------------------------------------------------------------------ loads

    private void StartLoad(LocalRewardedAd ad)
    {
        // The draw is made at the request, so a load's outcome does not depend on when it is looked at.
        var fills = _fillRate >= 1f || _random.NextDouble() < _fillRate;
        _pending.Add(new PendingLoad(ad, _time.GetTimestamp(), _loadDelay, fills));
        PostCheck();
    }

    private void PostCheck()
    {
        if (_checkPosted) return;
        _checkPosted = true;
        _dispatcher.Post(_checkLoads);
    }

    // Runs inside a dispatcher drain: hands each load that is due its answer, and looks again in the next frame while
    // any wait. Each answer is a dispatcher item of its own, so a handler that throws costs no other load its answer.
    private void CheckLoads()
    {
        _checkPosted = false;
        for (var i = 0; i < _pending.Count; i++)
        {
            var load = _pending[i];
            if (_time.GetElapsedTime(load.Started).TotalSeconds < load.Delay - 1e-6) continue;
            _pending.RemoveAt(i--);
            _dispatcher.Post(load.Fills ? load.Ad.AnswerFilled : load.Ad.AnswerNoFill);
        }
        if (_pending.Count > 0) PostCheck();
    }

    private readonly record struct PendingLoad(LocalRewardedAd Ad, long Started, float Delay, bool Fills);

    // ------------------------------------------------------------------ the ad object

    private enum AdState { Created, Loading, Loaded, Showing, Shown }

    private enum AdEvent { FailedToLoad, Opening, FailedToShow, EarnedReward, Closed }

    private sealed class LocalRewardedAd : IRewardedAd
    {
        private static readonly RewardItem Reward = new("reward", 1);
        private readonly LocalAdNetwork _network;
        private AdState _state;

        public LocalRewardedAd(LocalAdNetwork network, string adUnitId)
        {
            _network = network;
            AdUnitId = adUnitId;
            AnswerFilled = () => Answer(true);
            AnswerNoFill = () => Answer(false);
        }

        public string AdUnitId { get; }

        public event Action? Loaded;
        public event Action<string>? FailedToLoad;
        public event Action? Opening;
        public event Action<string>? FailedToShow;
        public event Action<RewardItem>? EarnedReward;
        public event Action? Closed;

        public bool IsLoaded() => _state == AdState.Loaded;

        public void LoadAd(AdRequest request)
        {
            ArgumentNullException.ThrowIfNull(request);
            var problem = _state switch
            {
                AdState.Loading => "this ad is already loading",
                AdState.Showing or AdState.Shown => "this ad has been shown; create a new one to load another video",
                _ when string.IsNullOrWhiteSpace(AdUnitId) => "the ad unit id is empty",
                _ when !_network.IsInitialized => "the ad network has not been initialised",
                _ => null,
            };
            if (problem is not null)
            {
                Post(AdEvent.FailedToLoad, "Load refused: " + problem + ".");
                return;
            }
            _state = AdState.Loading;
            _network.StartLoad(this);
        }

        public void Show()
        {
            var problem = _state switch
            {
                AdState.Created => "no video has been loaded",
                AdState.Loading => "the video is still loading",
                AdState.Showing => "this ad is already on screen",
                AdState.Shown => "this ad has already been shown",
                _ when _network.Presenter is null => "there is nothing to put the video on screen",
                _ => null,
            };
            if (problem is not null)
            {
                Post(AdEvent.FailedToShow, "Show refused: " + problem + ".");
                return;
            }
            var presentation = new AdPresentation(AdUnitId, AdUnitId == TestRewardedUnitId, _network.PauseAppWhileCovered,
                _network._videoSeconds, OnFinished);
            var refused = _network.Presenter!.Present(presentation);
            if (refused is not null)
            {
                // Still loaded: the game may try again once the screen is free.
                Post(AdEvent.FailedToShow, "Show refused: " + refused);
                return;
            }
            _state = AdState.Showing;
            Post(AdEvent.Opening);
        }

        // Called as the presenter's clip leaves the screen; opening was posted before, so the order holds.
        private void OnFinished(AdPresentation presentation, bool watchedToEnd)
        {
            _state = AdState.Shown;
            if (watchedToEnd) Post(AdEvent.EarnedReward);
            Post(AdEvent.Closed);
        }

        // A load's answer, run by the dispatcher.
        internal readonly Action AnswerFilled;
        internal readonly Action AnswerNoFill;

        private void Answer(bool fills)
        {
            if (_state != AdState.Loading) return;
            if (fills)
            {
                _state = AdState.Loaded;
                Loaded?.Invoke();
                return;
            }
            _state = AdState.Created;
            FailedToLoad?.Invoke("No fill: the network had no video for " + AdUnitId + ".");
        }

        // The handlers are read when the event is raised, not when it is posted, as with any event.
        private void Post(AdEvent which, string message = "") => _network._dispatcher.Post(() => Raise(which, message));

        private void Raise(AdEvent which, string message)
        {
            switch (which)
            {
                case AdEvent.FailedToLoad: FailedToLoad?.Invoke(message); break;
                case AdEvent.Opening: Opening?.Invoke(); break;
                case AdEvent.FailedToShow: FailedToShow?.Invoke(message); break;
                case AdEvent.EarnedReward: EarnedReward?.Invoke(Reward); break;
                case AdEvent.Closed: Closed?.Invoke(); break;
            }
        }
    }
}

/// <summary>
/// A clock that moves only when told: set <see cref="Seconds"/>, or have it <see cref="Follow"/> a source such as a
/// world's unscaled time. Headless worlds run their ad network on one, so a load lands on the same frame every run.
/// </summary>
public sealed class ManualTimeProvider : TimeProvider
{
    private Func<double>? _source;
    private double _seconds;

    /// <summary>The clock's time; reads the source when it follows one.</summary>
    public double Seconds
    {
        get => _source?.Invoke() ?? _seconds;
        set
        {
            _source = null;
            _seconds = value;
        }
    }

    /// <summary>From now on the clock reads <paramref name="seconds"/> (which must not run backwards).</summary>
    public void Follow(Func<double> seconds) => _source = seconds ?? throw new ArgumentNullException(nameof(seconds));

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => (long)(Seconds * TimeSpan.TicksPerSecond);
}
