namespace Purrline.Game;

/// <summary>Facts about the game build itself.</summary>
public static class GameInfo
{
    public const string ProductName = "Purrline";
    public const string Version = "0.1.0";
}
