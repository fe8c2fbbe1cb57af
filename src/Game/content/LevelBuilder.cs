using Purrline.Game.Gameplay;
using Purrline.Platform.Physics;
using Purrline.Platform.Tweens;

namespace Purrline.Game.Content;

/// <summary>
/// Makes the level object of one level file, laid out the way the game manager addresses it:
/// <list type="bullet">
/// <item>root: <see cref="Level"/>, positioned so the play area (<see cref="LevelData.Bounds"/>) is centred on the world origin;</item>
/// <item>child 0 "Track": one object per line ("Line0", "Line1", ...) with a <see cref="LineRenderer"/> drawn through
/// its points; a line's children are its points in order: the <see cref="TrackPoint"/> object where the point first
/// appears, an empty object of the same name where a later line passes through it again;</item>
/// <item>child 1 "Passengers": the slots ("Slot0", ...), each with a placeholder <see cref="MeshRenderer"/> and, as
/// child 0, its pickup volume, made inactive: the game manager tags and activates it at set-up;</item>
/// <item>child 2 "Decor": rails and sleepers, buffer stops, border tiles and scenery; no code reads it;</item>
/// <item>child 3 "Ground": the flat ground whose renderer colour the game manager sets.</item>
/// </list>
/// Volume sizes come from <see cref="TrackGeometry"/>. Everything is static: the level costs nothing per frame.
/// </summary>
public static class LevelBuilder
{
    /// <summary>
    /// Ground beyond the play area on each side, so the camera never sees its edge: a 16:9 landscape window shows
    /// about ten units either side of a board, and the top of a portrait screen looks some six units past its far
    /// edge. No more than that: everything drawn widens the sun's shadow map, which blurs the shadows.
    /// </summary>
    public const float GroundMarginX = 14f;
    public const float GroundMarginZ = 9f;

    /// <summary>Distance between the two rails.</summary>
    public const float RailGauge = 0.3f;

    /// <summary>Sleepers stand about this far apart along a segment.</summary>
    public const float SleeperSpacing = 0.5f;

    /// <summary>
    /// Width of the drawn line: the ballast between the rails. Narrower than the gauge, so the rails and the
    /// sleeper ends stay in view wherever the line is drawn over what lies on it.
    /// </summary>
    public const float BedWidth = 0.22f;

    // The junction arrow's look, in the arrow's own frame (+z points away from the junction; the arrow object stands
    // ArrowOffset out). The glyph starts 0.3 from the junction's centre, clear of a waiting locomotive's nose, and
    // glides ArrowGlide further out and back; its tip stops short of the next point one unit on.
    private const float ArrowLift = 0.13f;
    private const float ArrowGlideFrom = 0.3f - TrackGeometry.ArrowOffset;
    private const float ArrowGlide = 0.07f;
    private const float ArrowShaftLength = 0.24f;
    private const float ArrowShaftWidth = 0.17f;
    private const float ArrowHeadLength = 0.3f;
    private const float ArrowHeadWidth = 0.44f;
    private const float ArrowHeadOverlap = 0.02f;
    private const float ArrowThickness = 0.03f;
    private const float ArrowRimWidth = 0.035f;

    /// <summary>The ground colour of a level whose file names none (the game manager normally recolours it).</summary>
    public static readonly Color4 DefaultGround = Color4.FromHex(0x8BC86A);

    private static readonly Color4 BedColour = Color4.FromHex(0x9C8A78);
    private static readonly Color4 RailColour = Color4.FromHex(0x6E7681);
    private static readonly Color4 SleeperColour = Color4.FromHex(0x8A5A3B);
    private static readonly Color4 ArrowFace = Color4.FromHex(0xFFFFFF);
    private static readonly Color4 ArrowRim = Color4.FromHex(0x2F2A4A);
    private static readonly Color4 MarkerColour = Color4.FromHex(0xCFC1AC);
    private static readonly Color4 BufferColour = Color4.FromHex(0xE5484D);
    private static readonly Color4 SlotColour = Color4.FromHex(0xFFF1C9);
    private static readonly Color4 TileA = Color4.FromHex(0xD9CBB0);
    private static readonly Color4 TileB = Color4.FromHex(0xC7B593);

    /// <summary>
    /// Builds the level object of <paramref name="data"/> under <paramref name="parent"/> (or at the top).
    /// It is left inactive unless <paramref name="active"/>: the game manager activates the level it sets up,
    /// and no volume of an inactive level can be touched.
    /// </summary>
    public static SceneObject Build(World world, LevelData data, SceneObject? parent = null, bool active = false) =>
        world.Build(() =>
        {
            var root = world.Create(Path.GetFileNameWithoutExtension(data.FileName), parent);
            root.SetActive(active);
            var centre = data.Bounds.Centre;
            root.Transform.LocalPosition = new Vector3(-centre.X, 0, -centre.Y);

            var track = world.Create("Track", root);
            var points = BuildTrack(world, data, track);
            BuildPassengers(world, data, world.Create("Passengers", root));
            BuildDecor(world, data, world.Create("Decor", root));
            BuildGround(world, data, root);

            root.AddComponent<Level>(l =>
            {
                l.isBonusLevel = data.IsBonusLevel;
                l.isChestRoom = data.IsChestRoom;
                l.last_point = data.Points.Count - 1;
                l.startPoint = points[data.StartPoint];
            });
            return root;
        });

    /// <summary>Builds every level, in play order, each inactive.</summary>
    public static List<SceneObject> BuildAll(World world, IReadOnlyList<LevelData> levels, SceneObject? parent = null)
    {
        var built = new List<SceneObject>(levels.Count);
        foreach (var level in levels) built.Add(Build(world, level, parent));
        return built;
    }

    /// <summary>Where the play area of a built level lies in the world (centred on the origin); the camera frames it.</summary>
    public static LevelBounds WorldBounds(LevelData data) => data.Bounds.Centred();

    /// <summary>Position of a point inside the level object (the level's own frame, before centring).</summary>
    public static Vector3 LocalPosition(LevelData data, int point)
    {
        var p = data.PositionOf(point);
        return new Vector3(p.X, 0, p.Y);
    }

    // ------------------------------------------------------------------ track

    private static SceneObject[] BuildTrack(World world, LevelData data, SceneObject track)
    {
        var objects = new SceneObject[data.Points.Count];
        for (var l = 0; l < data.Lines.Count; l++)
        {
            var line = world.Create($"Line{l}", track);
            var renderer = line.AddComponent<LineRenderer>(r =>
            {
                r.UseWorldSpace = false;
                r.Width = BedWidth;
                r.Color = BedColour;
            });
            foreach (var p in data.Lines[l])
            {
                var at = LocalPosition(data, p);
                renderer.Points.Add(at);
                if (objects[p] is null) objects[p] = MakePoint(world, data, p, line, at);
                else world.Create(data.Points[p].Name, line).Transform.LocalPosition = at;
            }
        }
        // Links refer to objects, so they are filled in once every point exists (still inside the build).
        for (var i = 0; i < objects.Length; i++)
        {
            var p = data.Points[i];
            var o = objects[i];
            o.AddComponent<TrackPoint>(t =>
            {
                t.Up = p.Up >= 0 ? objects[p.Up] : null;
                t.Down = p.Down >= 0 ? objects[p.Down] : null;
                t.Left = p.Left >= 0 ? objects[p.Left] : null;
                t.Right = p.Right >= 0 ? objects[p.Right] : null;
                t.count = p.Count;
                t.isTrackPoint = p.IsTrackPoint;
                t.sphere = o.FindChild("Sphere");
                t.ArrowUp = o.FindChild("ArrowUp");
                t.ArrowDown = o.FindChild("ArrowDown");
                t.ArrowLeft = o.FindChild("ArrowLeft");
                t.ArrowRight = o.FindChild("ArrowRight");
            });
        }
        return objects;
    }

    private static SceneObject MakePoint(World world, LevelData data, int index, SceneObject line, Vector3 at)
    {
        var p = data.Points[index];
        var o = world.Create(p.Name, line);
        o.Tag = "trackpoint";
        o.Transform.LocalPosition = at;
        o.AddComponent<TriggerVolume>(v => v.Radius = TrackGeometry.PointRadius);

        // The junction marker: a low turntable where the lines meet, a pale plate in a rim of rail steel, so a
        // junction reads as a place on the track rather than a ball dropped on it. The cars roll over it.
        var sphere = world.Create("Sphere", o);
        sphere.Transform.LocalPosition = new Vector3(0, TrackGeometry.RailHeight + 0.004f, 0);
        sphere.Transform.LocalScale = new Vector3(0.48f, 0.016f, 0.48f);
        sphere.AddComponent<MeshRenderer>(r => { r.Shape = PrimitiveShape.Cylinder; r.Color = RailColour; r.Gloss = 0.6f; r.CastShadows = false; });
        var plate = world.Create("Plate", sphere);
        plate.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        plate.Transform.LocalScale = new Vector3(0.72f, 0.5f, 0.72f);
        plate.AddComponent<MeshRenderer>(r => { r.Shape = PrimitiveShape.Cylinder; r.Color = MarkerColour; r.Gloss = 0.2f; r.CastShadows = false; });
        sphere.SetActive(false);

        // Only a junction ever shows arrows; every side gets one so each arrow simply follows its neighbour.
        if (p.IsTrackPoint)
            for (var s = 0; s < 4; s++) MakeArrow(world, o, (TrackSide)s);
        return o;
    }

    private static void MakeArrow(World world, SceneObject point, TrackSide side)
    {
        var dir = Direction(side);
        var arrow = world.Create($"Arrow{side}", point);
        arrow.Tag = "arrow";
        arrow.Transform.LocalPosition = dir * TrackGeometry.ArrowOffset;
        arrow.Transform.LocalRotation = Transform.LookRotation(dir);
        arrow.AddComponent<TriggerVolume>(v => v.Radius = TrackGeometry.ArrowRadius);

        // The volume sits where the head meets it; the arrow itself lies flat above the rails, starting just clear of
        // a waiting locomotive's nose and reaching most of the way to the next point. It glides outward and back, so
        // an open way catches the eye. White with a dark rim reads on every ground colour and on the ballast.
        var glyph = world.Create("Glyph", arrow);
        glyph.Transform.LocalPosition = new Vector3(0, ArrowLift, ArrowGlideFrom);
        glyph.AddComponent<TweenAnimation>(a =>
        {
            a.Kind = TweenAnimationKind.LocalMove;
            a.From = new Vector3(0, ArrowLift, ArrowGlideFrom);
            a.To = new Vector3(0, ArrowLift, ArrowGlideFrom + ArrowGlide);
            a.Duration = 0.55f;
            a.Loops = -1;
            a.LoopType = LoopType.Yoyo;
            a.Ease = Ease.InOutSine;
            a.AutoPlay = true;
        });
        ArrowPart(glyph, "Rim", ArrowRim, ArrowRimWidth, -0.012f, castShadows: false);
        ArrowPart(glyph, "Face", ArrowFace, 0f, 0f, castShadows: true);
        arrow.SetActive(false);

        // One flat arrow, its shaft a bar and its head a cone laid on its side (seen from above, a triangle); the rim
        // is the same arrow grown by `grow` and set a hair lower, so it shows as an outline round the face.
        void ArrowPart(SceneObject parent, string name, Color4 colour, float grow, float drop, bool castShadows)
        {
            var part = world.Create(name, parent);
            part.Transform.LocalPosition = new Vector3(0, drop, 0);
            var shaft = world.Create("Shaft", part);
            shaft.Transform.LocalPosition = new Vector3(0, 0, ArrowShaftLength * 0.5f - grow * 0.5f);
            shaft.Transform.LocalScale = new Vector3(ArrowShaftWidth + 2 * grow, ArrowThickness, ArrowShaftLength + grow);
            shaft.AddComponent<MeshRenderer>(r => { r.Color = colour; r.Gloss = 0.2f; r.CastShadows = castShadows; });
            var head = world.Create("Head", part);
            // A unit cone stands on y from -0.5 to 0.5; a quarter turn about x lays its tip toward +z.
            head.Transform.LocalPosition = new Vector3(0, 0, ArrowShaftLength + ArrowHeadLength * 0.5f - ArrowHeadOverlap);
            head.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            head.Transform.LocalScale = new Vector3(ArrowHeadWidth + 3 * grow, ArrowHeadLength + 2.4f * grow, ArrowThickness);
            head.AddComponent<MeshRenderer>(r => { r.Shape = PrimitiveShape.Cone; r.Color = colour; r.Gloss = 0.2f; r.CastShadows = castShadows; });
        }
    }

    /// <summary>The unit step of a side on the ground (+z is up the grid).</summary>
    public static Vector3 Direction(TrackSide side) => side switch
    {
        TrackSide.Up => Vector3.UnitZ,
        TrackSide.Down => -Vector3.UnitZ,
        TrackSide.Left => -Vector3.UnitX,
        _ => Vector3.UnitX,
    };

    // ------------------------------------------------------------------ passengers

    private static void BuildPassengers(World world, LevelData data, SceneObject container)
    {
        for (var i = 0; i < data.Passengers.Count; i++)
        {
            var at = data.Passengers[i];
            var slot = world.Create($"Slot{i}", container);
            slot.Transform.LocalPosition = new Vector3(at.X, 0.001f, at.Y);
            // The slot keeps unit scale: the cat or coin copy becomes its child and must not inherit a shrink.
            slot.AddComponent<MeshRenderer>(r => { r.Shape = PrimitiveShape.Plane; r.Color = SlotColour; r.CastShadows = false; });
            var pickup = world.Create("Pickup", slot);
            pickup.AddComponent<TriggerVolume>(v => v.Radius = TrackGeometry.PickupRadius);
            pickup.SetActive(false);
        }
    }

    // ------------------------------------------------------------------ decor

    private static void BuildDecor(World world, LevelData data, SceneObject decor)
    {
        BuildRails(world, data, world.Create("Rails", decor));
        BuildTiles(world, data, world.Create("Tiles", decor));
        var props = world.Create("Props", decor);
        var items = data.Decor.Count > 0 ? data.Decor : Scenery.Scatter(data);
        foreach (var item in items) Scenery.Make(world, props, item);
    }

    private static void BuildRails(World world, LevelData data, SceneObject rails)
    {
        for (var i = 0; i < data.Points.Count; i++)
        {
            var p = data.Points[i];
            // Each segment once, from its left or lower end.
            if (p.Right >= 0) Segment(world, data, rails, i, p.Right);
            if (p.Up >= 0) Segment(world, data, rails, i, p.Up);
            if (p.LinkCount == 1) BufferStop(world, data, rails, i);
        }
    }

    private static void Segment(World world, LevelData data, SceneObject rails, int from, int to)
    {
        var a = LocalPosition(data, from);
        var b = LocalPosition(data, to);
        var length = Vector3.Distance(a, b);
        var dir = (b - a) / length;
        var across = new Vector3(-dir.Z, 0, dir.X);
        var turn = Transform.LookRotation(dir);

        // A rail reaches past a point that turns or branches, so the rails of a corner meet.
        var extendA = Turns(data.Points[from]) ? RailGauge * 0.5f + 0.02f : 0f;
        var extendB = Turns(data.Points[to]) ? RailGauge * 0.5f + 0.02f : 0f;
        var railLength = length + extendA + extendB;
        var railMid = a + dir * ((length + extendB - extendA) * 0.5f);
        for (var side = -1; side <= 1; side += 2)
        {
            var rail = world.Create("Rail", rails);
            rail.Transform.LocalPosition = railMid + across * (side * RailGauge * 0.5f) + new Vector3(0, TrackGeometry.RailHeight - 0.0175f, 0);
            rail.Transform.LocalRotation = turn;
            rail.Transform.LocalScale = new Vector3(0.045f, 0.035f, railLength);
            rail.AddComponent<MeshRenderer>(r => { r.Color = RailColour; r.Gloss = 0.8f; r.CastShadows = false; });
        }

        var sleepers = Math.Max(1, (int)MathF.Round(length / SleeperSpacing));
        for (var k = 0; k < sleepers; k++)
        {
            var sleeper = world.Create("Sleeper", rails);
            sleeper.Transform.LocalPosition = a + dir * ((k + 0.5f) * length / sleepers) + new Vector3(0, 0.0125f, 0);
            sleeper.Transform.LocalRotation = turn;
            sleeper.Transform.LocalScale = new Vector3(RailGauge + 0.22f, 0.025f, 0.1f);
            sleeper.AddComponent<MeshRenderer>(r => { r.Color = SleeperColour; r.CastShadows = false; });
        }
    }

    private static bool Turns(LevelPoint p) =>
        (p.Up >= 0 || p.Down >= 0) && (p.Left >= 0 || p.Right >= 0);

    /// <summary>A red stop at the end of a line: the train that runs into it stays there for good.</summary>
    private static void BufferStop(World world, LevelData data, SceneObject rails, int index)
    {
        var p = data.Points[index];
        var away = Vector3.Zero;
        for (var s = 0; s < 4; s++)
            if (p[(TrackSide)s] >= 0) away = -Direction((TrackSide)s);
        var stop = world.Create("BufferStop", rails);
        stop.Transform.LocalPosition = LocalPosition(data, index) + away * 0.32f + new Vector3(0, 0.09f, 0);
        stop.Transform.LocalRotation = Transform.LookRotation(away);
        stop.Transform.LocalScale = new Vector3(RailGauge + 0.14f, 0.18f, 0.1f);
        stop.AddComponent<MeshRenderer>(r => r.Color = BufferColour);
    }

    /// <summary>A ring of paving tiles around the play area, so each level reads as a board of its own.</summary>
    private static void BuildTiles(World world, LevelData data, SceneObject tiles)
    {
        var b = data.Bounds.Grow(1.5f);
        var minX = (int)MathF.Floor(b.MinX);
        var maxX = (int)MathF.Ceiling(b.MaxX);
        var minZ = (int)MathF.Floor(b.MinZ);
        var maxZ = (int)MathF.Ceiling(b.MaxZ);
        var n = 0;
        // Only the border: column by column, the whole of the first and last, the two ends of those between.
        for (var x = minX; x <= maxX; x++)
        {
            if (x == minX || x == maxX)
                for (var z = minZ; z <= maxZ; z++) Tile(x, z);
            else
            {
                Tile(x, minZ);
                if (maxZ != minZ) Tile(x, maxZ);
            }
        }

        void Tile(int x, int z)
        {
            var tile = world.Create("Tile", tiles);
            tile.Transform.LocalPosition = new Vector3(x, -0.015f, z);
            tile.Transform.LocalScale = new Vector3(0.94f, 0.03f, 0.94f);
            var colour = (n++ & 1) == 0 ? TileA : TileB;
            tile.AddComponent<MeshRenderer>(r => { r.Color = colour; r.CastShadows = false; });
        }
    }

    private static void BuildGround(World world, LevelData data, SceneObject root)
    {
        var b = data.Bounds;
        var c = b.Centre;
        var ground = world.Create("Ground", root);
        // Its top sits just below the track bed, so the bed never flickers against it.
        ground.Transform.LocalPosition = new Vector3(c.X, -0.07f, c.Y);
        ground.Transform.LocalScale = new Vector3(b.Width + 2 * GroundMarginX, 0.1f, b.Depth + 2 * GroundMarginZ);
        ground.AddComponent<MeshRenderer>(r => { r.Color = data.Colour ?? DefaultGround; r.Gloss = 0.05f; r.CastShadows = false; });
    }

    /// <summary>Trees, bushes, rocks and flowers from primitives; placed by hand in the file or scattered here.</summary>
    private static class Scenery
    {
        private static readonly Color4 Trunk = Color4.FromHex(0x7A5234);
        private static readonly Color4 Leaves = Color4.FromHex(0x4FA34A);
        private static readonly Color4 PineLeaves = Color4.FromHex(0x2E7D4F);
        private static readonly Color4 BushLeaves = Color4.FromHex(0x65B84E);
        private static readonly Color4 Stone = Color4.FromHex(0x9C9A94);
        private static readonly Color4[] Petals = [Color4.FromHex(0xFF6FA5), Color4.FromHex(0xFFE15C), Color4.FromHex(0xFFFFFF), Color4.FromHex(0xB58CFF)];
        private static readonly Color4 ChestWood = Color4.FromHex(0x9B5E2E);
        private static readonly Color4 Gold = Color4.FromHex(0xF4C542);

        /// <summary>
        /// Scenery for a level whose file places none: free grid cells away from the track, chosen by a generator
        /// seeded from the level's name, so a level always looks the same. A chest-room level gets its chest beside the start.
        /// </summary>
        public static List<DecorItem> Scatter(LevelData data)
        {
            var items = new List<DecorItem>();
            var rng = new Lcg(StableHash(data.Name));
            var area = data.Bounds.Grow(1f);
            var taken = new List<Vector2>();
            if (data.IsChestRoom)
            {
                var s = data.PositionOf(data.StartPoint);
                foreach (var offset in (ReadOnlySpan<Vector2>)[new(-1.5f, -0.5f), new(1.5f, -0.5f), new(-0.5f, -1.5f), new(0.5f, 1.5f), new(-1.5f, 1.5f)])
                {
                    var at = s + offset;
                    if (Free(data, at, taken)) { items.Add(new DecorItem(DecorKind.Chest, at.X, at.Y, 1f, 20f)); taken.Add(at); break; }
                }
            }
            var cells = new List<Vector2>();
            for (var x = MathF.Floor(area.MinX) + 0.5f; x < area.MaxX; x += 1f)
                for (var z = MathF.Floor(area.MinZ) + 0.5f; z < area.MaxZ; z += 1f)
                    cells.Add(new Vector2(x, z));
            var wanted = Math.Clamp((int)(area.Width * area.Depth / 9f), 4, 16);
            for (var i = cells.Count - 1; i > 0; i--)
            {
                var j = rng.Next(i + 1);
                (cells[i], cells[j]) = (cells[j], cells[i]);
            }
            foreach (var cell in cells)
            {
                if (items.Count >= wanted) break;
                var at = cell + new Vector2(rng.Range(-0.2f, 0.2f), rng.Range(-0.2f, 0.2f));
                if (!Free(data, at, taken)) continue;
                var roll = rng.Next(100);
                var kind = roll < 30 ? DecorKind.Tree : roll < 55 ? DecorKind.Pine : roll < 75 ? DecorKind.Bush : roll < 90 ? DecorKind.Rock : DecorKind.Flowers;
                items.Add(new DecorItem(kind, at.X, at.Y, rng.Range(0.8f, 1.2f), rng.Range(0f, 360f)));
                taken.Add(at);
            }
            return items;
        }

        private static bool Free(LevelData data, Vector2 at, List<Vector2> taken)
        {
            if (LevelLoader.IsNearTrack(data, at, 0.9f)) return false;
            foreach (var s in data.Passengers) if (Vector2.Distance(s, at) < 0.9f) return false;
            foreach (var t in taken) if (Vector2.Distance(t, at) < 1.1f) return false;
            return true;
        }

        public static void Make(World world, SceneObject props, DecorItem item)
        {
            var o = world.Create(item.Kind.ToString(), props);
            o.Transform.LocalPosition = new Vector3(item.X, 0, item.Z);
            o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, item.Turn * MathF.PI / 180f);
            o.Transform.LocalScale = new Vector3(item.Scale);
            switch (item.Kind)
            {
                case DecorKind.Tree:
                    Part(world, o, PrimitiveShape.Cylinder, Trunk, new(0, 0.25f, 0), new(0.14f, 0.5f, 0.14f));
                    Part(world, o, PrimitiveShape.Sphere, Leaves, new(0, 0.72f, 0), new(0.62f, 0.58f, 0.62f));
                    Part(world, o, PrimitiveShape.Sphere, Leaves, new(0.16f, 0.58f, 0.1f), new(0.38f));
                    break;
                case DecorKind.Pine:
                    Part(world, o, PrimitiveShape.Cylinder, Trunk, new(0, 0.15f, 0), new(0.12f, 0.3f, 0.12f));
                    Part(world, o, PrimitiveShape.Cone, PineLeaves, new(0, 0.55f, 0), new(0.6f, 0.6f, 0.6f));
                    Part(world, o, PrimitiveShape.Cone, PineLeaves, new(0, 0.9f, 0), new(0.42f, 0.5f, 0.42f));
                    break;
                case DecorKind.Bush:
                    Part(world, o, PrimitiveShape.Sphere, BushLeaves, new(0, 0.15f, 0), new(0.4f, 0.32f, 0.4f));
                    Part(world, o, PrimitiveShape.Sphere, BushLeaves, new(0.2f, 0.12f, 0.08f), new(0.28f, 0.24f, 0.28f));
                    Part(world, o, PrimitiveShape.Sphere, BushLeaves, new(-0.16f, 0.1f, -0.1f), new(0.24f, 0.2f, 0.24f));
                    break;
                case DecorKind.Rock:
                    Part(world, o, PrimitiveShape.Sphere, Stone, new(0, 0.08f, 0), new(0.42f, 0.22f, 0.34f));
                    Part(world, o, PrimitiveShape.Sphere, Stone, new(0.18f, 0.05f, 0.12f), new(0.2f, 0.12f, 0.18f));
                    break;
                case DecorKind.Flowers:
                    for (var i = 0; i < 5; i++)
                    {
                        var a = i * 2.4f;
                        var at = new Vector3(MathF.Cos(a) * 0.18f * (i % 2 + 1) * 0.6f, 0.06f, MathF.Sin(a) * 0.18f);
                        Part(world, o, PrimitiveShape.Sphere, Petals[i % Petals.Length], at, new(0.09f));
                    }
                    break;
                case DecorKind.Chest:
                    Part(world, o, PrimitiveShape.Cube, ChestWood, new(0, 0.15f, 0), new(0.5f, 0.3f, 0.34f));
                    Part(world, o, PrimitiveShape.Cube, ChestWood, new(0, 0.34f, 0), new(0.52f, 0.1f, 0.36f));
                    Part(world, o, PrimitiveShape.Cube, Gold, new(0, 0.24f, 0.175f), new(0.08f, 0.1f, 0.02f));
                    Part(world, o, PrimitiveShape.Cube, Gold, new(-0.2f, 0.2f, 0), new(0.04f, 0.42f, 0.37f));
                    Part(world, o, PrimitiveShape.Cube, Gold, new(0.2f, 0.2f, 0), new(0.04f, 0.42f, 0.37f));
                    break;
            }
        }

        private static void Part(World world, SceneObject parent, PrimitiveShape shape, Color4 colour, Vector3 at, Vector3 scale)
        {
            var o = world.Create(shape.ToString(), parent);
            o.Transform.LocalPosition = at;
            o.Transform.LocalScale = scale;
            o.AddComponent<MeshRenderer>(r => { r.Shape = shape; r.Color = colour; });
        }

        /// <summary>FNV-1a over the characters: the same on every run, unlike string hash codes.</summary>
        private static uint StableHash(string text)
        {
            var h = 2166136261u;
            foreach (var ch in text) { h ^= ch; h *= 16777619u; }
            return h;
        }

        /// <summary>A tiny seeded generator, so scenery never depends on the runtime's random implementation.</summary>
        private struct Lcg(uint seed)
        {
            private uint _state = seed == 0 ? 1u : seed;

            public int Next(int bound)
            {
                _state = _state * 1664525u + 1013904223u;
                return (int)((_state >> 8) % (uint)bound);
            }

            public float Range(float min, float max) => min + (max - min) * Next(10001) / 10000f;
        }
    }
}
