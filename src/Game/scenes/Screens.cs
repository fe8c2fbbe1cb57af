using Purrline.Game.Content;

namespace Purrline.Game.Scenes;

/// <summary>
/// Every screen of the game, declared once. Scenes are registered with a world in their declared build order, which
/// is checked: the start scene must be build index 0 (the app opens it) and the play scene 1 (the shell loads it).
/// The shell's overlays are built by the start scene, in this order (later ones draw on top).
/// </summary>
public static class Screens
{
    /// <summary>Every screen: the scenes, then the shell's overlays in drawing order.</summary>
    public static readonly IReadOnlyList<ScreenUnit> All =
    [
        StartScene.Unit, GameScene.Unit, CatsScene.Unit, ChestScene.Unit, EditorScene.Unit,
        PauseScreen.Unit, SettingsScreen.Unit, RatingScreen.Unit, FeedbackScreen.Unit, ExitScreen.Unit, LevelMapScreen.Unit,
        HelpScreen.Unit, ShareScreen.Unit,
    ];

    /// <summary>The shell's overlays among <see cref="All"/>, in drawing order.</summary>
    public static IEnumerable<ScreenUnit> Overlays(IEnumerable<ScreenUnit>? units = null)
    {
        foreach (var unit in units ?? All)
            if (unit.Kind == ScreenKind.ShellOverlay) yield return unit;
    }

    /// <summary>Registers the game's scenes with <paramref name="world"/> in their build order.</summary>
    public static void RegisterScenes(World world, GameContent content) => RegisterScenes(world, content, All);

    /// <summary>
    /// Registers the scenes among <paramref name="units"/> in their build order. Throws, naming the screen, when the
    /// order has a gap or a repeat, or the start or play scene is not where the shell expects it.
    /// </summary>
    public static void RegisterScenes(World world, GameContent content, IEnumerable<ScreenUnit> units)
    {
        if (world.Scenes.SceneCount > 0) throw new InvalidOperationException("The game's scenes must be registered first, from build index 0.");
        foreach (var scene in SceneOrder(units))
        {
            var build = scene.BuildScene!;
            world.Scenes.Register(scene.Name, w => build(w, content));
        }
    }

    /// <summary>The scenes among <paramref name="units"/> by build index, checked.</summary>
    public static List<ScreenUnit> SceneOrder(IEnumerable<ScreenUnit> units)
    {
        var scenes = new List<ScreenUnit>();
        foreach (var unit in units)
        {
            if (unit.Kind != ScreenKind.Scene) continue;
            if (unit.BuildScene is null) throw new InvalidOperationException($"Scene '{unit.Name}' has no builder.");
            scenes.Add(unit);
        }
        scenes.Sort((a, b) => a.BuildIndex.CompareTo(b.BuildIndex));
        for (var i = 0; i < scenes.Count; i++)
        {
            if (scenes[i].BuildIndex != i)
                throw new InvalidOperationException(
                    $"Scene '{scenes[i].Name}' has build index {scenes[i].BuildIndex}; the scenes must take 0 to {scenes.Count - 1}, each once.");
        }
        Expect(scenes, 0, StartScene.Name, "the app opens it first");
        Expect(scenes, 1, GameScene.Name, "the shell loads it after the start scene");
        return scenes;
    }

    private static void Expect(List<ScreenUnit> scenes, int index, string name, string why)
    {
        if (scenes.Count <= index || scenes[index].Name != name)
            throw new InvalidOperationException($"Build index {index} must be the scene '{name}' ({why}); it is " +
                (scenes.Count <= index ? "missing." : $"'{scenes[index].Name}'."));
    }

    /// <summary>The unit called <paramref name="name"/>, or null when none is (a scene of a tool or a test).</summary>
    public static ScreenUnit? Find(string? name)
    {
        foreach (var unit in All)
            if (unit.Name == name) return unit;
        return null;
    }

    /// <summary>The unit called <paramref name="name"/>.</summary>
    public static ScreenUnit Named(string name)
    {
        foreach (var unit in All)
            if (unit.Name == name) return unit;
        throw new InvalidOperationException($"No screen is named '{name}'.");
    }
}
