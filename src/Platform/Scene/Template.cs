using System.Numerics;

namespace Purrline.Platform.Scene;

/// <summary>
/// A factory for a tree of objects (a wagon, a cat, a coin). Each copy is built fresh by code, never cloned,
/// and its components' creation calls run once the whole tree is in place.
/// </summary>
public sealed class Template
{
    private readonly Func<World, SceneObject> _build;

    public Template(string name, Func<World, SceneObject> build, Quaternion? rotation = null)
    {
        Name = name;
        _build = build;
        Rotation = rotation ?? Quaternion.Identity;
    }

    public string Name { get; }

    /// <summary>The rotation a copy gets when it is made "with the template's rotation".</summary>
    public Quaternion Rotation { get; }

    /// <summary>A copy at a world position and rotation, optionally under a parent (world values kept).</summary>
    public SceneObject Instantiate(World world, Vector3 position, Quaternion rotation, SceneObject? parent = null) =>
        world.Build(() =>
        {
            var root = _build(world);
            if (parent is not null) root.Transform.SetParent(parent.Transform, keepWorld: false);
            root.Transform.Rotation = rotation;
            root.Transform.Position = position;
            return root;
        });

    /// <summary>A copy at a world position with the template's rotation.</summary>
    public SceneObject Instantiate(World world, Vector3 position, SceneObject? parent = null) =>
        Instantiate(world, position, Rotation, parent);

    /// <summary>A copy as the last child of <paramref name="container"/>, keeping the template's local values.</summary>
    public SceneObject InstantiateUnder(World world, SceneObject container) =>
        world.Build(() =>
        {
            var root = _build(world);
            root.Transform.LocalRotation = Rotation;
            root.Transform.SetParent(container.Transform, keepWorld: false);
            return root;
        });
}
