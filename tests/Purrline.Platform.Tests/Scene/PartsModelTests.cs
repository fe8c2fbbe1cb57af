/*
 * Checks that flattening an object tree into a PartsModel keeps its geometry. Tree builds a small
 * hierarchy, PartsModel.Flatten turns it into parts with local matrices and bone indices, and a
 * PartsRenderer on a separate object poses them. PartWorld rebuilds a part's world matrix from
 * that renderer, and Near compares it with the matrix the source object still reports. Source and
 * copy must share the same root pose and bone pose whenever they are compared.
 */
using Purrline.Platform.Rendering;

namespace Purrline.Platform.Tests.Scene;

/// <summary>A tree of pivots and renderers flattened into instanced parts on bones: the same world matrices, bones moving their parts.</summary>
public sealed class PartsModelTests
{
    /// <summary>
    /// The uneven scale and turn above the bone and the second turn below it make the order of
    /// multiplication count, so a transform lost or swapped in flattening shows up in Hand's
    /// matrix.
    /// </summary>
    private static (SceneObject Root, Transform Arm, MeshRenderer Hand, MeshRenderer Body) Tree(World world)
    {
        // root / Pivot (turned, scaled) / Arm (a bone) / Wrist (a pivot) / Hand (renderer); root / Body (renderer on the root's frame).
        var root = world.Create("Root");
        var pivot = world.Create("Pivot", root);
        pivot.Transform.LocalPosition = new Vector3(0.5f, 1f, 0f);
        pivot.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        pivot.Transform.LocalScale = new Vector3(0.5f, 2f, 1f);
        var arm = world.Create("Arm", pivot);
        arm.Transform.LocalPosition = new Vector3(0f, 0.3f, 0.2f);
        var wrist = world.Create("Wrist", arm);
        wrist.Transform.LocalPosition = new Vector3(0f, 0f, 0.4f);
        wrist.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.7f);
        var hand = world.Create("Hand", wrist).AddComponent<MeshRenderer>(r => { r.Shape = PrimitiveShape.Sphere; r.Color = new Color4(1, 0, 0); });
        hand.Transform.LocalScale = new Vector3(0.2f);
        var body = world.Create("Body", root).AddComponent<MeshRenderer>(r => r.Color = new Color4(0, 0, 1));
        body.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        // An invisible renderer must yield no part: the tree holds three renderers, yet the test
        // expects two parts.
        var hidden = world.Create("Hidden", root).AddComponent<MeshRenderer>(r => r.Visible = false);
        _ = hidden;
        return (root, arm.Transform, hand, body);
    }

    /// <summary>
    /// The part's local matrix comes first in the product because System.Numerics transforms row
    /// vectors. A negative bone index means the part hangs on the renderer's own frame instead of a
    /// bone.
    /// </summary>
    private static Matrix4x4 PartWorld(PartsRenderer renderer, int part)
    {
        var bones = new Matrix4x4[renderer.BoneCount];
        renderer.BoneMatrices(bones);
        var p = renderer.Model!.Parts[part];
        return p.Local * (p.Bone < 0 ? renderer.Transform.WorldMatrix : bones[p.Bone]);
    }

    private static void Near(Matrix4x4 expected, Matrix4x4 actual)
    {
        // Four decimals leave room for float rounding, since the two sides multiply their
        // transforms along different routes.
        for (var r = 0; r < 4; r++)
            for (var c = 0; c < 4; c++) Assert.Equal(expected[r, c], actual[r, c], 4);
    }

    [Fact]
    public void Flattened_parts_sit_where_the_tree_draws_them_and_follow_their_bone()
    {
        var host = new HeadlessHost(HeadlessHost.RecordingServices(""));
        var world = host.World;
        var (root, arm, hand, body) = Tree(world);
        var model = PartsModel.Flatten(root, [arm]);
        Assert.Equal(2, model.Parts.Count);
        Assert.Equal(["Hand", "Body"], model.Parts.Select(p => p.Name));
        Assert.Equal(0, model.Parts[0].Bone);
        Assert.Equal(-1, model.Parts[1].Bone);

        var copy = world.Create("Copy");
        // The root moves only after flattening, so the parts must be held relative to the root for
        // the copy to match.
        copy.Transform.Position = root.Transform.Position = new Vector3(3f, 0f, -2f);
        copy.Transform.LocalRotation = root.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.1f);
        var renderer = copy.AddComponent<PartsRenderer>(p => p.Model = model);
        Near(hand.Transform.WorldMatrix, PartWorld(renderer, 0));
        Near(body.Transform.WorldMatrix, PartWorld(renderer, 1));

        // Moving the bone moves its part as moving the object moves the tree's.
        var bone = renderer.BoneIndex("Arm");
        // The bone takes the arm's local values unchanged, so its pose is relative to Pivot, as
        // the arm's is. Body has no bone and must stay put.
        arm.LocalPosition = new Vector3(0.1f, -0.2f, 0.6f);
        arm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        arm.LocalScale = new Vector3(1.5f);
        renderer.SetPosition(bone, arm.LocalPosition);
        renderer.SetRotation(bone, arm.LocalRotation);
        renderer.SetScale(bone, arm.LocalScale);
        Near(hand.Transform.WorldMatrix, PartWorld(renderer, 0));
        Near(body.Transform.WorldMatrix, PartWorld(renderer, 1));
    }

    [Fact]
    public void A_bone_outside_the_tree_is_refused()
    {
        var host = new HeadlessHost(HeadlessHost.RecordingServices(""));
        var (root, _, _, _) = Tree(host.World);
        var stranger = host.World.Create("Stranger");
        Assert.Throws<ArgumentException>(() => PartsModel.Flatten(root, [stranger.Transform]));
    }
}
