namespace Kivora.Framework;

/// <summary>Every app state the shell knows; the state itself is a plain string, as the screens set it.</summary>
public static class AppStates
{
    /// <summary>From the shell's first frame until the loading screen hands over.</summary>
    public const string SPLASH = "SPLASH";
    /// <summary>The loading screen has run its course, or the gallery was closed.</summary>
    public const string MENU = "MENU";
    public const string GALLERY = "GALLERY";
    public const string SETTINGS = "SETTINGS";
    public const string RATEUS = "RATEUS";
    public const string RIBBON_OPEN = "RIBBON_OPEN";
    /// <summary>The exit pop-up is showing.</summary>
    public const string EXIT = "EXIT";
    /// <summary>Play: the level (waiting for the play button or running).</summary>
    public const string GAME = "GAME";
}
