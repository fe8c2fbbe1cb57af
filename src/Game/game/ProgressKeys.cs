namespace Purrline.Game.Gameplay;

/// <summary>The settings-store keys of the player's progress that the play scene reads and writes.</summary>
public static class ProgressKeys
{
    /// <summary>The coin balance (default 0).</summary>
    public const string Coins = "coins";
    /// <summary>Price of the next raffle unlock (default 250).</summary>
    public const string LastPrice = "lastprice";
    public const int DefaultLastPrice = 250;
    /// <summary>Index of the level to set up at the next start (default 0, the first-run level).</summary>
    public const string CurrentLevel = "currentlevel";
    /// <summary>The level number last shown on the status bar (default 0).</summary>
    public const string StatusLevel = "statuslevel";
    /// <summary>Index of the level colour in use (default 0).</summary>
    public const string CurrentColor = "currentColor";
    /// <summary>1 keeps the level colour at the next set-up; anything else advances it.</summary>
    public const string Restart = "restart";
    /// <summary>
    /// The highest level index the player has reached (default 0): the level map lists every level up to it. It is
    /// never lowered; after the last level play goes on from index 1, so from then on every level is listed.
    /// </summary>
    public const string ReachedLevel = "reachedlevel";
    /// <summary>
    /// Index of the level replayed from the level map (-1 or absent: none). While it is set the play scene sets it up
    /// instead of "currentlevel", which stays the furthest level; its win or a declined continue clears it.
    /// </summary>
    public const string ReplayLevel = "replaylevel";
    public const int NoReplay = -1;
    /// <summary>
    /// Coins won in the chest room and not yet credited (default 0): kept from the first chest on, so a game ended in
    /// the room (quit, window closed, a crash) credits them at the next start; cleared in the frame they are credited.
    /// </summary>
    public const string ChestCoins = "chestcoins";
    /// <summary>Index of the cat that rides the train (default 0).</summary>
    public const string CurrentCat = "currentcat";
    /// <summary>1 once the player has picked up a cat: the caption that asks for it stays away (default 0).</summary>
    public const string LearntPickUp = "learntPickUp";
    /// <summary>1 once a level has been won with wagons: the caption that warns of them stays away (default 0).</summary>
    public const string LearntWagons = "learntWagons";
}
