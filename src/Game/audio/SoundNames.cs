namespace Purrline.Game.Audio;

/// <summary>
/// The names the game plays its sounds by. Each is the file name of a clip in content/sounds without its
/// extension; the configuration must list every one of <see cref="Required"/>, so a typo fails at start-up
/// instead of going silent in the middle of a level.
/// </summary>
public static class SoundNames
{
    public const string Click = "click";
    public const string Treasure = "treasure";
    public const string Win = "win";
    public const string Fireworks = "fireworks";
    public const string Pop = "pop";
    public const string Coins = "coins";
    public const string BeepUp = "beep-up";
    public const string Bonus = "bonus";
    public const string Select = "select";
    public const string Cat1 = "cat1";
    public const string Cat2 = "cat2";
    public const string Cat3 = "cat3";
    public const string Lose = "lose";
    public const string Tick = "tick";
    /// <summary>A soft "not that way" when a key asks for a way the junction does not offer.</summary>
    public const string NoWay = "no-way";

    /// <summary>The music loop.</summary>
    public const string Music = "music";

    /// <summary>Every short sound some screen of the game plays.</summary>
    public static readonly IReadOnlyList<string> Required =
        [Click, Treasure, Win, Fireworks, Pop, Coins, BeepUp, Bonus, Select, Cat1, Cat2, Cat3, Lose, Tick, NoWay];

    /// <summary>"cat1", "cat2" or "cat3" without building a string.</summary>
    public static string Cat(int digit) => digit switch { 1 => Cat1, 2 => Cat2, _ => Cat3 };
}
