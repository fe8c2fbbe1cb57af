namespace Purrline.Game.Scenes;

/// <summary>The scenes by name, in build order: the start scene is build index 0, the play scene 1.</summary>
public static class SceneNames
{
    public const string Start = "start";
    public const string Game = "game";
    public const string Cats = "cats";
    public const string Chest = "chest";
    public const string Editor = "editor";
}
