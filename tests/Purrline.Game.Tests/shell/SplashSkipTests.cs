namespace Purrline.Game.Tests.Shell;

/// <summary>Skipping the splash with a click or a key, once the play scene behind it is set up.</summary>
public sealed class SplashSkipTests
{
    public enum Press { Space, Enter, Arrow, Click }

    [Theory]
    [InlineData(Press.Space)]
    [InlineData(Press.Enter)]
    [InlineData(Press.Arrow)]
    [InlineData(Press.Click)]
    public void A_click_or_a_key_skips_the_splash_once_the_play_scene_is_set_up_and_presses_nothing_under_it(Press press)
    {
        var host = UnderSplash();
        var splash = host.World.Find("LoadingCanvas")!;
        // The back key and the window's function keys are not a player getting on.
        host.TapKey(Key.Escape);
        host.TapKey(Key.F12);
        Assert.True(splash.ActiveInHierarchy, "the back key or F12 skipped the splash");

        var at = host.World.Time.Time;
        Do(host, press);
        host.Frame();
        Assert.False(splash.ActiveInHierarchy, $"{press} did not skip the splash");
        Assert.True(host.World.Time.Time - at < 1f);
        Assert.Equal(AppStates.GALLERY, host.Live<KivoManager>().State);
        // The press ended on the splash: the gallery it uncovered is still up, with nothing pressed on it.
        Assert.True(host.Live<Purrline.Game.Gallery.GalleryManager>().IsOnScreen);
    }

    [Fact]
    public void Before_the_play_scene_is_set_up_a_key_leaves_the_splash_alone()
    {
        var host = GameSteps.NewHost();
        Screens.RegisterScenes(host.World, GameSteps.ContentWith(FixtureLevels.OneHop("first"), FixtureLevels.OneHop()));
        host.World.Scenes.LoadImmediately(StartScene.Name);
        host.TapKey(Key.Space);
        Assert.NotNull(host.World.Find("LoadingCanvas"));
        Assert.True(host.World.Find("LoadingCanvas")!.ActiveInHierarchy);
    }

    private static HeadlessHost UnderSplash()
    {
        var host = GameSteps.NewHost();
        Screens.RegisterScenes(host.World, GameSteps.ContentWith(FixtureLevels.OneHop("first"), FixtureLevels.OneHop()));
        host.World.Scenes.LoadImmediately(StartScene.Name);
        host.RunUntil(() => host.World.Singles.Get<APPManager>() is { LifecycleState: ComponentState.Started }, 5f, "the play scene to be set up");
        host.Frame();
        return host;
    }

    private static void Do(HeadlessHost host, Press press)
    {
        switch (press)
        {
            case Press.Space: host.TapKey(Key.Space); break;
            case Press.Enter: host.TapKey(Key.Enter); break;
            case Press.Arrow: host.TapKey(Key.Right); break;
            default: host.Click(new Vector2(host.World.Screen.Width / 2f, host.World.Screen.Height / 2f)); break;
        }
    }
}
