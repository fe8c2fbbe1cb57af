using System.Numerics;
using Kivora.Framework;
using Purrline.Game.Content;
using Purrline.Game.Gallery;
using Purrline.Game.Gameplay;
using Purrline.Game.Scenes;
using Purrline.Game.Shell;
using Purrline.Testing.Fixtures;
using Purrline.Platform.Headless;
using Purrline.Platform.Scene;
using Purrline.Platform.Services;
using Purrline.Platform.UI;
using static Purrline.Game.Gameplay.SwipeControl;

namespace Purrline.Testing;

/// <summary>
/// The play scene's step vocabulary for tests, in the player's terms: load the play scene with some levels, drive
/// to the next junction, swipe or press an arrow, run until the level is won. Every step steps real frames of the
/// host and fails naming what it waited for.
/// </summary>
public static class GameSteps
{
    /// <summary>Longest a step waits by default, in seconds of game time.</summary>
    public const float DefaultLimit = 30f;

    /// <summary>A swipe long enough on any test screen (a 1080-pixel width needs 108).</summary>
    public const float SwipeLength = 300f;

    /// <summary>The frame time of a test host: 60 frames per second.</summary>
    public const float FrameTime = 1f / 60f;

    private static readonly Lazy<KivoConfig> Shipped = new(() => ConfigLoader.Load(Path.Combine(RepoPaths.Content, "config.json")));

    /// <summary>The shipped configuration, loaded once (read it, do not change it: tests share it).</summary>
    public static KivoConfig ShippedConfig => Shipped.Value;

    /// <summary>
    /// A host with recording services over the shipped content folder and a fresh settings store (or
    /// <paramref name="settings"/>, to start from saved progress); a fault in game code fails the test.
    /// <paramref name="services"/> changes the services first, one at a time: <c>s =&gt; s with { Audio = mine }</c>.
    /// </summary>
    public static HeadlessHost NewHost(ISettingsStore? settings = null, Func<AppServices, AppServices>? services = null,
        float frameTime = FrameTime)
    {
        var recording = HeadlessHost.RecordingServices(RepoPaths.Content, settings: settings);
        var host = new HeadlessHost(services is null ? recording : services(recording), frameTime);
        host.World.RethrowExceptions = true;
        return host;
    }

    /// <summary>
    /// As <see cref="NewHost"/>, with the local ad network set by <paramref name="ads"/> on the world's clock: it follows
    /// the world's unscaled time, so a load lands on a known frame and a video runs its seconds in frames.
    /// </summary>
    public static HeadlessHost NewHostWithAds(LocalAdNetworkOptions ads, ISettingsStore? settings = null,
        Func<AppServices, AppServices>? services = null)
    {
        var clock = new ManualTimeProvider();
        var host = NewHost(settings, s =>
        {
            var withAds = s with { Ads = new LocalAdNetwork(s.Dispatcher, ads, clock) };
            return services is null ? withAds : services(withAds);
        });
        clock.Follow(() => host.World.Time.UnscaledTimeAsDouble);
        return host;
    }

    /// <summary>The app with no internet connection (a change for <see cref="NewHost"/>'s services).</summary>
    public static AppServices Offline(AppServices s) =>
        s with { App = new FixedAppInfo { InternetReachability = InternetReachability.NotReachable } };

    /// <summary>
    /// A fresh host with the play scene made of <paramref name="levels"/> started and the train waiting at the start
    /// point: the opening of most play tests.
    /// </summary>
    public static (HeadlessHost Host, APPManager Manager) Play(params LevelData[] levels) => Play(null, levels);

    /// <summary>As <see cref="Play(LevelData[])"/>, starting from <paramref name="settings"/> (saved progress).</summary>
    public static (HeadlessHost Host, APPManager Manager) Play(ISettingsStore? settings, params LevelData[] levels)
    {
        var host = NewHost(settings);
        var manager = host.StartPlayScene(levels);
        host.UntilWaiting();
        return (host, manager);
    }

    /// <summary>Content made of <paramref name="levels"/> and the shipped configuration.</summary>
    public static GameContent ContentWith(params LevelData[] levels) => ContentWith(null, levels);

    /// <summary>Content made of <paramref name="levels"/> and <paramref name="config"/> (the shipped configuration when null).</summary>
    public static GameContent ContentWith(KivoConfig? config, params LevelData[] levels) => new()
    {
        Folder = RepoPaths.Content,
        Levels = levels,
        Config = config ?? ConfigLoader.Load(Path.Combine(RepoPaths.Content, "config.json")),
    };

    /// <summary>The shipped configuration with the time server at <paramref name="url"/>.</summary>
    public static KivoConfig ConfigWithTimeServer(string url) =>
        ShippedConfig with { services = ShippedConfig.services with { TimeServer = url } };

    /// <summary>
    /// Registers the play scene "game" made of <paramref name="levels"/> and builds it. No frame has run yet, so the
    /// game manager has not read the saved keys: a test may still change its edit-time fields.
    /// </summary>
    public static APPManager LoadPlayScene(this HeadlessHost host, params LevelData[] levels)
    {
        var content = ContentWith(levels);
        if (host.World.Scenes.IndexOf(GameScene.Name) < 0)
            host.World.Scenes.Register(GameScene.Name, w => GameScene.Build(w, content));
        host.World.Scenes.LoadImmediately(GameScene.Name);
        return host.World.FindComponent<APPManager>()
            ?? throw new InvalidOperationException("The play scene has no game manager.");
    }

    /// <summary>
    /// Starts the way the app does: the start scene with the app shell (audio, pop messages, the shell manager and its
    /// splash), which loads the play scene made of <paramref name="levels"/>. Returns once the play scene's level is
    /// set up, the splash has gone and the menu gallery the play scene opens on has been closed with its close
    /// button, as a player who wants to play does. Needs a fresh host: the start scene must be build index 0 and the
    /// play scene 1.
    /// </summary>
    public static APPManager StartWithShell(this HeadlessHost host, params LevelData[] levels) => host.StartWithShell(null, levels);

    /// <summary>
    /// As <see cref="StartWithShell(HeadlessHost, LevelData[])"/>, with <paramref name="onShell"/> called on the shell's
    /// persistent object before its first frame (to add or set up a component of the shell, say).
    /// </summary>
    public static APPManager StartWithShell(this HeadlessHost host, Action<SceneObject>? onShell, params LevelData[] levels) =>
        host.StartWithShell(null, onShell, levels);

    /// <summary>As <see cref="StartWithShell(HeadlessHost, LevelData[])"/>, over <paramref name="config"/> (the shipped configuration when null).</summary>
    public static APPManager StartWithShell(this HeadlessHost host, KivoConfig? config, Action<SceneObject>? onShell, params LevelData[] levels)
    {
        host.StartUnderSplash(ContentWith(config, levels), onShell);
        host.CloseGallery();
        return host.Manager();
    }

    /// <summary>As <see cref="StartWithShell(HeadlessHost, Action{SceneObject}?, LevelData[])"/>, over <paramref name="content"/>.</summary>
    public static APPManager StartWithShell(this HeadlessHost host, GameContent content, Action<SceneObject>? onShell = null)
    {
        host.StartUnderSplash(content, onShell);
        host.CloseGallery();
        return host.Manager();
    }

    /// <summary>
    /// Starts as <see cref="StartWithShell(HeadlessHost, LevelData[])"/> does over <paramref name="config"/> (the shipped
    /// configuration when null), and returns once the splash has gone and the menu gallery the play scene opens on has
    /// come up, with its manager. Fails when no gallery comes up (a configuration without pages shows none).
    /// </summary>
    public static GalleryManager StartOnGallery(this HeadlessHost host, KivoConfig? config = null, params LevelData[] levels)
    {
        host.StartUnderSplash(ContentWith(config, levels.Length > 0 ? levels : [FixtureLevels.OneHop("first"), FixtureLevels.OneHop()]), null);
        var gallery = host.Live<GalleryManager>();
        host.RunUntil(() => gallery.IsOnScreen, 1f, "the menu gallery to come up");
        // The frame after the splash, in which the shell reads "GALLERY" from the gallery on screen.
        host.Frame();
        return gallery;
    }

    private static void StartUnderSplash(this HeadlessHost host, GameContent content, Action<SceneObject>? onShell)
    {
        var world = host.World;
        if (world.Scenes.SceneCount > 0) throw new InvalidOperationException("StartWithShell needs a host with no scenes registered yet.");
        Screens.RegisterScenes(world, content);
        world.Scenes.LoadImmediately(StartScene.Name);
        if (onShell is not null) onShell(world.Find("Shell") ?? throw new InvalidOperationException("The start scene has no \"Shell\" object."));
        host.RunUntil(() => world.Singles.Get<APPManager>() is { LifecycleState: ComponentState.Started },
            5f, "the shell to load the play scene");
        host.RunUntil(() => world.Find("LoadingCanvas") is null, 15f, "the splash to go");
    }

    /// <summary>Closes the menu gallery with its close button when it is on screen, and runs the frame after.</summary>
    public static void CloseGallery(this HeadlessHost host)
    {
        if (host.World.Singles.Get<GalleryManager>() is not { IsOnScreen: true }) return;
        host.ClickButton(GalleryScreen.CloseName);
        host.Frame();
    }

    /// <summary>
    /// Builds the start scene alone over <paramref name="config"/> (the shipped one unless given), with
    /// <paramref name="playScene"/> as build index 1 (a bare object named "PlayScene" unless given) for the shell's
    /// load to go to. No frame has run yet. Returns the shell's persistent object.
    /// </summary>
    public static SceneObject StartShell(this HeadlessHost host, KivoConfig? config = null, Action<World>? playScene = null)
    {
        var world = host.World;
        var cfg = config ?? ShippedConfig;
        world.Scenes.Register(StartScene.Name, w => StartScene.Build(w, cfg));
        world.Scenes.Register(GameScene.Name, playScene ?? (w => w.Create("PlayScene")));
        world.Scenes.LoadImmediately(StartScene.Name);
        return host.Live<KivoManager>().Owner;
    }

    /// <summary>The live instance of <typeparamref name="T"/> in this host's world; fails when there is none.</summary>
    public static T Live<T>(this HeadlessHost host) where T : Component =>
        host.World.Singles.Get<T>() ?? throw new InvalidOperationException($"No live {typeof(T).Name} in this world.");

    /// <summary>The texts of the pop messages on screen now, oldest first.</summary>
    public static List<string> PopUps(this HeadlessHost host)
    {
        var texts = new List<string>();
        var area = host.Live<PopMessage>().Owner;
        for (var i = 0; i < area.Transform.ChildCount; i++)
        {
            var c = area.GetChild(i);
            if (!c.IsDestroyed && !c.IsDestroyPending) texts.Add(c.GetComponentInChildren<Label>(true)?.Text ?? "");
        }
        return texts;
    }

    /// <summary>How many analytics events called <paramref name="name"/> were recorded.</summary>
    public static int Events(this HeadlessHost host, string name) => host.Analytics!.Events.Count(e => e.Name == name);

    /// <summary>The sounds the game has played so far, by clip name, in order (the silent audio backend's record).</summary>
    public static List<string> SoundsPlayed(this HeadlessHost host)
    {
        var played = new List<string>();
        if (host.World.Services.Audio is SilentAudioBackend silent)
            foreach (var (clip, _, _) in silent.Played) played.Add(clip);
        return played;
    }

    /// <summary>Loads the play scene and runs its first frame, so the level is set up.</summary>
    public static APPManager StartPlayScene(this HeadlessHost host, params LevelData[] levels)
    {
        var manager = host.LoadPlayScene(levels);
        host.Frame();
        return manager;
    }

    public static APPManager Manager(this HeadlessHost host) => host.Live<APPManager>();

    public static TrainController Train(this HeadlessHost host) =>
        host.Manager().train?.GetComponent<TrainController>() ?? throw new InvalidOperationException("The game manager has no train.");

    /// <summary>Waiting at a junction: inside it with nowhere to go.</summary>
    public static bool IsWaitingAtJunction(this TrainController train) => train.onPoint && train.target is null;

    /// <summary>Runs until the train waits at a junction it was not waiting at when the step began.</summary>
    public static TrackPoint DriveToNextJunction(this HeadlessHost host, float maxSeconds = DefaultLimit)
    {
        var train = host.Train();
        if (train.IsWaitingAtJunction())
            host.RunUntil(() => !train.IsWaitingAtJunction(), 1f, "the train to leave the junction it waits at (was a way chosen?)");
        host.RunUntil(train.IsWaitingAtJunction, maxSeconds, "the train to reach the next junction and wait there");
        // The junction shows its arrows as the head enters; the head meets the arrow it came by, and switches it
        // off, in the physics step after that.
        host.Frame();
        return train.dir!;
    }

    /// <summary>Runs until the train waits at a junction (the start point, after the set-up's first frames).</summary>
    public static TrackPoint UntilWaiting(this HeadlessHost host, float maxSeconds = 2f)
    {
        var train = host.Train();
        host.RunUntil(train.IsWaitingAtJunction, maxSeconds, "the train to wait at a junction");
        return train.dir!;
    }

    /// <summary>A swipe in the middle of the screen: press, drag <see cref="SwipeLength"/> pixels that way, release.</summary>
    public static void Swipe(this HeadlessHost host, SwipeDirection direction, float length = SwipeLength)
    {
        var centre = new Vector2(host.World.Screen.Width / 2f, host.World.Screen.Height / 2f);
        host.Swipe(centre, Delta(direction) * length);
    }

    /// <summary>Taps the arrow key of <paramref name="direction"/>.</summary>
    public static void PressArrow(this HeadlessHost host, SwipeDirection direction) => host.TapKey(KeyOf(direction));

    /// <summary>Runs until the level is won and the play-next button shows.</summary>
    public static void RunUntilWon(this HeadlessHost host, float maxSeconds = DefaultLimit)
    {
        var manager = host.Manager();
        host.RunUntil(() => manager.playNextButton is { ActiveInHierarchy: true }, maxSeconds, "the level to be won (the play-next button to show)");
    }

    /// <summary>Live wagons of the train, in creation order.</summary>
    public static List<Wagon> Wagons(this HeadlessHost host)
    {
        var found = new List<Wagon>();
        foreach (var o in host.World.FindAllWithTag(GameTags.Wagon))
            if (o.GetComponent<Wagon>() is { } w) found.Add(w);
        return found;
    }

    public static Vector2 Delta(SwipeDirection direction) => direction switch
    {
        SwipeDirection.Left => new Vector2(-1, 0),
        SwipeDirection.Right => new Vector2(1, 0),
        SwipeDirection.Up => new Vector2(0, 1),
        SwipeDirection.Down => new Vector2(0, -1),
        _ => throw new ArgumentOutOfRangeException(nameof(direction), direction, "A swipe needs a direction."),
    };

    public static Key KeyOf(SwipeDirection direction) => direction switch
    {
        SwipeDirection.Left => Key.Left,
        SwipeDirection.Right => Key.Right,
        SwipeDirection.Up => Key.Up,
        SwipeDirection.Down => Key.Down,
        _ => throw new ArgumentOutOfRangeException(nameof(direction), direction, "An arrow key needs a direction."),
    };
}
