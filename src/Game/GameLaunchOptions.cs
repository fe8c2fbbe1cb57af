using System.Globalization;
using Purrline.Game.Content;
using Purrline.Game.Gameplay;
using Purrline.Platform.Services;

namespace Purrline.Game;

/// <summary>
/// What the command line asks of the game itself: start at a level (--level N, the level index: 0 is the first-run
/// level), forget the player's progress (--reset-progress), or let the game play itself (--autoplay). The host calls
/// <see cref="Apply"/> once the world and the content are ready, before the first scene is built.
/// </summary>
public sealed class GameLaunchOptions
{
    /// <summary>Name of the object that carries the autoplay; it survives scene loads.</summary>
    public const string AutoplayObjectName = "Autoplay";

    public int? Level { get; init; }
    public bool ResetProgress { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>Open the level editor (--edit) instead of the game.</summary>
    public bool Edit { get; init; }
    /// <summary>The level file the editor opens (--edit FILE); null for a new level.</summary>
    public string? EditFile { get; init; }

    /// <summary>The scene to open first for these options, or null for the app's own start.</summary>
    public string? FirstScene => Edit ? Purrline.Game.Scenes.EditorScene.Name : null;

    /// <summary>Applies the options to <paramref name="world"/>; returns what is wrong with them, or null.</summary>
    public string? Apply(World world, GameContent content)
    {
        if (Level is { } level && (level < 0 || level >= content.Levels.Count))
            return $"--level: {level} is not a level index; there are {content.Levels.Count} levels (0 to {content.Levels.Count - 1}).";

        var settings = world.Settings;
        if (ResetProgress)
        {
            ResetProgressKeys(settings);
            world.Log.Log("Progress reset: a fresh start from the first level.");
        }
        if (Level is { } start)
        {
            settings.SetInt(ProgressKeys.CurrentLevel, start);
            // The level asked for, not a replay kept from the last run.
            settings.SetInt(ProgressKeys.ReplayLevel, ProgressKeys.NoReplay);
            // The set-up shows the stored number (less one when above 1) plus one: store what makes it read start + 1.
            settings.SetInt(ProgressKeys.StatusLevel, start == 0 ? 0 : start + 1);
            world.Log.Log("Starting at level index " + start.ToString(CultureInfo.InvariantCulture) + ".");
        }
        if (Autoplay)
        {
            var carrier = world.Create(AutoplayObjectName);
            carrier.SurvivesSceneLoad = true;
            carrier.AddComponent<Autoplay>(a => a.levels = content.Levels);
        }
        if (Edit) Purrline.Game.Authoring.EditorSession.In(world).OpenOnStart = EditFile is null ? null : Path.GetFullPath(EditFile);
        return null;
    }

    /// <summary>
    /// Puts every progress key back to the value it has when absent: the balance, the level, the furthest level reached
    /// and any replay, its number and colour,
    /// the chosen and the unlocked cats, the raffle price and the free-cat offer with its timer. Settings the player
    /// chose (theme, rating, graphics quality) stay.
    /// </summary>
    public static void ResetProgressKeys(ISettingsStore settings)
    {
        settings.SetInt(ProgressKeys.Coins, 0);
        settings.SetInt(ProgressKeys.LastPrice, ProgressKeys.DefaultLastPrice);
        settings.SetInt(ProgressKeys.CurrentLevel, 0);
        settings.SetInt(ProgressKeys.ReachedLevel, 0);
        settings.SetInt(ProgressKeys.ReplayLevel, ProgressKeys.NoReplay);
        settings.SetInt(ProgressKeys.StatusLevel, 0);
        settings.SetInt(ProgressKeys.CurrentColor, 0);
        settings.SetInt(ProgressKeys.Restart, 0);
        settings.SetInt(ProgressKeys.CurrentCat, 0);
        for (var cat = 0; cat < CatCount; cat++)
            if (settings.HasKey("cat" + cat.ToString(CultureInfo.InvariantCulture))) settings.SetInt("cat" + cat.ToString(CultureInfo.InvariantCulture), 0);
        settings.SetInt("videobutton", 1);
        if (settings.HasKey("_timer")) settings.SetString("_timer", "");
        if (settings.HasKey("_date")) settings.SetInt("_date", 0);
    }

    /// <summary>Cats the collection can hold; their unlock keys are "cat0" to "cat15".</summary>
    private const int CatCount = 16;
}
