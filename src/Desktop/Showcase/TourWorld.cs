using Kivora.Framework;
using Purrline.Game;
using Purrline.Game.Content;
using Purrline.Game.Gallery;
using Purrline.Game.Gameplay;
using Purrline.Game.Rewards;
using Purrline.Game.Scenes;
using Purrline.Game.Shell;
using Purrline.Game.Social;
using Purrline.Platform.Headless;
using Purrline.Platform.Scene;
using Purrline.Platform.Services;

namespace Purrline.Desktop.Showcase;

/// <summary>
/// One fresh game for one picture of the screen tour: a headless world the size of the window shape, over the shipped
/// content, fresh settings and the local ad network on the world's own clock, started the way the app starts. The
/// steps drive it as a player would (buttons by object name, keys) or through the managers' public operations; each
/// one fails with a message that says what it was waiting for.
/// </summary>
internal sealed class TourWorld
{
    /// <summary>Longest wait for anything to happen, in seconds of game time; an autoplayed level can take a while.</summary>
    public const float Patience = 120f;

    /// <summary>Seeds the game's chance in every tour world.</summary>
    private const int Seed = 1;

    public TourWorld(GameContent content, TourShape shape, string dataFolder, ILocalisation localisation, int? quality)
    {
        Content = content;
        var clock = new ManualTimeProvider();
        var services = HeadlessHost.RecordingServices(content.Folder, dataFolder, localisation: localisation, adClock: clock)
            // Share requests come up on the shell's own sheet, as in the game.
            with { Share = new OverlayShareSheet() };
        Host = new HeadlessHost(services);
        // A fault in any screen fails its picture instead of being logged and drawn over.
        World.RethrowExceptions = true;
        // The same cat poses and idles every run, so two tours of unchanged screens give the same pictures.
        World.Random = new Random(Seed);
        // The ad network's loads and videos run on the world's unscaled time, so a video is ready a known time after start.
        clock.Follow(() => World.Time.UnscaledTimeAsDouble);
        if (quality is { } level) World.Graphics.QualityLevel = level;
        // Before the first frame, so every scene lays itself out for this shape from the start.
        World.Screen.Width = shape.Width;
        World.Screen.Height = shape.Height;
    }

    public GameContent Content { get; }
    public HeadlessHost Host { get; }
    public World World => Host.World;

    /// <summary>This world's game manager; fails when the play scene is not the one loaded.</summary>
    public APPManager Manager => Live(APPManager.Instance, "game manager (is the play scene loaded?)");
    public PopMessage Pop => Live(PopMessage.Instance, "pop message area");

    /// <summary>
    /// Registers the game's scenes and builds the start scene, as the app does. <paramref name="level"/> starts at that
    /// level index (the game's own --level); <paramref name="autoplay"/> lets the game win its levels by itself, though
    /// it never presses PLAY or NEXT LEVEL, so the tour decides when a level starts and the win stays on screen.
    /// </summary>
    public void Start(int? level = null, bool autoplay = false)
    {
        Screens.RegisterScenes(World, Content);
        if (new GameLaunchOptions { Level = level }.Apply(World, Content) is { } problem) throw new InvalidOperationException(problem);
        if (autoplay)
        {
            var carrier = World.Create(GameLaunchOptions.AutoplayObjectName);
            carrier.SurvivesSceneLoad = true;
            carrier.AddComponent<Autoplay>(a =>
            {
                a.levels = Content.Levels;
                a.buttonDelay = float.PositiveInfinity;
            });
        }
        World.Scenes.LoadImmediately(StartScene.Name);
    }

    /// <summary>
    /// Runs until the splash has gone and the play scene waits underneath, then closes the menu gallery the play scene
    /// opens on with its close button, unless <paramref name="keepGallery"/>.
    /// </summary>
    public void UntilSplashGone(bool keepGallery = false)
    {
        Until(() => World.Scenes.ActiveSceneName == GameScene.Name, 10f, "the shell to load the play scene");
        // Find sees only active objects: the splash is gone once its canvas is switched off.
        Until(() => World.Find("LoadingCanvas") is null, 15f, "the splash to go");
        if (keepGallery) return;
        Until(() => GalleryManager.Instance is { IsOnScreen: true }, 2f, "the menu gallery to come up");
        Click(GalleryScreen.CloseName);
        Host.Frame();
    }

    /// <summary>
    /// Lets tweens, fades and walks finish: counted in frames, not game time, so it also runs while a video stands
    /// the game's clock still.
    /// </summary>
    public void Settle(float seconds) => Host.Frames((int)MathF.Ceiling(seconds / Host.FrameTime));

    public void Until(Func<bool> condition, float seconds, string awaited) => Host.RunUntil(condition, seconds, awaited);

    /// <summary>Clicks the visible button on the object called <paramref name="name"/>, as a player would.</summary>
    public void Click(string name) => Host.ClickButton(name);

    public void TapKey(Key key) => Host.TapKey(key);

    /// <summary>The keys down together for a frame (a modifier first), then up.</summary>
    public void TapKeys(params Key[] keys) => Host.TapKeys(keys);

    /// <summary>Types into the text field that has the keyboard, as the player's keys would.</summary>
    public void TypeText(string text) => Host.TypeText(text);

    /// <summary>Runs until the named scene is the one loaded.</summary>
    public void UntilScene(string scene) =>
        Until(() => World.Scenes.ActiveSceneName == scene, 5f, $"the scene \"{scene}\" to load");

    /// <summary>Runs until the shell's rewarded video has loaded (without asking for it, which would start a fresh load).</summary>
    public void UntilVideoReady() =>
        Until(() => AdmobManager.Instance is { } ads && ads.RewardedAd?.IsLoaded() == true,
            10f, "a rewarded video to load");

    /// <summary>Whether the object called <paramref name="name"/> can be seen now.</summary>
    public bool IsShown(string name) => Host.IsShown(name);

    /// <summary>Fails unless the object called <paramref name="name"/> can be seen: the last check before a picture.</summary>
    public void Expect(string name, string what)
    {
        if (!IsShown(name)) throw new InvalidOperationException($"{what} is not on screen (nothing visible is named '{name}').");
    }

    /// <summary>Index of the first level of the content that is <paramref name="what"/>.</summary>
    public int FirstLevel(Func<LevelData, bool> match, string what)
    {
        for (var i = 0; i < Content.Levels.Count; i++)
            if (match(Content.Levels[i])) return i;
        throw new InvalidOperationException($"No level in the content is {what}.");
    }

    private T Live<T>(T? instance, string what) where T : Component =>
        instance ?? throw new InvalidOperationException($"This world has no live {what}.");
}
