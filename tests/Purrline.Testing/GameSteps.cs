using System.Numerics;
using Purrline.Game.Content;
using Purrline.Game.Gameplay;
using Purrline.Game.Scenes;
using Purrline.Platform.Headless;
using Purrline.Platform.Scene;
using Purrline.Platform.Services;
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

    /// <summary>
    /// A host at 60 frames per second with recording services over the shipped content folder and a fresh
    /// settings store (or <paramref name="settings"/>, to start from saved progress).
    /// </summary>
    public static HeadlessHost NewHost(ISettingsStore? settings = null)
    {
        var host = HeadlessHost.CreateRecording(RepoPaths.Content, settings: settings);
        host.World.RethrowExceptions = true;
        return host;
    }

    /// <summary>Content made of <paramref name="levels"/> and the shipped configuration.</summary>
    public static GameContent ContentWith(params LevelData[] levels) => new()
    {
        Folder = RepoPaths.Content,
        Levels = levels,
        Config = ConfigLoader.Load(Path.Combine(RepoPaths.Content, "config.json")),
    };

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
    /// set up and the splash has gone. Needs a fresh host: the start scene must be build index 0 and the play scene 1.
    /// </summary>
    public static APPManager StartWithShell(this HeadlessHost host, params LevelData[] levels) => host.StartWithShell(null, levels);

    /// <summary>
    /// As <see cref="StartWithShell(HeadlessHost, LevelData[])"/>, with <paramref name="onShell"/> called on the shell's
    /// persistent object before its first frame (to add or set up a component of the shell, say).
    /// </summary>
    public static APPManager StartWithShell(this HeadlessHost host, Action<SceneObject>? onShell, params LevelData[] levels)
    {
        var world = host.World;
        if (world.Scenes.SceneCount > 0) throw new InvalidOperationException("StartWithShell needs a host with no scenes registered yet.");
        var content = ContentWith(levels);
        Screens.RegisterScenes(world, content);
        world.Scenes.LoadImmediately(StartScene.Name);
        if (onShell is not null) onShell(world.Find("Shell") ?? throw new InvalidOperationException("The start scene has no \"Shell\" object."));
        host.RunUntil(() => APPManager.Instance is { LifecycleState: ComponentState.Started } m && m.World == world,
            5f, "the shell to load the play scene");
        host.RunUntil(() => world.Find("LoadingCanvas") is null, 15f, "the splash to go");
        return host.Manager();
    }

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

    public static APPManager Manager(this HeadlessHost host) =>
        APPManager.Instance is { } m && m.World == host.World ? m : throw new InvalidOperationException("No live game manager in this world.");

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
