/*
 * Builds each model twice, as a tree of objects with a MeshRenderer per part and as a single
 * object with a PartsRenderer, then places and animates both alike. TreeParts reads where the
 * tree's parts are, InstancedParts works out the same from the model's part list and its bones,
 * and AssertSameParts compares the two lists index by index. The order of the parts is thus part
 * of what must match. The last test counts the objects that a pickup adds to a running level.
 */
namespace Purrline.Game.Tests.Models;

/// <summary>
/// The instanced cats and wagons of the play scene: one object each, drawing exactly the parts of the tree-built model
/// in the same places, at rest and while the same motion moves them.
/// </summary>
public sealed class InstancedModelTests
{
    /// <summary>Each part's world matrix, shape and colour, in the order the parts are drawn.</summary>
    private static List<(PrimitiveShape Shape, Color4 Color, Matrix4x4 World)> TreeParts(SceneObject root)
    {
        var parts = new List<(PrimitiveShape, Color4, Matrix4x4)>();
        // Parts that are hidden or inactive are not drawn, so they are skipped; the instanced list
        // must have the same number without them.
        foreach (var r in ModelProbe.Renderers(root))
            if (r.Visible && r.Owner.ActiveInHierarchy) parts.Add((r.Shape, r.Color, r.Transform.WorldMatrix));
        return parts;
    }

    /// <summary>
    /// Places a part by its local matrix first and then by its bone. A negative bone number means
    /// the part follows the root instead. The bone matrices are used without the root's matrix on
    /// top, so they must already be in world space.
    /// </summary>
    private static List<(PrimitiveShape Shape, Color4 Color, Matrix4x4 World)> InstancedParts(SceneObject root)
    {
        var renderer = root.GetComponent<PartsRenderer>()!;
        var bones = new Matrix4x4[renderer.BoneCount];
        renderer.BoneMatrices(bones);
        var parts = new List<(PrimitiveShape, Color4, Matrix4x4)>();
        foreach (var p in renderer.Model!.Parts)
            parts.Add((p.Shape, p.Color, p.Local * (p.Bone < 0 ? root.Transform.WorldMatrix : bones[p.Bone])));
        return parts;
    }

    /// <summary>
    /// The count is checked first, so the loop can index both lists. Shape and colour must be
    /// equal, while places may differ by less than 0.0001, since the two models reach them through
    /// different matrix products.
    /// </summary>
    private static void AssertSameParts(SceneObject tree, SceneObject instanced, string when)
    {
        var expected = TreeParts(tree);
        var actual = InstancedParts(instanced);
        Assert.Equal(expected.Count, actual.Count);
        for (var i = 0; i < expected.Count; i++)
        {
            Assert.Equal(expected[i].Shape, actual[i].Shape);
            Assert.Equal(expected[i].Color, actual[i].Color);
            var e = expected[i].World;
            var a = actual[i].World;
            // Holds the largest gap among the 16 matrix entries of this one part, so the message
            // can tell which part is off and by how much.
            var worst = 0f;
            for (var r = 0; r < 4; r++)
                for (var c = 0; c < 4; c++) worst = MathF.Max(worst, MathF.Abs(e[r, c] - a[r, c]));
            Assert.True(worst < 1e-4f, $"part {i} ({expected[i].Shape}) is off by {worst} {when}");
        }
    }

    public static TheoryData<int> Cats => new(Enumerable.Range(0, CatModels.Count));

    [Theory]
    [MemberData(nameof(Cats))]
    public void An_instanced_cat_is_one_object_drawing_the_tree_cat_at_rest_walking_and_in_every_action(int index)
    {
        var host = GameSteps.NewHost();
        var tree = CatModels.Build(host.World, index);
        var instanced = CatModels.BuildInstanced(host.World, index);
        // Without children the whole cat is one object; its limbs exist only as bones of the
        // renderer.
        Assert.Equal(0, instanced.Transform.ChildCount);
        // Placed as the game places a cat: grown to 7, turned, somewhere on the board.
        foreach (var cat in new[] { tree, instanced })
        {
            cat.Transform.LocalScale = new Vector3(CatModels.PlacedScale);
            cat.Transform.Position = new Vector3(2f, 0f, -1f);
            cat.Transform.RotateY(40f);
        }
        host.Frame();
        AssertSameParts(tree, instanced, "at rest");

        var animators = new[] { tree.GetComponent<Animator>()!, instanced.GetComponent<Animator>()! };
        // Both animators get each value before the same frame, so a gap can only come from the
        // model and not from timing.
        foreach (var a in animators) a.SetFloat("offset", 0.4f);
        host.RunFor(0.7f);
        AssertSameParts(tree, instanced, "idling");
        foreach (var a in animators) a.SetBool("walk", true);
        host.RunFor(0.5f);
        AssertSameParts(tree, instanced, "walking");
        foreach (var a in animators) a.SetBool("walk", false);
        for (var action = 0; action < CatMotion.ActionCount; action++)
        {
            foreach (var a in animators) a.SetTrigger(action.ToString(CultureInfo.InvariantCulture));
            // Half an action shows the pose in mid-movement. The full length after the comparison
            // brings the total to 1.5, so the next trigger meets a cat that has finished.
            host.RunFor(CatMotion.ActionSeconds / 2f);
            AssertSameParts(tree, instanced, $"in action {action}");
            host.RunFor(CatMotion.ActionSeconds);
        }
    }

    /// <summary>
    /// The wagon palette repeats after six colours, so 7 also tests wrapping: it gives the colour
    /// of entry 1.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(7)]
    public void An_instanced_wagon_is_one_object_drawing_the_tree_wagon(int paint)
    {
        var host = GameSteps.NewHost();
        var tree = TrainModels.BuildWagon(host.World, paint);
        var instanced = TrainModels.BuildWagonInstanced(host.World, paint);
        Assert.Equal(0, instanced.Transform.ChildCount);
        foreach (var w in new[] { tree, instanced })
        {
            w.Transform.Position = new Vector3(-3f, 0f, 4f);
            w.Transform.RotateY(-75f);
        }
        // No frame runs between placing and comparing, so the instanced wagon must follow its
        // transform without being stepped.
        AssertSameParts(tree, instanced, "placed");
    }

    [Fact]
    public void A_wagon_of_the_play_scene_takes_a_few_objects_not_a_hundred()
    {
        var (host, _) = GameSteps.Play(FixtureLevels.ThreeInARow());
        // Taken once the level is set up, so the board and the train are not counted as made by
        // the pickup.
        var before = host.World.Objects.Count;
        host.PressArrow(SwipeDirection.Right);
        host.RunUntil(() => host.Wagons().Count == 1, 5f, "the first wagon");
        // The wagon with its volume, its model, its track sensor and its riding cat; the heart burst of the pickup.
        var wagon = host.Wagons()[0].Owner;
        // Starts at 1 for the wagon itself, and the stack then visits each descendant once. The
        // expected 4 are the wagon and three objects below it.
        var objects = 1;
        var stack = new Stack<Transform>([wagon.Transform]);
        while (stack.Count > 0)
            foreach (var c in stack.Pop().Children) { objects++; stack.Push(c); }
        Assert.Equal(4, objects);
        Assert.NotNull(wagon.GetComponentInChildren<PartsRenderer>());
        // Counts the whole world, so objects made outside the wagon count too: the limit of 6
        // leaves two beyond the wagon's own 4.
        Assert.True(host.World.Objects.Count - before <= 6, $"{host.World.Objects.Count - before} objects were made for one pickup");
    }
}
