using Purrline.Platform.Headless;

namespace Purrline.Game.Scenes.Models;

/// <summary>
/// Turns a model built the usual way (a tree of objects) into an instanced <see cref="PartsModel"/>, once: the tree is
/// built in a world of its own that is then dropped, so the world in play never sees it.
/// </summary>
internal static class ModelScratch
{
    public static PartsModel Flatten(Func<World, SceneObject> build, IReadOnlyList<string> boneNames)
    {
        // Making a world makes it the current one; the world in play must stay current for its managers' lookups.
        var current = World.Current;
        try
        {
            var scratch = new World(HeadlessHost.RecordingServices(contentFolder: ""));
            var root = build(scratch);
            var bones = new List<Transform>(boneNames.Count);
            foreach (var name in boneNames)
                bones.Add((root.FindDescendant(name) ?? throw new InvalidOperationException($"'{root.Name}' has no joint '{name}'.")).Transform);
            return PartsModel.Flatten(root, bones);
        }
        finally
        {
            current?.MakeCurrent();
        }
    }
}
