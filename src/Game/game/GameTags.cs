namespace Purrline.Game.Gameplay;

/// <summary>The tags the play rules bind to; the level builder and the templates set them.</summary>
public static class GameTags
{
    public const string Train = "train";
    public const string Passenger = "passenger";
    public const string Coin = "coin";
    public const string TrackPoint = "trackpoint";
    public const string Arrow = "arrow";
    public const string Wagon = "wagon";
}
