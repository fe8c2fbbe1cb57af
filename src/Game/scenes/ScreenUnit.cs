using Kivora.Framework;
using Purrline.Game.Audio;
using Purrline.Game.Content;
using Purrline.Game.Shell;
using Purrline.Platform.Services;

namespace Purrline.Game.Scenes;

/// <summary>A scene of its own, loaded by name, or an overlay of the persistent shell, shown over any scene.</summary>
public enum ScreenKind { Scene, ShellOverlay }

/// <summary>
/// What the back key does while a screen is the top one. Whatever the rule, a text field of the top screen that has
/// the keyboard is left first: that press takes the focus away, the next one acts on the screen.
/// </summary>
public enum BackRule
{
    /// <summary>The shell's table of app states decides (the shell's own pages, and every scene).</summary>
    StateTable,
    /// <summary>The screen closes and the app state stays as it is.</summary>
    CloseSelf,
}

/// <summary>
/// One screen of the game, declared once: its name, its kind, the app state it sets when it opens and the one it leaves
/// when it closes itself, whether it follows the theme, what the back key does while it is on top, and its builder.
/// </summary>
public sealed record ScreenUnit
{
    public required string Name { get; init; }
    public required ScreenKind Kind { get; init; }

    /// <summary>Scenes only: the build index (the start scene is 0, the play scene 1).</summary>
    public int BuildIndex { get; init; } = -1;

    /// <summary>Scenes only: builds the scene into a world.</summary>
    public Action<World, GameContent>? BuildScene { get; init; }

    /// <summary>Overlays only: builds the overlay, hidden, under the shell's area and returns its root.</summary>
    public Func<OverlayContext, SceneObject>? BuildOverlay { get; init; }

    /// <summary>Overlays: the app state set when the navigator opens it (null: unchanged).</summary>
    public string? OpenState { get; init; }

    /// <summary>Overlays: the state set when it closes itself while <see cref="OpenState"/> still holds (null: unchanged).</summary>
    public string? ClosedState { get; init; }

    /// <summary>Overlays: drawn under the shell's corner buttons (the settings page, which its button can close again).</summary>
    public bool BelowShellButtons { get; init; }

    public bool FollowsTheme { get; init; }

    public BackRule Back { get; init; } = BackRule.StateTable;

    /// <summary>
    /// Scenes: what the back key does in the scene while no dialog of the shell lies over it, in place of the state
    /// table's exit question: a sub-screen closes its own top box, else leaves the way its back button does. Null (the
    /// play scene) leaves it to the table.
    /// </summary>
    public Action<World>? SceneBack { get; init; }

    /// <summary>Overlays: run each time the navigator opens it, after it shows.</summary>
    public Action<OverlayContext, SceneObject>? OnOpen { get; init; }

    /// <summary>Overlays: run each time it leaves the screen through the navigator, by its own buttons or the back key's table.</summary>
    public Action<OverlayContext, SceneObject>? OnClose { get; init; }

    /// <summary>A scene at build index <paramref name="buildIndex"/>.</summary>
    public static ScreenUnit Scene(string name, int buildIndex, Action<World, GameContent> build) =>
        new() { Name = name, Kind = ScreenKind.Scene, BuildIndex = buildIndex, BuildScene = build };

    /// <summary>An overlay of the shell that follows the theme; set the rest with <c>with</c>.</summary>
    public static ScreenUnit Overlay(string name, Func<OverlayContext, SceneObject> build, string? openState = null, string? closedState = null) =>
        new() { Name = name, Kind = ScreenKind.ShellOverlay, BuildOverlay = build, OpenState = openState, ClosedState = closedState, FollowsTheme = true };
}

/// <summary>What an overlay's builder and its bindings can reach: the shell's managers and services.</summary>
public sealed class OverlayContext
{
    public required World World { get; init; }
    /// <summary>The shell's full-screen area the overlay is built under.</summary>
    public required SceneObject Area { get; init; }
    public required KivoManager Kivo { get; init; }
    public required AudioManager Audio { get; init; }
    public required ShellNavigator Navigator { get; init; }
    /// <summary>The theme switch; the settings page binds its button.</summary>
    public required DarkMode Theme { get; init; }
    public required KivoConfig Config { get; init; }
    public ILocalisation Text => World.Services.Localisation;
}
