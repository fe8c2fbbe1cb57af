using System.Numerics;
using Purrline.Platform.Headless;
using Purrline.Platform.Scene;
using Purrline.Platform.Services;
using Purrline.Game;
using Purrline.Game.Authoring;
using Purrline.Game.Content;
using Purrline.Game.Gameplay;
using Purrline.Game.Scenes;
using Purrline.Platform.Rendering;

namespace Purrline.Testing;

/// <summary>
/// The level editor as the app opens it with --edit (or --edit FILE), on a fresh headless host of the given window size:
/// the game's scenes registered, the launch options applied, the editor scene built. Clicks go through the pointer at the
/// pixel the editor's camera shows a ground point at, so the window tests can ask where to click too.
/// </summary>
public sealed class EditorDriver
{
    public const int DefaultWidth = 720, DefaultHeight = 900;

    private EditorDriver(HeadlessHost host) => Host = host;

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public EditorSession Session => World.FindComponent<EditorSession>(includeInactive: true)
        ?? throw new InvalidOperationException("The world has no editor session.");
    public LevelEditor Editor => World.FindComponent<LevelEditor>() ?? throw new InvalidOperationException("The editor scene is not loaded.");
    public Camera Camera => Editor.camera ?? throw new InvalidOperationException("The editor has no camera.");
    public EditorCamera View => World.FindComponent<EditorCamera>() ?? throw new InvalidOperationException("The editor has no view.");

    /// <summary>Opens the editor; <paramref name="dataFolder"/> takes the session's recovery file and the like.</summary>
    public static EditorDriver Open(string? file = null, int width = DefaultWidth, int height = DefaultHeight, string? dataFolder = null,
        ISettingsStore? settings = null)
    {
        var host = GameSteps.NewHost(settings, services: dataFolder is null ? null : s => s with { DataFolder = dataFolder });
        host.World.Screen.Width = width;
        host.World.Screen.Height = height;
        var content = GameContent.Load(RepoPaths.Content);
        Screens.RegisterScenes(host.World, content);
        var options = new GameLaunchOptions { Edit = true, EditFile = file };
        if (options.Apply(host.World, content) is { } problem) throw new InvalidOperationException(problem);
        host.World.Scenes.LoadImmediately(options.FirstScene!);
        host.Frame();
        return new EditorDriver(host);
    }

    /// <summary>The pixel (y up) where the editor's camera shows the ground point (x, z).</summary>
    public Vector2 Pixel(float x, float z)
    {
        var p = Camera.WorldToScreenPoint(new Vector3(x, 0, z));
        return new Vector2(p.X, p.Y);
    }

    public void Click(float x, float z) => Host.Click(Pixel(x, z));

    public void RightClick(float x, float z) => Host.RightClick(Pixel(x, z));

    public void Clicks(params (float X, float Z)[] points)
    {
        foreach (var (x, z) in points) Click(x, z);
    }

    /// <summary>A key pressed with Ctrl held, for one frame.</summary>
    public void Ctrl(Key key)
    {
        Host.PressKey(Key.LeftControl);
        Host.TapKey(key);
        Host.ReleaseKey(Key.LeftControl);
        Host.Frame();
    }

    public TrackPoint Point(string name) =>
        Editor.FindNamed(name)?.GetComponent<TrackPoint>() ?? throw new InvalidOperationException($"No track point \"{name}\" in the editor.");

    /// <summary>
    /// Lays a small winnable level by clicks alone and saves nothing: a square loop with a tail, its corner on the loop
    /// a junction and the start point, and two passengers on the loop. What the window test lays too.
    /// </summary>
    public static IReadOnlyList<(float X, float Z)> SmallLoop => [(0, 0), (2, 0), (2, 2), (0, 2), (0, 0), (-2, 0)];

    /// <summary>Slots beside the small loop's track.</summary>
    public static IReadOnlyList<(float X, float Z)> SmallLoopSlots => [(2, 1), (1, 2)];
}
