/*
 * The tests start the shell, play or crash a level and then read what the recording audio, haptics
 * and video services were asked to do. SoundsPlayed gives the clips in order, so a test can
 * compare the whole list or only what came after a certain moment. The singletons they change,
 * such as AudioManager and KivoManager, are set after the shell has started and before the step
 * that uses them.
 */
namespace Purrline.Game.Tests.Gameplay;

/// <summary>What the play scene sounds like and how it buzzes, started the way the app starts, with the shell.</summary>
public sealed class SoundsAndHapticsTests
{
    [Fact]
    public void Pickups_pop_or_chink_with_their_haptics_and_the_win_plays_its_fanfare()
    {
        var settings = new MemorySettingsStore();
        // Index 1 picks the second level passed below; the first is only there to fill index 0.
        settings.SetInt("currentlevel", 1);
        var host = GameSteps.NewHost(settings);
        var manager = host.StartWithShell(FixtureLevels.OneHop(), FixtureLevels.ThreeInARow(spare: false));
        var haptics = (RecordingHaptics)host.World.Services.Haptics;
        host.ClickButton("PlayButton");
        host.UntilWaiting();
        host.Swipe(SwipeDirection.Right);
        host.RunUntilWon();

        var sounds = host.SoundsPlayed();
        // The whole list is compared, so an extra sound fails as well: one click for PLAY, one pop
        // for each of the three cats, then the win.
        Assert.Equal(["click", "pop", "pop", "pop", "win", "fireworks"], sounds);
        // One light buzz for each pickup and none for the click or the win.
        Assert.Equal([HapticType.LightImpact, HapticType.LightImpact, HapticType.LightImpact], haptics.Played);
        var pitches = ((SilentAudioBackend)host.World.Services.Audio).Played.Where(p => p.Clip == "pop").Select(p => p.Pitch);
        Assert.All(pitches, p => Assert.InRange(p, 1f, 1.1f));
    }

    [Fact]
    public void With_vibration_off_coins_chink_and_nothing_buzzes()
    {
        var settings = new MemorySettingsStore();
        settings.SetInt("currentlevel", 1);
        var host = GameSteps.NewHost(settings);
        host.StartWithShell(FixtureLevels.OneHop(), FixtureLevels.Bonus(2));
        AudioManager.instance!.vibrate = false;
        host.ClickButton("PlayButton");
        host.UntilWaiting();
        host.Swipe(SwipeDirection.Right);
        host.RunUntilWon();

        // Switching vibration off must not silence the pickups: the two coins still give two
        // sounds.
        Assert.Equal(2, host.SoundsPlayed().Count(s => s == "coins"));
        Assert.Empty(((RecordingHaptics)host.World.Services.Haptics).Played);
    }

    [Fact]
    public void The_continue_offer_opens_with_lose_and_ticks_every_fifth_of_a_second()
    {
        var host = GameSteps.NewHost();
        host.StartWithShell(FixtureLevels.CrashLoop(), FixtureLevels.OneHop());
        LevelFlowTests.Crash(host);
        // Counted after the crash, so that the sounds of the ride and the crash itself are skipped
        // below.
        var before = host.SoundsPlayed().Count;
        // Ticks 0.2 s apart give ten by 2.0 s and the eleventh at 2.2 s, so stopping at 2.05 s
        // keeps clear of both.
        host.RunFor(2.05f);

        var offerSounds = host.SoundsPlayed().Skip(before).ToList();
        Assert.Equal("lose", offerSounds[0]);
        Assert.Equal(10, offerSounds.Count(s => s == "tick"));
    }

    [Fact]
    public void With_no_video_the_continue_button_says_so_and_the_offer_stays()
    {
        var host = GameSteps.NewHost();
        var manager = host.StartWithShell(FixtureLevels.CrashLoop(), FixtureLevels.OneHop());
        KivoManager.Instance!.ads = null; // no video service: never a video
        LevelFlowTests.Crash(host);
        host.RunFor(0.5f);
        host.ClickButton("ContinueButton");
        host.Frame();

        var pop = PopMessage.Instance!.Owner;
        var labels = new List<Label>();
        pop.GetComponentsInChildren(labels);
        Assert.Contains(labels, l => l.Text == "NO VIDEO AVAILABLE");
        // A refused video must leave the offer open, so that the player can still decline or try
        // again.
        Assert.True(host.IsShown("RewardedContinue"));
        Assert.False(manager.RewardedContinue!.GetComponent<RewardedContinue>()!.showingVideo);
    }

    [Fact]
    public void With_a_video_ready_the_continue_button_hides_the_offer_and_the_watched_video_continues_the_run()
    {
        var host = GameSteps.NewHost();
        var manager = host.StartWithShell(FixtureLevels.CrashLoop(), FixtureLevels.OneHop());
        var videos = new ReadyVideoService();
        KivoManager.Instance!.ads = videos;
        LevelFlowTests.Crash(host);
        host.RunFor(1f);
        host.ClickButton("ContinueButton");

        Assert.Equal([0], videos.Shown);
        Assert.False(manager.RewardedContinue!.ActiveSelf);
        // The flag is read from the hidden panel: its object is inactive, but the component keeps
        // its state until the video ends.
        Assert.True(manager.RewardedContinue.GetComponent<RewardedContinue>()!.showingVideo);
        // The count-down went with the offer: long past its six seconds, nothing has restarted the level.
        host.RunFor(8f);
        // A restart would reload the scene and bring a new manager, so finding the same one shows
        // that the run is still on hold.
        Assert.Same(manager, APPManager.Instance);

        ReadyVideoService.WatchToTheEnd();
        // Continuing takes a moment after the video ends. Then the wagons are gone and the train
        // is shown again, back at the level's start point.
        host.RunFor(1.1f);
        Assert.Empty(host.Wagons());
        Assert.True(host.Train().Owner.GetChild(0).ActiveSelf);
        Assert.Equal(manager.levels[0].GetComponent<Level>()!.startPoint!.Transform.Position, host.Train().Transform.Position);
    }
}
