/*
 * Builds the cats two ways: as a tree of primitive parts, or as one object that draws the same
 * parts instanced. Both look up a coat by index and end by handing named joints to CatMotion. The
 * tree comes from a Builder that makes body, head, tail and paws under "Pose", then accessories,
 * then the motion component, because later steps hang on objects made by earlier ones. The
 * instanced form flattens that same tree once per index, on first use, and keeps the model in a
 * static table, so a change to the tree reaches both forms.
 */
using Purrline.Platform.Animation;
using static Purrline.Game.Scenes.Models.Parts;

namespace Purrline.Game.Scenes.Models;

/// <summary>
/// The sixteen cats, built from primitives. A cat faces +z and stands on its root's origin. The game scales every
/// placed copy to 7, so the parts are laid out at their on-screen size (about 0.45 tall and 0.35 long) under a
/// child "Rig" scaled 1/7; the root itself keeps scale 1.
/// <para>Tree: root (Animator, <see cref="CatMotion"/>) / "Rig" / "Pose" / "Body", "Head", "Tail", the front legs
/// "PawFL" and "PawFR", the hind paws "PawBL" and "PawBR", and any neck wear. Everything is visual: no volumes, no
/// tags, no game components. About 20 to 30 primitives a cat, depending on its markings and accessories.</para>
/// </summary>
public static class CatModels
{
    /// <summary>
    /// Also the length of the instanced model table, so an index past 15 has no entry there even if
    /// a coat exists for it.
    /// </summary>
    public const int Count = 16;

    /// <summary>The scale the game gives a placed cat; the rig undoes it so parts are authored at on-screen size.</summary>
    public const float PlacedScale = 7f;

    // Body: an egg lying along z. Radii and centre, in on-screen units.
    internal static readonly Vector3 BodyCentre = new(0f, 0.13f, -0.025f);
    /// <summary>
    /// Half-sizes, doubled wherever a Ball is sized from them. With the centre at y 0.13 the torso
    /// spans y 0.04 to 0.22, leaving a gap above the ground that the legs fill.
    /// </summary>
    internal static readonly Vector3 BodyRadii = new(0.1f, 0.09f, 0.11f);
    // Head: a wide ball on the neck pivot, big enough to read from the game camera.
    internal static readonly Vector3 NeckPosition = new(0f, 0.2f, 0.035f);
    /// <summary>
    /// Measured from the neck pivot, not from the ground: added to NeckPosition it puts the skull's
    /// centre at y 0.3 and its top at 0.415.
    /// </summary>
    internal static readonly Vector3 HeadCentre = new(0f, 0.1f, 0.015f);
    /// <summary>
    /// Stripes, patches, hats and the bandana are sized or placed from these radii, but eyes,
    /// cheeks, ears and glasses use written numbers and must be moved by hand if the skull changes.
    /// </summary>
    internal static readonly Vector3 HeadRadii = new(0.135f, 0.115f, 0.11f);

    private static readonly Color4 EyeBlack = Color4.FromHex(0x1A1620);
    private static readonly Color4 Glint = Color4.FromHex(0xFFFFFF);

    /// <summary>Builds cat number <paramref name="index"/> (0 to 15) as a fresh tree at the world origin.</summary>
    public static SceneObject Build(World world, int index)
    {
        var coat = CatCoats.Get(index);
        return world.Build(() => new Builder(world, coat).Build($"Cat{index}"));
    }

    /// <summary>The names of the joints <see cref="CatMotion"/> moves: the bones of an instanced cat.</summary>
    private static readonly string[] JointNames = ["Pose", "Body", "Head", "Tail", "Tail1", "Tail2", "PawFL", "PawFR", "PawBL", "PawBR"];

    /// <summary>
    /// One entry per cat number, shared by all copies of that cat. Filling the table builds
    /// nothing; a model is made when its Value is first read. Lazy also keeps an exception thrown
    /// by the factory, so a cat that fails once fails the same way on later reads.
    /// </summary>
    private static readonly Lazy<PartsModel>[] Instanced = MakeInstanced();

    /// <summary>
    /// Cat number <paramref name="index"/> as one object drawing the same parts as <see cref="Build"/>'s tree from
    /// instanced primitives, moved by the same <see cref="CatMotion"/> through its bones: for the play scene, where a
    /// long train carries a cat in every wagon. The root (Animator, <see cref="PartsRenderer"/>, CatMotion) is all there is.
    /// </summary>
    public static SceneObject BuildInstanced(World world, int index)
    {
        // Runs the same coat lookup as Build before the table is indexed, so an index the lookup
        // rejects fails here in the same way for both kinds of cat.
        CatCoats.Get(index);
        // Read before world.Build starts, so the flattening of a first-time cat is finished, or
        // has failed, before anything is created in the caller's world.
        var model = Instanced[index].Value;
        return world.Build(() =>
        {
            var root = world.Create($"Cat{index}");
            root.AddComponent<Animator>();
            // The model is set as the component is added, ahead of the bone lookups below, because
            // the bone names belong to the model.
            var parts = root.AddComponent<PartsRenderer>(p => p.Model = model);
            // Wraps a bone of the renderer as a Joint, so CatMotion is given the same type as in
            // the tree version. A name asked for here has to be listed in JointNames as well.
            Joint Bone(string name) => new(parts, parts.BoneIndex(name));
            root.AddComponent<CatMotion>(m =>
            {
                m.Pose = Bone("Pose");
                m.Body = Bone("Body");
                m.Head = Bone("Head");
                // Base to tip, the order in which BuildTail fills its array; CatMotion must get
                // the same order from both builders.
                m.Tail = [Bone("Tail"), Bone("Tail1"), Bone("Tail2")];
                // Front left, front right, back left, back right, matching the slots BuildPaws
                // fills.
                m.Paws = [Bone("PawFL"), Bone("PawFR"), Bone("PawBL"), Bone("PawBR")];
            });
            return root;
        });
    }

    private static Lazy<PartsModel>[] MakeInstanced()
    {
        var models = new Lazy<PartsModel>[Count];
        for (var i = 0; i < Count; i++)
        {
            // A for loop has one variable shared by all its lambdas. Without this copy each
            // factory would run after the loop had ended, see 16, and ask for a cat that is not
            // there.
            var index = i;
            // Flatten supplies the world that Build fills, so the tree is not made in the play
            // world. The joint names tell it which objects to keep as movable bones.
            models[i] = new Lazy<PartsModel>(() => ModelScratch.Flatten(world => Build(world, index), JointNames));
        }
        return models;
    }

    /// <summary>
    /// Holds the state of one cat while it is being built, so a new instance is made for each. The
    /// part methods fill the fields and Build reads them at the end.
    /// </summary>
    private sealed class Builder(World world, CatCoat coat)
    {
        private readonly Joint[] _tail = new Joint[3];
        private readonly Joint[] _paws = new Joint[4];
        /// <summary>
        /// This and the two fields below are null until their build step has run; a part parented
        /// to one of them too early would have no parent object.
        /// </summary>
        private SceneObject _pose = null!;
        private SceneObject _body = null!;
        private SceneObject _head = null!;

        public SceneObject Build(string name)
        {
            var root = world.Create(name);
            root.AddComponent<Animator>();
            var rig = world.Create("Rig", root);
            rig.Transform.LocalScale = new Vector3(1f / PlacedScale);
            // Sits inside the scaled rig and has no offset of its own, so movement applied to it
            // carries the whole cat and is measured in on-screen units.
            _pose = world.Create("Pose", rig);

            // Body and head come before the accessories, which attach to _body and _head. The tail
            // and paws need only _pose.
            BuildBody();
            BuildHead();
            BuildTail();
            BuildPaws();
            foreach (var a in coat.Accessories) AddAccessory(a);

            // Added last because the joints wrap transforms that exist only after the part methods
            // have run.
            root.AddComponent<CatMotion>(m =>
            {
                m.Pose = new Joint(_pose.Transform);
                m.Body = new Joint(_body.Transform);
                m.Head = new Joint(_head.Transform);
                m.Tail = _tail;
                m.Paws = _paws;
            });
            return root;
        }

        private void BuildBody()
        {
            // The pivot is at the torso's centre, so a zero offset under _body means the middle of
            // the body. Patches, stripes, cape, backpack and wings hang on it and follow its
            // motion.
            _body = Pivot(world, _pose, "Body", BodyCentre);
            Ball(world, _body, "Torso", coat.Fur, Vector3.Zero, BodyRadii * 2f);
            // Skipped when it would not be seen. The ball is 0.9 of the torso's size but moved
            // forward and down: it reaches z 0.127 against the torso's 0.11 and stands 0.003 proud
            // below, while its sides stay hidden inside.
            if (coat.BellyColor != coat.Fur)
                Ball(world, _body, "Chest", coat.BellyColor, new Vector3(0f, -0.012f, 0.028f), BodyRadii * 2f * 0.9f);
            AddPatch(_body, PatchSpot.BackLeft, Vector3.Zero, BodyRadii, new Vector3(-0.8f, 0.55f, 0.2f), 58f);
            AddPatch(_body, PatchSpot.BackRight, Vector3.Zero, BodyRadii, new Vector3(0.8f, 0.55f, 0.2f), 58f);
            AddPatch(_body, PatchSpot.Rump, Vector3.Zero, BodyRadii, new Vector3(0f, 0.6f, -0.8f), 50f);
            if (coat.Stripes is { } stripe)
            {
                // Rings a hair wider than the torso where they cross it, so they show over the back and sides.
                var i = 0;
                foreach (var z in (ReadOnlySpan<float>)[-0.05f, 0.01f])
                {
                    // The torso's cross-section at z as a fraction of its widest. At z -0.05 it is
                    // sqrt(1 - 0.207), about 0.89, so the ring is 0.183 wide where the torso is
                    // 0.178. An offset of BodyRadii.Z or more would give zero or NaN.
                    var k = MathF.Sqrt(1f - z * z / (BodyRadii.Z * BodyRadii.Z));
                    // The 0.006 lift sinks the underside of the ring into the torso, so the belly
                    // stays plain: at z -0.05 the ring reaches 0.077 below the centre and the
                    // torso 0.080.
                    Ball(world, _body, $"Stripe{i++}", stripe, new Vector3(0f, 0.006f, z),
                        new Vector3(BodyRadii.X * k * 2.06f, BodyRadii.Y * k * 2.06f, 0.022f));
                }
            }
        }

        /// <summary>
        /// Adds nothing when the coat has no colour for the spot, so callers can list the spots
        /// without testing the coat.
        /// </summary>
        private void AddPatch(SceneObject parent, PatchSpot spot, Vector3 centre, Vector3 radii, Vector3 toward, float capDegrees)
        {
            if (coat.PatchAt(spot) is { } colour) Cap(parent, $"Patch{spot}", colour, centre, radii, toward, capDegrees);
        }

        /// <summary>
        /// Colours a round cap of an egg-shaped part: a slightly smaller copy of it pushed a little toward
        /// <paramref name="toward"/> shows only where it stands proud, a cap of about <paramref name="capDegrees"/>
        /// half-angle that follows the part's curve.
        /// </summary>
        private void Cap(SceneObject parent, string name, Color4 colour, Vector3 centre, Vector3 radii, Vector3 toward, float capDegrees)
        {
            // How far the copy is moved, in on-screen units. A cap's height above the surface is
            // less than this, because the copy is also shrunk.
            const float push = 0.015f;
            var smallest = MathF.Min(radii.X, MathF.Min(radii.Y, radii.Z));
            // On a ball of radius r, a copy scaled by s and pushed by p reaches about s*r +
            // p*cos(angle), which meets the surface where cos(angle) = (1 - s)*r/p; this is that
            // solved for s. For 58 degrees on the body it gives 1 - 0.53*0.015/0.09, about 0.91.
            // Taking the smallest radius makes the cap narrower along the longer axes.
            var shrink = 1f - MathF.Cos(capDegrees * MathF.PI / 180f) * push / smallest;
            // The direction may have any length but not zero, since normalising a zero vector
            // gives NaN.
            Ball(world, parent, name, colour, centre + Vector3.Normalize(toward) * push, radii * 2f * shrink);
        }

        private void BuildHead()
        {
            // Placed at the neck rather than the skull's centre, so turning this joint swings the
            // head about the neck and takes the face, ears and headwear with it.
            _head = Pivot(world, _pose, "Head", NeckPosition);
            Ball(world, _head, "Skull", coat.Fur, HeadCentre, HeadRadii * 2f);
            if (coat.Mask is { } mask) Cap(_head, "Mask", mask, HeadCentre, HeadRadii, new Vector3(0f, -0.3f, 1f), 52f);
            AddPatch(_head, PatchSpot.HeadLeft, HeadCentre, HeadRadii, new Vector3(-0.7f, 0.5f, 0.5f), 50f);
            AddPatch(_head, PatchSpot.HeadRight, HeadCentre, HeadRadii, new Vector3(0.7f, 0.5f, 0.5f), 50f);
            AddPatch(_head, PatchSpot.Crown, HeadCentre, HeadRadii, new Vector3(0f, 1f, -0.25f), 42f);
            if (coat.Stripes is { } stripe)
            {
                // Three thin slices of a slightly larger skull, set up and back: each shows as a stripe from the top
                // of the forehead over the crown and down the back of the head, which is what the play camera sees.
                var i = 0;
                foreach (var x in (ReadOnlySpan<float>)[-0.045f, 0f, 0.045f])
                {
                    // Same cross-section rule as the body rings, taken across x: 0.045 is a third
                    // of the half-width, so k is sqrt(8/9), about 0.94. The x values must stay
                    // inside 0.135.
                    var k = MathF.Sqrt(1f - x * x / (HeadRadii.X * HeadRadii.X));
                    // Moving the slice back keeps the face clear: its front reaches 0.094 from the
                    // skull's centre, inside the skull's 0.11, while its top and back stand out.
                    Ball(world, _head, $"HeadStripe{i++}", stripe, HeadCentre + new Vector3(x, 0.02f, -0.02f),
                        new Vector3(0.024f, HeadRadii.Y * k * 2.08f, HeadRadii.Z * k * 2.08f));
                }
            }

            // Two cheek puffs make the muzzle; the nose sits where they meet.
            var muzzle = coat.Mask ?? coat.BellyColor;
            // The muzzle takes the mask colour, or the belly colour when there is no mask. Each
            // puff is 0.036 in half-width but only 0.026 off centre, so the two overlap in the
            // middle with no gap.
            Ball(world, _head, "CheekL", muzzle, new Vector3(-0.026f, 0.052f, 0.098f), new Vector3(0.072f, 0.06f, 0.062f));
            Ball(world, _head, "CheekR", muzzle, new Vector3(0.026f, 0.052f, 0.098f), new Vector3(0.072f, 0.06f, 0.062f));
            Ball(world, _head, "Nose", coat.Nose, new Vector3(0f, 0.078f, 0.128f), new Vector3(0.036f, 0.024f, 0.022f), gloss: 0.6f);

            // An eye patch covers the right eye, so that eye is not built at all.
            var lastSide = coat.Wears(CatAccessory.EyePatch) ? -1 : 1;
            // A step of two gives -1 then 1 and skips 0. With an eye patch the limit is -1, so the
            // loop runs once and builds just the left eye.
            for (var side = -1; side <= lastSide; side += 2)
            {
                var x = 0.052f * side;
                Ball(world, _head, side < 0 ? "EyeL" : "EyeR", EyeBlack, new Vector3(x, 0.112f, 0.108f), new Vector3(0.042f, 0.054f, 0.03f), gloss: 0.9f);
                // The 0.01 shift is not mirrored, so both glints lie to the same side as if lit by
                // one lamp. The glint reaches z 0.125, just past the eye's 0.123, or it would be
                // buried.
                Ball(world, _head, side < 0 ? "GlintL" : "GlintR", Glint, new Vector3(x + 0.01f, 0.124f, 0.12f), new Vector3(0.014f, 0.014f, 0.01f), gloss: 0f);
            }

            // A loop of its own because both ears are built even when an eye is left out.
            // Multiplying by side mirrors the position, turn and lean.
            for (var side = -1; side <= 1; side += 2)
            {
                var spot = side < 0 ? PatchSpot.HeadLeft : PatchSpot.HeadRight;
                // A head patch on this side also colours the ear, so the patch does not stop at
                // its base.
                var earColour = coat.PatchAt(spot) ?? coat.EarColor;
                // Big upright ears: from the camera above and behind they are most of what says "cat".
                var ear = Pivot(world, _head, side < 0 ? "EarL" : "EarR", new Vector3(0.074f * side, 0.176f, 0.012f), new Vector3(4f, -10f * side, -24f * side));
                Cone(world, ear, "Outer", earColour, Vector3.Zero, new Vector3(0.11f, 0.12f, 0.06f));
                // Smaller but set forward, so its front comes to 0.031 against the outer cone's
                // 0.03 and shows as the inside of the ear.
                Cone(world, ear, "Inner", coat.EarInner, new Vector3(0f, -0.012f, 0.018f), new Vector3(0.07f, 0.082f, 0.026f));
            }
        }

        private void BuildTail()
        {
            // Three segments, each on the end of the one before, curling up over the back.
            var parent = Pivot(world, _pose, "Tail", BodyCentre + new Vector3(0f, 0.0f, -BodyRadii.Z + 0.01f), new Vector3(52f, 0f, 0f));
            ReadOnlySpan<Color4> colours = [coat.TailBaseColor, coat.TailMiddleColor, coat.TailTipColor];
            for (var i = 0; i < 3; i++)
            {
                // Making each pivot a child of the last adds up the bends: from the base's 52
                // degrees, a TailCurl of 30 would pitch the segments 52, 82 and 112 degrees. The
                // names come out as Tail, Tail1 and Tail2, which JointNames must match.
                if (i > 0) parent = Pivot(world, parent, $"Tail{i}", new Vector3(0f, 0f, -0.068f), new Vector3(coat.TailCurl, 0f, 0f));
                // The joint is the pivot at the start of the segment, so bending it swings that
                // segment and those after it.
                _tail[i] = new Joint(parent.Transform);
                // Capsules (round-ended tubes, two units long) keep the tail one smooth tube through its bends.
                var thick = 0.048f - 0.005f * i;
                // The capsule is turned to lie along z and is 0.088 long, while pivots are 0.068
                // apart. Neighbours therefore overlap by 0.02, which closes the joints when the
                // tail bends.
                Shape(world, parent, $"Segment{i}", PrimitiveShape.Capsule, colours[i], new Vector3(0f, 0f, -0.036f),
                    new Vector3(thick, 0.044f, thick), new Vector3(90f, 0f, 0f));
            }
        }

        /// <summary>
        /// The paws hang on _pose, not _body, so movement of the Body joint alone leaves them where
        /// they stand.
        /// </summary>
        private void BuildPaws()
        {
            var paw = coat.PawColor;
            // Front legs reach the ground and end in the paw; they make it a standing cat rather than a ball on feet.
            var leg = new Vector3(0.062f, 0.13f, 0.074f);
            // The centre's height is half the leg's 0.13, which puts its lowest point on the
            // ground; change the two together.
            _paws[0] = new Joint(Ball(world, _pose, "PawFL", paw, new Vector3(-0.048f, 0.065f, 0.05f), leg).Transform);
            _paws[1] = new Joint(Ball(world, _pose, "PawFR", paw, new Vector3(0.048f, 0.065f, 0.05f), leg).Transform);
            // Again twice the centre height used below, 0.027, so the hind paws also rest at y 0.
            var hind = new Vector3(0.07f, 0.054f, 0.086f);
            _paws[2] = new Joint(Ball(world, _pose, "PawBL", paw, new Vector3(-0.06f, 0.027f, -0.09f), hind).Transform);
            _paws[3] = new Joint(Ball(world, _pose, "PawBR", paw, new Vector3(0.06f, 0.027f, -0.09f), hind).Transform);
        }

        /// <summary>
        /// Runs once for each accessory of the coat, all sharing its two accessory colours. The
        /// parent decides what a piece follows: _pose for neck wear, _head for hats and face
        /// pieces, _body for things on the back.
        /// </summary>
        private void AddAccessory(CatAccessory accessory)
        {
            var main = coat.AccessoryColor;
            var second = coat.AccessoryColor2;
            // Height of the skull's top above the neck pivot, 0.215. Hats are placed from it, most
            // of them slightly sunk or overlapping so that no gap shows under them.
            var headTop = HeadCentre.Y + HeadRadii.Y;
            switch (accessory)
            {
                case CatAccessory.CollarBell:
                {
                    var neck = Pivot(world, _pose, "Collar", new Vector3(0f, 0.196f, 0.04f), new Vector3(-14f, 0f, 0f));
                    Tube(world, neck, "Band", main, Vector3.Zero, new Vector3(0.17f, 0.024f, 0.16f));
                    // The band's front is at z 0.08, so the bell is half set into it.
                    Ball(world, neck, "Bell", second, new Vector3(0f, -0.022f, 0.082f), new Vector3(0.042f), gloss: 0.9f);
                    break;
                }
                case CatAccessory.Scarf:
                {
                    var neck = Pivot(world, _pose, "Scarf", new Vector3(0f, 0.196f, 0.04f), new Vector3(-14f, 0f, 0f));
                    Tube(world, neck, "Wrap", main, Vector3.Zero, new Vector3(0.18f, 0.04f, 0.17f));
                    Box(world, neck, "End", second, new Vector3(0.05f, -0.045f, 0.07f), new Vector3(0.045f, 0.08f, 0.016f), new Vector3(10f, 20f, 12f));
                    break;
                }
                case CatAccessory.BowTie:
                {
                    var tie = Pivot(world, _pose, "BowTie", new Vector3(0f, 0.185f, 0.118f), new Vector3(-20f, 0f, 0f));
                    // The quarter turns point the two cones at each other. Each tip ends 0.003
                    // short of the centre, where the knot covers it.
                    Cone(world, tie, "WingL", main, new Vector3(-0.026f, 0f, 0f), new Vector3(0.05f, 0.046f, 0.022f), new Vector3(0f, 0f, -90f));
                    Cone(world, tie, "WingR", main, new Vector3(0.026f, 0f, 0f), new Vector3(0.05f, 0.046f, 0.022f), new Vector3(0f, 0f, 90f));
                    Ball(world, tie, "Knot", Shade(main, 0.25f), Vector3.Zero, new Vector3(0.024f, 0.024f, 0.02f));
                    break;
                }
                case CatAccessory.Bow:
                {
                    var bow = Pivot(world, _head, "Bow", new Vector3(0.066f, headTop + 0.01f, 0.05f), new Vector3(-10f, 0f, -24f));
                    Cone(world, bow, "LoopL", main, new Vector3(-0.03f, 0f, 0f), new Vector3(0.06f, 0.056f, 0.026f), new Vector3(0f, 0f, -90f));
                    Cone(world, bow, "LoopR", main, new Vector3(0.03f, 0f, 0f), new Vector3(0.06f, 0.056f, 0.026f), new Vector3(0f, 0f, 90f));
                    Ball(world, bow, "Knot", second, Vector3.Zero, new Vector3(0.028f));
                    break;
                }
                case CatAccessory.Flower:
                {
                    var flower = Pivot(world, _head, "Flower", new Vector3(-0.1f, headTop - 0.005f, 0.04f), new Vector3(-60f, 0f, 30f));
                    for (var i = 0; i < 4; i++)
                    {
                        // The extra eighth of a turn puts the petals on the diagonals, at 45, 135,
                        // 225 and 315 degrees.
                        var a = i * MathF.PI / 2f + MathF.PI / 4f;
                        Ball(world, flower, $"Petal{i}", main, new Vector3(MathF.Cos(a) * 0.022f, 0f, MathF.Sin(a) * 0.022f), new Vector3(0.034f, 0.016f, 0.034f));
                    }
                    Ball(world, flower, "Heart", second, new Vector3(0f, 0.006f, 0f), new Vector3(0.024f, 0.016f, 0.024f));
                    break;
                }
                case CatAccessory.Glasses:
                {
                    var glasses = Pivot(world, _head, "Glasses", new Vector3(0f, 0.112f, 0.128f));
                    for (var side = -1; side <= 1; side += 2)
                    {
                        var x = 0.05f * side;
                        Tube(world, glasses, side < 0 ? "RimL" : "RimR", main, new Vector3(x, 0f, 0f), new Vector3(0.07f, 0.01f, 0.07f), new Vector3(90f, 0f, 0f), gloss: 0.8f);
                        // Set 0.004 forward so its face, at 0.008, stands in front of the rim's
                        // 0.005; the wider rim then shows as a ring around it.
                        Tube(world, glasses, side < 0 ? "LensL" : "LensR", Color4.FromHex(0x2A2438), new Vector3(x, 0f, 0.004f), new Vector3(0.056f, 0.008f, 0.056f), new Vector3(90f, 0f, 0f), gloss: 1f);
                    }
                    Box(world, glasses, "Bridge", main, new Vector3(0f, 0.006f, 0.002f), new Vector3(0.04f, 0.008f, 0.008f));
                    break;
                }
                case CatAccessory.Headphones:
                {
                    var set = Pivot(world, _head, "Headphones", HeadCentre);
                    Box(world, set, "Band", second, new Vector3(0f, HeadRadii.Y + 0.004f, -0.02f), new Vector3(0.1f, 0.018f, 0.03f));
                    Box(world, set, "ArmL", second, new Vector3(-0.098f, 0.078f, -0.02f), new Vector3(0.018f, 0.1f, 0.03f), new Vector3(0f, 0f, -48f));
                    Box(world, set, "ArmR", second, new Vector3(0.098f, 0.078f, -0.02f), new Vector3(0.018f, 0.1f, 0.03f), new Vector3(0f, 0f, 48f));
                    // The quarter turn lays the cup's axis across the head. Its 0.136 follows the
                    // skull's half-width of 0.135 but is written out, so it does not change with
                    // HeadRadii.
                    Tube(world, set, "CupL", main, new Vector3(-0.136f, 0.0f, -0.02f), new Vector3(0.08f, 0.036f, 0.08f), new Vector3(0f, 0f, 90f));
                    Tube(world, set, "CupR", main, new Vector3(0.136f, 0.0f, -0.02f), new Vector3(0.08f, 0.036f, 0.08f), new Vector3(0f, 0f, 90f));
                    break;
                }
                case CatAccessory.TopHat:
                {
                    var hat = Pivot(world, _head, "TopHat", new Vector3(0.01f, headTop - 0.004f, 0.0f), new Vector3(-6f, 0f, -10f));
                    Tube(world, hat, "Brim", second, new Vector3(0f, 0.004f, 0f), new Vector3(0.12f, 0.01f, 0.12f));
                    Tube(world, hat, "Crown", second, new Vector3(0f, 0.046f, 0f), new Vector3(0.08f, 0.08f, 0.08f));
                    // Slightly wider than the hat's 0.08 so that it shows. Here the main colour
                    // goes to the ribbon and the second colour to the hat itself.
                    Tube(world, hat, "Ribbon", main, new Vector3(0f, 0.02f, 0f), new Vector3(0.084f, 0.018f, 0.084f));
                    break;
                }
                case CatAccessory.Crown:
                {
                    var crown = Pivot(world, _head, "Crown", new Vector3(0f, headTop - 0.002f, 0.0f), new Vector3(-6f, 0f, 0f));
                    Tube(world, crown, "Ring", main, new Vector3(0f, 0.012f, 0f), new Vector3(0.1f, 0.03f, 0.1f), gloss: 0.9f);
                    for (var i = 0; i < 4; i++)
                    {
                        // Sine goes to x and cosine to z, so point 0 is at the front, above the
                        // gem, and the others follow at quarter turns.
                        var a = i * MathF.PI / 2f;
                        Cone(world, crown, $"Point{i}", main, new Vector3(MathF.Sin(a) * 0.038f, 0.044f, MathF.Cos(a) * 0.038f), new Vector3(0.028f, 0.04f, 0.028f), gloss: 0.9f);
                    }
                    Ball(world, crown, "Gem", second, new Vector3(0f, 0.014f, 0.05f), new Vector3(0.022f), gloss: 1f);
                    break;
                }
                case CatAccessory.Cape:
                {
                    // A flattened dome resting over the back reads as a cape from the camera above and behind.
                    Ball(world, _body, "Cape", second, new Vector3(0f, 0.04f, -0.012f), new Vector3(BodyRadii.X * 2.1f, BodyRadii.Y * 1.3f, BodyRadii.Z * 2.02f));
                    // Hung on _pose while the cape hangs on _body, so it stays at the throat when
                    // the body joint moves.
                    Ball(world, _pose, "Clasp", main, new Vector3(0f, 0.205f, 0.06f), new Vector3(0.03f), gloss: 0.9f);
                    break;
                }
                case CatAccessory.SunHat:
                {
                    var hat = Pivot(world, _head, "SunHat", new Vector3(0f, headTop - 0.012f, -0.004f), new Vector3(-8f, 0f, 8f));
                    Tube(world, hat, "Brim", main, Vector3.Zero, new Vector3(0.27f, 0.01f, 0.26f));
                    Ball(world, hat, "Top", main, new Vector3(0f, 0.022f, 0f), new Vector3(0.13f, 0.07f, 0.13f));
                    break;
                }
                case CatAccessory.Backpack:
                {
                    // The pivot is almost at the top of the torso, so the lower half of the bag
                    // sinks into the back and leaves no gap over the curve.
                    var pack = Pivot(world, _body, "Backpack", new Vector3(0f, BodyRadii.Y - 0.002f, -0.01f), new Vector3(8f, 0f, 0f));
                    Box(world, pack, "Bag", second, Vector3.Zero, new Vector3(0.1f, 0.06f, 0.1f));
                    // A little wider and higher than the bag, so their faces do not coincide and
                    // flicker.
                    Box(world, pack, "Flap", Shade(second, 0.2f), new Vector3(0f, 0.026f, 0.01f), new Vector3(0.104f, 0.02f, 0.07f));
                    break;
                }
                case CatAccessory.PartyHat:
                {
                    // The cone is centred on its pivot and 0.11 tall, so with the pivot 0.04 above
                    // the skull its base lies 0.015 inside it.
                    var hat = Pivot(world, _head, "PartyHat", new Vector3(-0.02f, headTop + 0.04f, 0.0f), new Vector3(-8f, 0f, 14f));
                    Cone(world, hat, "Cone", main, Vector3.Zero, new Vector3(0.08f, 0.11f, 0.08f));
                    Ball(world, hat, "Pompom", second, new Vector3(0f, 0.058f, 0f), new Vector3(0.034f));
                    break;
                }
                case CatAccessory.ChefHat:
                {
                    var hat = Pivot(world, _head, "ChefHat", new Vector3(0f, headTop + 0.01f, -0.005f), new Vector3(-6f, 0f, 0f));
                    Tube(world, hat, "Band", main, new Vector3(0f, 0.008f, 0f), new Vector3(0.1f, 0.05f, 0.1f));
                    Ball(world, hat, "Puff", main, new Vector3(0f, 0.05f, 0f), new Vector3(0.14f, 0.08f, 0.14f));
                    break;
                }
                case CatAccessory.Beret:
                {
                    var hat = Pivot(world, _head, "Beret", new Vector3(-0.012f, headTop - 0.008f, -0.005f), new Vector3(-6f, 0f, 16f));
                    Ball(world, hat, "Felt", main, Vector3.Zero, new Vector3(0.18f, 0.05f, 0.17f));
                    Ball(world, hat, "Stalk", second, new Vector3(0f, 0.026f, 0f), new Vector3(0.018f, 0.022f, 0.018f));
                    break;
                }
                case CatAccessory.WizardHat:
                {
                    var hat = Pivot(world, _head, "WizardHat", new Vector3(0f, headTop - 0.006f, -0.005f), new Vector3(-14f, 0f, -6f));
                    Tube(world, hat, "Brim", main, Vector3.Zero, new Vector3(0.17f, 0.01f, 0.17f));
                    Cone(world, hat, "Cone", main, new Vector3(0f, 0.06f, 0f), new Vector3(0.1f, 0.12f, 0.1f));
                    // A third of the way up the cone its radius is about 0.033, so z 0.034 sets
                    // the star on the surface. Resizing the cone means moving the star.
                    Ball(world, hat, "Star", second, new Vector3(0f, 0.04f, 0.034f), new Vector3(0.026f), gloss: 0.9f);
                    break;
                }
                case CatAccessory.Cap:
                {
                    var cap = Pivot(world, _head, "Cap", new Vector3(0f, headTop - 0.03f, -0.004f), new Vector3(-10f, 0f, 0f));
                    Ball(world, cap, "Dome", main, Vector3.Zero, new Vector3(0.2f, 0.1f, 0.19f));
                    Box(world, cap, "Peak", main, new Vector3(0f, -0.008f, 0.11f), new Vector3(0.12f, 0.012f, 0.08f), new Vector3(-8f, 0f, 0f));
                    // At y 0.05, half the dome's height, which is its very top.
                    Ball(world, cap, "Button", second, new Vector3(0f, 0.05f, 0f), new Vector3(0.02f));
                    break;
                }
                case CatAccessory.Wings:
                {
                    for (var side = -1; side <= 1; side += 2)
                    {
                        // The turn and lean change sign with side and the pitch does not, which
                        // makes the wings mirror images.
                        var wing = Pivot(world, _body, side < 0 ? "WingL" : "WingR", new Vector3(0.06f * side, BodyRadii.Y * 0.8f, 0.01f), new Vector3(20f, -30f * side, 50f * side));
                        Ball(world, wing, "Feather", main, new Vector3(0f, 0.04f, -0.02f), new Vector3(0.022f, 0.1f, 0.07f), gloss: 0.1f);
                        Ball(world, wing, "Tip", second, new Vector3(0f, 0.07f, -0.045f), new Vector3(0.018f, 0.05f, 0.04f), gloss: 0.1f);
                    }
                    break;
                }
                case CatAccessory.Bandana:
                {
                    // Slightly smaller than the skull but raised and moved back, so it covers the
                    // top and back while its front, 0.093 from the skull's centre, stays hidden
                    // behind the face.
                    Ball(world, _head, "Bandana", main, HeadCentre + new Vector3(0f, 0.026f, -0.014f), HeadRadii * 2f * 0.97f);
                    var knot = Pivot(world, _head, "Knot", HeadCentre + new Vector3(0f, 0.04f, -HeadRadii.Z - 0.005f));
                    Cone(world, knot, "TailL", main, new Vector3(-0.018f, -0.01f, -0.01f), new Vector3(0.03f, 0.05f, 0.016f), new Vector3(30f, 0f, 130f));
                    Cone(world, knot, "TailR", main, new Vector3(0.018f, -0.01f, -0.01f), new Vector3(0.03f, 0.05f, 0.016f), new Vector3(30f, 0f, -130f));
                    break;
                }
                case CatAccessory.EyePatch:
                {
                    // Uses the x and y of the right eye that BuildHead leaves out for this
                    // accessory; if the eyes move, this must move with them.
                    Tube(world, _head, "EyePatch", second, new Vector3(0.052f, 0.112f, 0.112f), new Vector3(0.064f, 0.012f, 0.064f), new Vector3(90f, 0f, 0f));
                    // A thin slice just larger than the skull, tilted about z, so its edge shows
                    // as a band running around the head.
                    Ball(world, _head, "Strap", second, HeadCentre + new Vector3(0f, 0.004f, 0f), new Vector3(0.012f, HeadRadii.Y * 2.04f, HeadRadii.Z * 2.04f), new Vector3(0f, 0f, -48f));
                    break;
                }
                default:
                    // A new accessory value needs a case above; otherwise building a cat that
                    // wears it stops here.
                    throw new ArgumentOutOfRangeException(nameof(accessory), accessory, "No model for this accessory.");
            }
        }
    }
}
