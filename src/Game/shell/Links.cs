namespace Purrline.Game.Shell;

/// <summary>
/// The one way the game opens an address (the store page, the privacy page, another app, a mail draft): when the desktop
/// refuses it or has nothing to open it with, the player gets a pop message instead of a tap that seems to do nothing.
/// </summary>
public static class Links
{
    /// <summary>Text id of the pop message for an address that could not be opened.</summary>
    public const string CannotOpenId = "This link could not be opened";

    /// <summary>Hands <paramref name="url"/> to the desktop; false (the player told) when it did not open.</summary>
    public static bool Open(World world, string url)
    {
        if (world.Services.Urls.Open(url)) return true;
        CannotOpen(world);
        return false;
    }

    /// <summary>Tells the player that a link could not be opened (also for a link the game has no address for).</summary>
    public static void CannotOpen(World world)
    {
        var text = world.Services.Localisation.Get(CannotOpenId);
        if (PopMessage.Instance is { } pop && pop.World == world) pop.Show(text);
        else world.Log.Warning("No pop message to say: " + text);
    }
}
