using Kivora.Framework;
using Purrline.Game.Gameplay;
using Purrline.Game.Shell;
using Purrline.Platform.Services;

namespace Purrline.Game.Rewards;

/// <summary>
/// The rewarded video service: keeps one rewarded ad loading or loaded, shows it for a reward id, and when the ad
/// network reports the reward earned, turns that id into a call on the screen that asked. It sits beside
/// <see cref="KivoManager"/> on the shell's persistent object; screens reach it through
/// <see cref="KivoManager.HasVideo"/> and <see cref="KivoManager.ShowRewardVideo"/>.
/// </summary>
/// <remarks>
/// <para>Reward ids: 0 continue after a crash, 1 five-fold coins, 2 a free cat, 3 more chest keys; any other id is
/// shown and grants nothing.</para>
/// <para>Every handler runs on the main thread: the network delivers its events through the dispatcher, and for one
/// video the earned reward always comes before the close, which the close rule relies on.</para>
/// </remarks>
public sealed class AdmobManager : Component, IRewardedVideoService
{
    public const int ContinueRewardId = 0;
    public const int CoinsRewardId = 1;
    public const int FreeCatRewardId = 2;
    public const int MoreKeysRewardId = 3;

    public static AdmobManager? Instance => SingleInstance.Of<AdmobManager>();

    /// <summary>Puts the videos on screen; handed to the ad network at start-up.</summary>
    public IAdPresenter? presenter;

    private IRewardedAd? rewardedAd;
    private int item;
    private string ad_unit_rewarded = "";
    private bool rewardEarned;

    private IRewardedAds? _network;
    private Action _onLoaded = null!;
    private Action<string> _onFailedToLoad = null!;
    private Action _onOpening = null!;
    private Action<string> _onFailedToShow = null!;
    private Action<RewardItem> _onEarned = null!;
    private Action _onClosed = null!;

    /// <summary>The ad object held now: unloaded, loading or loaded; null only before start-up.</summary>
    public IRewardedAd? RewardedAd => rewardedAd;
    /// <summary>The reward id of the latest show request; 0 until the first.</summary>
    public int Item => item;
    public string AdUnitRewarded => ad_unit_rewarded;
    /// <summary>The continue reward has been earned and its video not yet closed.</summary>
    public bool RewardEarned => rewardEarned;

    /// <summary>While the presenter shows a video; the shell's back key waits for it.</summary>
    public bool IsShowingVideo => presenter is AdClipPresenter { IsShowing: true };

    protected override void OnCreated()
    {
        if (!SingleInstance.Claim(this)) return;
        // Made once, so attaching them to every new ad object allocates nothing more.
        _onLoaded = HandleRewardedAdLoaded;
        _onFailedToLoad = HandleRewardedAdFailedToLoad;
        _onOpening = HandleRewardedAdOpening;
        _onFailedToShow = HandleRewardedAdFailedToShow;
        _onEarned = HandleUserEarnedReward;
        _onClosed = HandleRewardedAdClosed;
    }

    protected override void OnDestroyed()
    {
        if (rewardedAd is not null) Detach(rewardedAd);
    }

    protected override void OnStart()
    {
        if (!SingleInstance.Holds(this)) return;
        _network = World.Services.Ads;
        _network.PauseAppWhileCovered = true;
        if (presenter is not null) _network.Presenter = presenter;
        _network.Initialize(static () => { });
        GetRewardedIds();
        Replace(_network.CreateRewardedAd(ad_unit_rewarded));

        var reach = World.Services.App.InternetReachability;
        if (reach is InternetReachability.ReachableViaLocalAreaNetwork or InternetReachability.ReachableViaCarrierDataNetwork)
            RequestRewardBasedVideo();
    }

    // ------------------------------------------------------------------ what the screens call

    /// <summary>Shows the loaded video for reward <paramref name="id"/>; with none loaded, says so and starts no load.</summary>
    public void ShowRewardBasedVideo(int id)
    {
        item = id;
        if (rewardedAd is not null && rewardedAd.IsLoaded())
        {
            rewardedAd.Show();
            return;
        }
        World.Log.Log("Reward based video ad is not ready yet");
        PopMessage.Instance?.ShowText("No video available, try again!");
    }

    /// <summary>True when a video is loaded; otherwise starts a fresh load (dropping one in flight) and answers false.</summary>
    public bool HasVideo()
    {
        if (rewardedAd is not null && rewardedAd.IsLoaded()) return true;
        RequestRewardBasedVideo();
        return false;
    }

    // ------------------------------------------------------------------ loading

    private void GetRewardedIds()
    {
        var shell = KivoManager.Instance;
        ad_unit_rewarded = shell is { TESTADS: true }
            ? LocalAdNetwork.TestRewardedUnitId
            : shell?.kivoConfig?.android_REWARDED ?? "";
    }

    private void RequestRewardBasedVideo()
    {
        // Before start-up there is no network to ask; start-up makes the first load itself.
        if (_network is null) return;
        GetRewardedIds();
        var fresh = _network.CreateRewardedAd(ad_unit_rewarded);
        Replace(fresh);
        fresh.LoadAd(AdRequest.Default);
    }

    // The replaced object is let go: its handlers come off, so a load still in flight on it reaches nobody.
    private void Replace(IRewardedAd fresh)
    {
        if (rewardedAd is not null) Detach(rewardedAd);
        rewardedAd = fresh;
        fresh.Loaded += _onLoaded;
        fresh.FailedToLoad += _onFailedToLoad;
        fresh.Opening += _onOpening;
        fresh.FailedToShow += _onFailedToShow;
        fresh.EarnedReward += _onEarned;
        fresh.Closed += _onClosed;
    }

    private void Detach(IRewardedAd ad)
    {
        ad.Loaded -= _onLoaded;
        ad.FailedToLoad -= _onFailedToLoad;
        ad.Opening -= _onOpening;
        ad.FailedToShow -= _onFailedToShow;
        ad.EarnedReward -= _onEarned;
        ad.Closed -= _onClosed;
    }

    // ------------------------------------------------------------------ the network's events

    private void HandleRewardedAdLoaded() => World.Log.Log("HandleRewardBasedVideoLoaded event received");

    private void HandleRewardedAdFailedToLoad(string message) =>
        World.Log.Log("HandleFailedToReceiveAd event received with message: " + message);

    private void HandleRewardedAdOpening() => World.Services.Analytics.LogEvent("reward_video_show", "rewardvideoshow", "show");

    private void HandleRewardedAdFailedToShow(string message) =>
        World.Log.Warning("HandleRewardedAdFailedToShow event received with message: " + message);

    private void HandleUserEarnedReward(RewardItem reward)
    {
        var analytics = World.Services.Analytics;
        switch (item)
        {
            case ContinueRewardId:
                analytics.LogEvent("rewardedContinue", "rewardedContinue", "rewardedContinue");
                rewardEarned = true;
                APPManager.Instance?.ContinueLevel();
                break;
            case CoinsRewardId:
                analytics.LogEvent("rewarded_x5", "rewarded_x5", "rewarded_x5");
                CollectCoins.Instance?.StartFeedback();
                break;
            case FreeCatRewardId:
                analytics.LogEvent("rewarded_free_cat", "rewarded_free_cat", "rewarded_free_cat");
                if (CatsManager.Instance is { } cats) cats.FreeCatReward();
                else World.Log.Warning("A free cat was earned, but there is no cat collection to take it.");
                break;
            case MoreKeysRewardId:
                analytics.LogEvent("rewarded_more_keys", "rewarded_more_keys", "rewarded_more_keys");
                if (ChestManager.Instance is { } chests) chests.GetMoreKeys();
                else World.Log.Warning("More keys were earned, but there is no chest room to take them.");
                break;
        }
    }

    private void HandleRewardedAdClosed()
    {
        if (item == ContinueRewardId)
        {
            // Closed before the continue was earned: the run is over.
            if (!rewardEarned) APPManager.Instance?.Restart();
            rewardEarned = false;
        }
        World.Log.Log("HandleRewardBasedVideoClosed event received");
        RequestRewardBasedVideo();
    }

    // A manager left by an earlier world (another test) or on its way out does not take rewards.
}
