using Kivora.Framework;
using Purrline.Game.Content;
using Purrline.Game.Gameplay;
using Purrline.Game.Rewards;
using Purrline.Game.Shell;
using Purrline.Platform.Headless;
using Purrline.Platform.Scene;
using Purrline.Platform.Services;
using Purrline.Platform.UI;
using Purrline.Testing;
using Xunit;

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
        var clock = new ManualTimeProvider();
        var services = HeadlessHost.RecordingServices(RepoPaths.Content, settings: settings, adClock: clock,
            ads: new LocalAdNetworkOptions { LoadDelay = loadDelay, FillRate = fillRate });
        Host = new HeadlessHost(services);
        World.RethrowExceptions = true;
        clock.Follow(() => World.Time.UnscaledTimeAsDouble);
        ((FixedAppInfo)services.App).InternetReachability =
            online ? InternetReachability.ReachableViaLocalAreaNetwork : InternetReachability.NotReachable;
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public LocalAdNetwork Network => (LocalAdNetwork)World.Services.Ads;
    public RecordingLog Log => Host.Log!;
    public RecordingAnalytics Analytics => Host.Analytics!;

    public AdmobManager Videos => Live(AdmobManager.Instance);
    public KivoManager Kivo => Live(KivoManager.Instance);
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

    public List<string> PopUps()
    {
        var texts = new List<string>();
        var area = Live(PopMessage.Instance).Owner;
        for (var i = 0; i < area.Transform.ChildCount; i++)
        {
            var c = area.GetChild(i);
            if (!c.IsDestroyed && !c.IsDestroyPending) texts.Add(c.GetComponentInChildren<Label>(true)?.Text ?? "");
        }
        return texts;
    }

    public int Events(string name) => Analytics.Events.Count(e => e.Name == name);

    // The play scene's own panel once it is built by the panel builder; until then one is built here, in front of the rest.
    private void UseCoinPanel(APPManager manager)
    {
        if (manager.CollectCoins?.GetComponent<CollectCoins>() is not null) return;
        var canvas = World.Find("Interface") ?? throw new InvalidOperationException("The play scene has no \"Interface\" canvas.");
        manager.CollectCoins = CollectCoinsPanel.Build(World, canvas);
    }

    private T Live<T>(T? instance) where T : Component =>
        instance ?? throw new InvalidOperationException($"No live {typeof(T).Name} in this world.");
}
