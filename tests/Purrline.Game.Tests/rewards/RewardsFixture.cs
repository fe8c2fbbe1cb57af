namespace Purrline.Game.Tests.Rewards;

/// <summary>
/// The shell and the play scene over the real local ad network, whose clock follows the world's unscaled time, so a
/// load lands on a known frame and a video runs its five seconds in frames. The play scene carries the coin
/// collection panel built by <see cref="CollectCoinsPanel"/>.
/// </summary>
internal sealed class RewardsFixture
{
    public const float LoadDelay = 1f;

    public RewardsFixture(float fillRate = 1f, bool online = true, ISettingsStore? settings = null, float loadDelay = LoadDelay)
    {
        Host = GameSteps.NewHostWithAds(new LocalAdNetworkOptions { LoadDelay = loadDelay, FillRate = fillRate }, settings,
            online ? null : GameSteps.Offline);
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public LocalAdNetwork Network => (LocalAdNetwork)World.Services.Ads;
    public RecordingLog Log => Host.Log!;
    public RecordingAnalytics Analytics => Host.Analytics!;

    public AdmobManager Videos => Host.Live<AdmobManager>();
    public KivoManager Kivo => Host.Live<KivoManager>();
    public AdClipPresenter Clip => (AdClipPresenter)Videos.presenter!;
    public APPManager Manager => Host.Manager();

    /// <summary>Starts the shell and the play scene of <paramref name="levels"/> and waits for the splash to go.</summary>
    public APPManager Start(params LevelData[] levels) => Start(testAds: false, levels);

    public APPManager Start(bool testAds, params LevelData[] levels)
    {
        var manager = Host.StartWithShell(shell => shell.GetComponent<KivoManager>()!.TESTADS = testAds, levels);
        UseCoinPanel(manager);
        return manager;
    }

    /// <summary>Runs until the rewarded ad held now has loaded (it must be loading).</summary>
    public void UntilLoaded()
    {
        var ad = Videos.RewardedAd!;
        Host.RunUntil(ad.IsLoaded, LoadDelay + 1f, "the rewarded video to load");
    }

    /// <summary>Lets the clip on screen run to its end; game time stands still meanwhile, so frames are counted instead.</summary>
    public void WatchToTheEnd()
    {
        Assert.True(Clip.IsShowing, "no video is on screen");
        var frames = (int)((LocalAdNetworkOptions.DefaultVideoSeconds + 1f) / Host.FrameTime);
        for (var i = 0; i < frames && Clip.IsShowing; i++) Host.Frame();
        Assert.False(Clip.IsShowing, "the video did not end by itself");
        // The earned reward and the close arrive through the dispatcher in the next frame.
        Host.Frame();
    }

    /// <summary>Closes the clip on screen early with its close button, as a player would.</summary>
    public void CloseEarly()
    {
        Assert.True(Clip.IsShowing, "no video is on screen");
        Host.ClickButton(AdClipPresenter.CloseButtonName);
        Host.Frame();
    }

    public List<string> PopUps() => Host.PopUps();

    public int Events(string name) => Host.Events(name);

    // The play scene's own panel once it is built by the panel builder; until then one is built here, in front of the rest.
    private void UseCoinPanel(APPManager manager)
    {
        if (manager.CollectCoins?.GetComponent<CollectCoins>() is not null) return;
        var canvas = World.Find("Interface") ?? throw new InvalidOperationException("The play scene has no \"Interface\" canvas.");
        manager.CollectCoins = CollectCoinsPanel.Build(World, canvas);
    }
}
