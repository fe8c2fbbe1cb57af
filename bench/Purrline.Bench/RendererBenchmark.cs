/*
 * Times two ways of drawing the same picture in one window: the engine's renderer and a
 * hand-written Raylib loop. Run opens the window once and calls Compare for each group count and
 * quality level. Compare builds a world, has the engine draw it, makes the bare scene from the
 * engine's scene and hands both draw actions to FrameComparison; then it times more engine frames
 * with the world step added. Both sides take the cubes' angle from Scene.CubeTurn. BareLabels
 * repeats the canvas layout of BuildScene by hand, so a change to panels or labels must be made in
 * both places.
 */
using System.Diagnostics;
using System.Numerics;
using Purrline.Bench.Bare;
using Purrline.Bench.Support;
using Purrline.Desktop.Rendering;
using Purrline.Platform.Headless;
using Purrline.Platform.Rendering;
using Purrline.Platform.Scene;
using Purrline.Platform.Services;
using Purrline.Platform.UI;
using Raylib_cs;
using Camera = Purrline.Platform.Rendering.Camera;
using Image = Purrline.Platform.UI.Image;
using Transform = Purrline.Platform.Scene.Transform;

namespace Purrline.Bench;

/// <summary>
/// Our renderer against a bare Raylib-cs program drawing the same frame, in the same window and run: N groups of a
/// cube, a cylinder and four spheres (the cubes turning), with 50 labels and 20 rounded panels on top, at every
/// quality level. The bare side (<see cref="BareScene"/>) does what the level asks as well (the same shadow pass,
/// multisampling, mesh detail and render scale) the fastest way Raylib offers: meshes uploaded once, one
/// DrawMeshInstanced per mesh and colour, DrawRectangleRounded and DrawTextEx for the interface. Reports frame times,
/// their ratio and the managed bytes our renderer allocates per frame. Needs a display; without DISPLAY it starts Xvfb.
/// </summary>
public sealed class RendererBenchmark : IFrameBenchmark
{
    private const int Width = 540, Height = 960;
    private const float Spacing = 3f;

    public string Name => "renderer";
    public string Description => "our renderer vs a bare instanced Raylib loop: N groups of 6 primitives + 50 labels + 20 panels (args: N values, default 10 100 1000)";

    public void Run(string[] args)
    {
        var counts = args.Length > 0 ? args.Select(int.Parse).ToArray() : [10, 100, 1000];
        // Declared before the window opens, so it is disposed only after the finally block has
        // closed the window.
        using var display = VirtualDisplay.Ensure();
        if (display.Problem is { } problem)
        {
            Console.WriteLine($"skipped: {problem}");
            return;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Purrline renderer benchmark");
        // Zero lifts Raylib's frame cap; with a cap the times would include waiting.
        Raylib.SetTargetFPS(0);
        try
        {
            Console.WriteLine($"window {Width}x{Height}, {Rlgl.GetVersion()}, up to {GlExtras.MaxSamples} samples; medians of alternating blocks of {Block} frames");
            foreach (var n in counts)
            {
                for (var level = GraphicsSettings.LevelCount - 1; level >= 0; level--) Compare(n, level);
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private const int Block = 10;

    private static void Compare(int groups, int level)
    {
        // Larger scenes get fewer frames to keep the run short: 10 groups give 120, 100 give 60
        // and 1000 give 30.
        var frames = groups >= 1000 ? 30 : groups >= 100 ? 60 : 120;
        var services = HeadlessHost.RecordingServices(contentFolder: "");
        var world = new World(services);
        world.Screen.Width = Raylib.GetRenderWidth();
        world.Screen.Height = Raylib.GetRenderHeight();
        // Must come before the renderer and the bare scene are made, since both are given the mesh
        // detail read from these settings.
        world.Graphics.QualityLevel = level;
        var scene = BuildScene(world, groups);
        using var ours = new FrameRenderer(services.Log, world.Graphics.MeshDetail);
        // Every frame is drawn, as the bare side draws every frame; a still screen would otherwise skip them.
        ours.SkipStillFrames = false;
        // One draw has to come first, because the bare scene is built from the renderer's own
        // scene.
        ours.Draw(world);
        using var bare = new BareScene(ours.Scene, services.Log, world.Graphics.MeshDetail, Width / (float)Height);
        var quality = FrameComparison.QualityOf(world, ours);
        var turning = TurningCubes.Of(bare);
        var labels = new BareLabels();

        // One counter serves both sides and the world-step loop below, so the angle moves on with
        // every frame drawn, whichever side draws it.
        var frame = 0;
        var result = FrameComparison.Run(frames, Block,
            () => { scene.Turn(frame++); ours.Draw(world); },
            () => { turning.Turn(frame++); bare.Frame(quality, labels.Draw); });

        // The same frames with the world stepping as well (interface layout and input, transforms): a whole host frame.
        var withWorld = new List<double>(3 * Block);
        // The list above already has room for 3 * Block values, so adding the times does not grow
        // it inside the counted span. Only this thread's allocations are counted.
        var start = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 3 * Block; i++)
        {
            var t = Stopwatch.GetTimestamp();
            world.RunFrame(1f / 60f);
            scene.Turn(frame++);
            ours.Draw(world);
            withWorld.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        var allocatedWithWorld = GC.GetAllocatedBytesForCurrentThread() - start;
        // The font must be unloaded while the window is still open, and Run closes it only after
        // the last Compare.
        labels.Dispose();

        Console.WriteLine($"  N={groups,5} level {level} ({FrameComparison.Describe(world.Graphics, quality)}): {result}"
            + $"  | with world step {FrameComparison.Median(withWorld),7:0.00} ms, {allocatedWithWorld / (double)withWorld.Count:0} B/frame"
            + $"  | ours {ours.Scene.DrawCalls} calls, bare {bare.DrawCalls}; {ours.Scene.InstanceCount} instances");
    }

    /// <summary>The shared scene: engine objects for our renderer, and the same placements for the bare loop.</summary>
    private sealed class Scene(List<Transform> cubes, List<(PrimitiveShape Shape, Color4 Color, Transform Transform)> parts, Vector3 cameraPosition, Vector3 cameraTarget, float fov)

    {
        public List<(PrimitiveShape Shape, Color4 Color, Transform Transform)> Parts { get; } = parts;
        public Vector3 CameraPosition { get; } = cameraPosition;
        public Vector3 CameraTarget { get; } = cameraTarget;
        public float FieldOfView { get; } = fov;

        /// <summary>
        /// A turn of 0.03 radians per frame about the vertical axis: frame 100 gives 3 radians,
        /// about 172 degrees. It depends on the frame number alone, so equal numbers give equal
        /// angles on both sides.
        /// </summary>
        public static Quaternion CubeTurn(int frame) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, frame * 0.03f);

        public void Turn(int frame)
        {
            var q = CubeTurn(frame);
            for (var i = 0; i < cubes.Count; i++) cubes[i].LocalRotation = q;
        }
    }

    private static Scene BuildScene(World world, int groups)
    {
        // The smallest square grid that holds all groups: 10 groups give a side of 4, 1000 give
        // 32. The last rows may stay partly empty.
        var side = (int)MathF.Ceiling(MathF.Sqrt(groups));
        var halfWidth = side * Spacing / 2 + 2;
        const float fov = 45f;
        var aspect = Width / (float)Height;
        // Distance at which half the grid's width, plus a margin of 2, fills half the view.
        // Dividing by 360 rather than 180 halves the angle, and the aspect turns the vertical
        // extent into the horizontal one. For 10 groups: 8 / (0.414 * 0.5625), about 34.3.
        var distance = halfWidth / (MathF.Tan(fov * MathF.PI / 360f) * aspect);
        var target = Vector3.Zero;
        // High above and a little behind the grid. The two factors make a vector of length 0.996,
        // so the camera stays at nearly the distance worked out above.
        var cameraPosition = new Vector3(0, distance * 0.95f, -distance * 0.3f);

        var camera = world.Create("Camera");
        camera.Position = cameraPosition;
        camera.Transform.LookAt(target);
        // The far plane grows with the distance, so a larger grid is not cut off.
        camera.AddComponent<Camera>(c => { c.FieldOfView = fov; c.Far = distance * 3; });
        var sun = world.Create("Sun");
        sun.Transform.LookAt(new Vector3(0.4f, -1f, 0.5f));
        sun.AddComponent<DirectionalLight>();

        var cubes = new List<Transform>();
        var parts = new List<(PrimitiveShape, Color4, Transform)>();
        // Each shape keeps a single colour, so the number of mesh and colour pairs stays at three
        // however many groups there are.
        var red = new Color4(0.9f, 0.2f, 0.2f);
        var blue = new Color4(0.2f, 0.35f, 0.95f);
        var green = new Color4(0.2f, 0.8f, 0.3f);
        for (var g = 0; g < groups; g++)
        {
            var group = world.Create("Group");
            // Column is g % side and row is g / side, shifted by half the side. With a side of 4
            // the columns stand at -6, -3, 0 and 3.
            group.Position = new Vector3((g % side - side / 2f) * Spacing, 0, (g / side - side / 2f) * Spacing);
            var cube = Part(world, group, PrimitiveShape.Cube, red, new Vector3(-0.6f, 0.5f, 0), 0.8f);
            cubes.Add(cube.Transform);
            parts.Add((PrimitiveShape.Cube, red, cube.Transform));
            var cylinder = Part(world, group, PrimitiveShape.Cylinder, blue, new Vector3(0.6f, 0.5f, 0), 0.8f);
            parts.Add((PrimitiveShape.Cylinder, blue, cylinder.Transform));
            for (var s = 0; s < 4; s++)
            {
                // Four spheres in a row at x = -0.75, -0.25, 0.25 and 0.75.
                var sphere = Part(world, group, PrimitiveShape.Sphere, green, new Vector3(s * 0.5f - 0.75f, 0.2f, -0.9f), 0.4f);
                parts.Add((PrimitiveShape.Sphere, green, sphere.Transform));
            }
        }

        var canvas = world.Create("Canvas");
        canvas.AddComponent<Canvas>();
        for (var i = 0; i < 20; i++)
        {
            var panel = world.Create($"Panel{i}", canvas);
            // Four columns, counted from the top left corner; y points up, so rows go down with
            // negative values. Panel 5 is in column 1, row 1, at (280, -220).
            panel.AddComponent<RectTransform>(r => { r.AnchorMin = r.AnchorMax = new Vector2(0, 1); r.Pivot = new Vector2(0, 1); r.AnchoredPosition = new Vector2(20 + i % 4 * 260, -20 - i / 4 * 200); r.SizeDelta = new Vector2(240, 180); });
            panel.AddComponent<Image>(im => { im.Type = ImageType.Rounded; im.CornerRadius = 30; im.Color = new Color4(1, 1, 1, 0.6f); });
        }
        for (var i = 0; i < 50; i++)
        {
            var label = world.Create($"Label{i}", canvas);
            // Five columns, counted from the bottom left corner upwards. Label 7 is in column 2,
            // row 1, at (440, 110).
            label.AddComponent<RectTransform>(r => { r.AnchorMin = r.AnchorMax = new Vector2(0, 0); r.Pivot = new Vector2(0, 0); r.AnchoredPosition = new Vector2(20 + i % 5 * 210, 20 + i / 5 * 90); r.SizeDelta = new Vector2(200, 80); });
            label.AddComponent<Label>(l => { l.Text = $"Cat {i + 1}"; l.FontSize = 48; l.Color = new Color4(0.1f, 0.1f, 0.2f); });
        }
        return new Scene(cubes, parts, cameraPosition, target, fov);
    }

    private static SceneObject Part(World world, SceneObject group, PrimitiveShape shape, Color4 color, Vector3 position, float size)
    {
        var o = world.Create(shape.ToString(), group);
        o.Transform.LocalPosition = position;
        // The scale must stay the same on all axes: TurningCubes.Of recovers one number per cube
        // from a single axis.
        o.Transform.LocalScale = new Vector3(size);
        o.AddComponent<MeshRenderer>(m => { m.Shape = shape; m.Color = color; m.Gloss = 0.4f; });
        return o;
    }

    /// <summary>The bare side's cubes, turned in plain arrays the way a program of its own would keep them.</summary>
    private sealed class TurningCubes
    {
        /// <summary>
        /// Transforms is the array taken from the batch, which Turn overwrites; positions and
        /// scales are read once and stay fixed.
        /// </summary>
        private readonly List<(Matrix4x4[] Transforms, Vector3[] Positions, float[] Scales)> _batches = new();

        public static TurningCubes Of(BareScene bare)
        {
            var t = new TurningCubes();
            foreach (var b in bare.Batches)
            {
                if (b.Kind != MeshKind.Cube) continue;
                var positions = new Vector3[b.Transforms.Length];
                var scales = new float[b.Transforms.Length];
                for (var i = 0; i < positions.Length; i++)
                {
                    // These matrices are stored transposed, so the translation is in the fourth
                    // column and not in the fourth row, where System.Numerics keeps it.
                    var m = b.Transforms[i];
                    // Back from OpenGL space to the engine's (z mirrored).
                    positions[i] = new Vector3(m.M14, m.M24, -m.M34);
                    // Length of the cube's x axis. Neither a rotation nor the mirrored z changes
                    // it, so a cube of size 0.8 gives 0.8 at any angle.
                    scales[i] = new Vector3(m.M11, m.M21, m.M31).Length();
                }
                t._batches.Add((b.Transforms, positions, scales));
            }
            return t;
        }

        public void Turn(int frame)
        {
            var turn = Matrix4x4.CreateFromQuaternion(Scene.CubeTurn(frame));
            foreach (var (transforms, positions, scales) in _batches)
            {
                for (var i = 0; i < transforms.Length; i++)
                {
                    // System.Numerics applies the leftmost matrix first: scale, turn, then move.
                    // Moving before turning would swing the cubes around the world's origin.
                    var world = Matrix4x4.CreateScale(scales[i]) * turn * Matrix4x4.CreateTranslation(positions[i]);
                    // Goes back to OpenGL space and to the transposed layout that Of reads.
                    transforms[i] = Matrix4x4.Transpose(RaylibSpace.World(world));
                }
            }
        }
    }

    /// <summary>The bare side's interface: the same panels and labels with Raylib's own shapes and text.</summary>
    private sealed class BareLabels : IDisposable
    {
        /// <summary>
        /// Loading a font uploads a texture, so an instance can be made only after InitWindow.
        /// </summary>
        private readonly Font _font = Raylib.LoadFontEx("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", 28, null, 0);
        /// <summary>
        /// Made once, so that Draw formats no strings while it is being timed.
        /// </summary>
        private readonly string[] _labels = Enumerable.Range(1, 50).Select(i => $"Cat {i}").ToArray();

        public void Draw()
        {
            // 960 / 1920 = 0.5, which brings the canvas positions and sizes used in BuildScene to
            // window pixels.
            var scale = Height / 1920f;
            for (var i = 0; i < 20; i++)
            {
                var x = (20 + i % 4 * 260) * scale;
                var y = (20 + i / 4 * 200) * scale;
                // Raylib's roundness is a share of half the shorter side: 0.33 * 90 / 2 is about
                // 15 pixels, the canvas radius of 30 halved. Alpha 153 is 0.6 * 255.
                Raylib.DrawRectangleRounded(new Rectangle(x, y, 240 * scale, 180 * scale), 0.33f, 0, new Color(255, 255, 255, 153));
            }
            for (var i = 0; i < 50; i++)
            {
                var x = (20 + i % 5 * 210) * scale;
                // Canvas labels are placed by their bottom edge with y up, while Raylib wants the
                // top edge with y down, hence the added height of 80. Label 0 starts at 960 - 100
                // * 0.5 = 910.
                var y = Height - (20 + i / 5 * 90 + 80) * scale;
                Raylib.DrawTextEx(_font, _labels[i], new Vector2(x + 10, y + 5), 48 * scale, 0, new Color(26, 26, 51, 255));
            }
        }

        public void Dispose() => Raylib.UnloadFont(_font);
    }
}
