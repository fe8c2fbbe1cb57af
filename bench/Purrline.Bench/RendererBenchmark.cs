using System.Diagnostics;
using System.Numerics;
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
/// Our renderer against a bare Raylib loop drawing the same frame, in the same window and run: N groups of a cube, a
/// cylinder and four spheres (the cubes turning), with 50 labels and 20 rounded panels on top. The bare loop uses the
/// fastest path Raylib offers: meshes uploaded once and drawn with DrawMeshInstanced, one call per mesh and colour,
/// with a lit instancing shader of the same cost as ours. Reports frame times, their ratio and the managed bytes our
/// renderer allocates per frame. Needs a display; without DISPLAY it starts Xvfb itself.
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
        using var display = VirtualDisplay.Ensure();
        if (display.Problem is { } problem)
        {
            Console.WriteLine($"skipped: {problem}");
            return;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(Width, Height, "Purrline renderer benchmark");
        Raylib.SetTargetFPS(0);
        try
        {
            Console.WriteLine($"window {Width}x{Height}, MSAA 4x, {Rlgl.GetVersion()}; medians of alternating blocks of {Block} frames");
            Console.WriteLine("like for like (shadows off):");
            foreach (var n in counts) Compare(n, shadows: false);
            Console.WriteLine("ours at full quality (shadows on, 2048 map), for reference:");
            foreach (var n in counts) Compare(n, shadows: true);
            Console.WriteLine("ours at each quality level, N=100 (what the frame-rate watchdog trades):");
            QualitySteps(100);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private const int Block = 20;

    private static void Compare(int groups, bool shadows)
    {
        var frames = groups >= 1000 ? 40 : groups >= 100 ? 120 : 240;
        var services = HeadlessHost.RecordingServices(contentFolder: "");
        var world = new World(services);
        world.Screen.Width = Raylib.GetRenderWidth();
        world.Screen.Height = Raylib.GetRenderHeight();
        world.Graphics.QualityLevel = 5;
        world.Graphics.ShadowsEnabled = shadows;
        var scene = BuildScene(world, groups);
        using var ours = new FrameRenderer(services.Log, world.Graphics.MeshDetail);
        using var bare = shadows ? null : new BareLoop(scene, world.Graphics.MeshDetail);

        // Warm up both (first uploads, buffer growth, shader compiles), then alternate blocks so drift hits both alike.
        var frame = 0;
        for (var i = 0; i < Block; i++)
        {
            scene.Turn(frame);
            ours.Draw(world);
            bare?.Frame(frame++);
        }
        var oursTimes = new List<double>(frames + Block);
        var bareTimes = new List<double>(frames + Block);
        long allocated = 0;
        for (var done = 0; done < frames; done += Block)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < Block; i++)
            {
                var t = Stopwatch.GetTimestamp();
                scene.Turn(frame++);
                ours.Draw(world);
                oursTimes.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            if (bare is null) continue;
            for (var i = 0; i < Block; i++)
            {
                var t = Stopwatch.GetTimestamp();
                bare.Frame(frame++);
                bareTimes.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
        }
        // The same frames with the world stepping as well (interface layout and input, transforms): a whole host frame.
        var withWorld = new List<double>(3 * Block);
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

        var o = Median(oursTimes);
        var line = $"  N={groups,5}: ours {o,7:0.00} ms";
        if (bare is not null)
        {
            var b = Median(bareTimes);
            line += $"  bare {b,7:0.00} ms  ratio {o / b,5:0.00}";
        }
        line += $"  | with world step {Median(withWorld),7:0.00} ms"
            + $"  | allocated {allocated / (double)oursTimes.Count:0} B/frame (renderer), {allocatedWithWorld / (double)withWorld.Count:0} B/frame (with world)"
            + $"  | {ours.Scene.DrawCalls} draw calls, {ours.Scene.InstanceCount} instances, {ours.Interface.ItemsDrawn} interface items";
        Console.WriteLine(line);
    }

    private static void QualitySteps(int groups)
    {
        var services = HeadlessHost.RecordingServices(contentFolder: "");
        var world = new World(services);
        world.Screen.Width = Raylib.GetRenderWidth();
        world.Screen.Height = Raylib.GetRenderHeight();
        var scene = BuildScene(world, groups);
        using var ours = new FrameRenderer(services.Log, world.Graphics.MeshDetail);
        var frame = 0;
        for (var level = GraphicsSettings.LevelCount - 1; level >= 0; level--)
        {
            world.Graphics.QualityLevel = level;
            var g = world.Graphics;
            for (var i = 0; i < Block; i++) { scene.Turn(frame++); ours.Draw(world); }
            var times = new List<double>(3 * Block);
            for (var i = 0; i < 3 * Block; i++)
            {
                var t = Stopwatch.GetTimestamp();
                scene.Turn(frame++);
                ours.Draw(world);
                times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
            var shadows = g.ShadowsEnabled ? $"shadows {ShadowMap.PixelsFor(g.ShadowResolution)}" : "no shadows";
            Console.WriteLine($"  level {level}: {Median(times),7:0.00} ms  ({shadows}, MSAA {(g.AntiAliasing > 0 ? "on" : "off")}, scale {g.RenderScale:0.00}, detail {g.MeshDetail})");
        }
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values.Count == 0 ? 0 : values[values.Count / 2];
    }

    /// <summary>The shared scene: engine objects for our renderer, and the same placements for the bare loop.</summary>
    private sealed class Scene(List<Transform> cubes, List<(PrimitiveShape Shape, Color4 Color, Transform Transform)> parts, Vector3 cameraPosition, Vector3 cameraTarget, float fov)

    {
        public List<(PrimitiveShape Shape, Color4 Color, Transform Transform)> Parts { get; } = parts;
        public Vector3 CameraPosition { get; } = cameraPosition;
        public Vector3 CameraTarget { get; } = cameraTarget;
        public float FieldOfView { get; } = fov;

        public static Quaternion CubeTurn(int frame) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, frame * 0.03f);

        public void Turn(int frame)
        {
            var q = CubeTurn(frame);
            for (var i = 0; i < cubes.Count; i++) cubes[i].LocalRotation = q;
        }
    }

    private static Scene BuildScene(World world, int groups)
    {
        var side = (int)MathF.Ceiling(MathF.Sqrt(groups));
        var halfWidth = side * Spacing / 2 + 2;
        const float fov = 45f;
        var aspect = Width / (float)Height;
        var distance = halfWidth / (MathF.Tan(fov * MathF.PI / 360f) * aspect);
        var target = Vector3.Zero;
        var cameraPosition = new Vector3(0, distance * 0.95f, -distance * 0.3f);

        var camera = world.Create("Camera");
        camera.Position = cameraPosition;
        camera.Transform.LookAt(target);
        camera.AddComponent<Camera>(c => { c.FieldOfView = fov; c.Far = distance * 3; });
        var sun = world.Create("Sun");
        sun.Transform.LookAt(new Vector3(0.4f, -1f, 0.5f));
        sun.AddComponent<DirectionalLight>();

        var cubes = new List<Transform>();
        var parts = new List<(PrimitiveShape, Color4, Transform)>();
        var red = new Color4(0.9f, 0.2f, 0.2f);
        var blue = new Color4(0.2f, 0.35f, 0.95f);
        var green = new Color4(0.2f, 0.8f, 0.3f);
        for (var g = 0; g < groups; g++)
        {
            var group = world.Create("Group");
            group.Position = new Vector3((g % side - side / 2f) * Spacing, 0, (g / side - side / 2f) * Spacing);
            var cube = Part(world, group, PrimitiveShape.Cube, red, new Vector3(-0.6f, 0.5f, 0), 0.8f);
            cubes.Add(cube.Transform);
            parts.Add((PrimitiveShape.Cube, red, cube.Transform));
            var cylinder = Part(world, group, PrimitiveShape.Cylinder, blue, new Vector3(0.6f, 0.5f, 0), 0.8f);
            parts.Add((PrimitiveShape.Cylinder, blue, cylinder.Transform));
            for (var s = 0; s < 4; s++)
            {
                var sphere = Part(world, group, PrimitiveShape.Sphere, green, new Vector3(s * 0.5f - 0.75f, 0.2f, -0.9f), 0.4f);
                parts.Add((PrimitiveShape.Sphere, green, sphere.Transform));
            }
        }

        var canvas = world.Create("Canvas");
        canvas.AddComponent<Canvas>();
        for (var i = 0; i < 20; i++)
        {
            var panel = world.Create($"Panel{i}", canvas);
            panel.AddComponent<RectTransform>(r => { r.AnchorMin = r.AnchorMax = new Vector2(0, 1); r.Pivot = new Vector2(0, 1); r.AnchoredPosition = new Vector2(20 + i % 4 * 260, -20 - i / 4 * 200); r.SizeDelta = new Vector2(240, 180); });
            panel.AddComponent<Image>(im => { im.Type = ImageType.Rounded; im.CornerRadius = 30; im.Color = new Color4(1, 1, 1, 0.6f); });
        }
        for (var i = 0; i < 50; i++)
        {
            var label = world.Create($"Label{i}", canvas);
            label.AddComponent<RectTransform>(r => { r.AnchorMin = r.AnchorMax = new Vector2(0, 0); r.Pivot = new Vector2(0, 0); r.AnchoredPosition = new Vector2(20 + i % 5 * 210, 20 + i / 5 * 90); r.SizeDelta = new Vector2(200, 80); });
            label.AddComponent<Label>(l => { l.Text = $"Cat {i + 1}"; l.FontSize = 48; l.Color = new Color4(0.1f, 0.1f, 0.2f); });
        }
        return new Scene(cubes, parts, cameraPosition, target, fov);
    }

    private static SceneObject Part(World world, SceneObject group, PrimitiveShape shape, Color4 color, Vector3 position, float size)
    {
        var o = world.Create(shape.ToString(), group);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = new Vector3(size);
        o.AddComponent<MeshRenderer>(m => { m.Shape = shape; m.Color = color; m.Gloss = 0.4f; });
        return o;
    }

    /// <summary>
    /// The same frame drawn the way a Raylib program would at its fastest: transforms in arrays, DrawMeshInstanced per
    /// mesh and colour with a lit instancing shader, DrawRectangleRounded and DrawTextEx for the interface.
    /// </summary>
    private sealed unsafe class BareLoop : IDisposable
    {
        private readonly (Mesh Mesh, Material Material, Matrix4x4[] Transforms, Vector3[] Positions, float[] Scales, bool Turns)[] _batches;
        private readonly Shader _shader;
        private readonly Font _font;
        private readonly Camera3D _camera;
        private readonly string[] _labels = Enumerable.Range(1, 50).Select(i => $"Cat {i}").ToArray();

        public BareLoop(Scene scene, int detail)
        {
            _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
            _shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(_shader, "mvp");
            _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_shader, "instanceTransform");
            _shader.Locs[(int)ShaderLocationIndex.VectorView] = Raylib.GetShaderLocation(_shader, "viewPos");
            var toLight = -Vector3.Normalize(RaylibSpace.Direction(new Vector3(0.4f, -1f, 0.5f)));
            Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "lightDirection"), toLight, ShaderUniformDataType.Vec3);

            var groups = scene.Parts.GroupBy(p => (p.Shape, p.Color)).ToArray();
            _batches = new (Mesh, Material, Matrix4x4[], Vector3[], float[], bool)[groups.Length];
            for (var i = 0; i < groups.Length; i++)
            {
                var mesh = GpuMeshes.Upload(PrimitiveGeometry.Build(PrimitiveGeometry.KindOf(groups[i].Key.Shape), detail));
                var material = Raylib.LoadMaterialDefault();
                material.Shader = _shader;
                material.Maps[(int)MaterialMapIndex.Diffuse].Color = RaylibSpace.Color(groups[i].Key.Color);
                var positions = groups[i].Select(p => p.Transform.LocalPosition + p.Transform.Parent!.LocalPosition).ToArray();
                var scales = groups[i].Select(p => p.Transform.LocalScale.X).ToArray();
                _batches[i] = (mesh, material, new Matrix4x4[positions.Length], positions, scales, groups[i].Key.Shape == PrimitiveShape.Cube);
            }
            _font = Raylib.LoadFontEx("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", 28, null, 0);
            _camera = new Camera3D(RaylibSpace.Position(scene.CameraPosition), RaylibSpace.Position(scene.CameraTarget), Vector3.UnitY, scene.FieldOfView, CameraProjection.Perspective);
        }

        public void Frame(int frame)
        {
            // The placements a plain program would keep: parents' positions fixed, the cubes turning.
            var turn = Matrix4x4.CreateFromQuaternion(Scene.CubeTurn(frame));
            foreach (var (_, _, transforms, positions, scales, turns) in _batches)
            {
                for (var i = 0; i < positions.Length; i++)
                {
                    var world = Matrix4x4.CreateScale(scales[i]) * (turns ? turn : Matrix4x4.Identity) * Matrix4x4.CreateTranslation(positions[i]);
                    transforms[i] = Matrix4x4.Transpose(RaylibSpace.World(world));
                }
            }
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(140, 199, 242, 255));
            Raylib.BeginMode3D(_camera);
            var eye = _camera.Position;
            Raylib.SetShaderValue(_shader, _shader.Locs[(int)ShaderLocationIndex.VectorView], eye, ShaderUniformDataType.Vec3);
            foreach (var (mesh, material, transforms, _, _, _) in _batches) Raylib.DrawMeshInstanced(mesh, material, transforms, transforms.Length);
            Raylib.EndMode3D();
            var scale = Height / 1920f;
            for (var i = 0; i < 20; i++)
            {
                var x = (20 + i % 4 * 260) * scale;
                var y = (20 + i / 4 * 200) * scale;
                Raylib.DrawRectangleRounded(new Rectangle(x, y, 240 * scale, 180 * scale), 0.33f, 0, new Color(255, 255, 255, 153));
            }
            for (var i = 0; i < 50; i++)
            {
                var x = (20 + i % 5 * 210) * scale;
                var y = Height - (20 + i / 5 * 90 + 80) * scale;
                Raylib.DrawTextEx(_font, _labels[i], new Vector2(x + 10, y + 5), 48 * scale, 0, new Color(26, 26, 51, 255));
            }
            Raylib.EndDrawing();
        }

        public void Dispose()
        {
            foreach (var (mesh, _, _, _, _, _) in _batches) Raylib.UnloadMesh(mesh);
            Raylib.UnloadShader(_shader);
            Raylib.UnloadFont(_font);
        }

        private const string Vertex = """
            #version 330
            in vec3 vertexPosition;
            in vec3 vertexNormal;
            in mat4 instanceTransform;
            uniform mat4 mvp;
            out vec3 fragPosition;
            out vec3 fragNormal;
            void main()
            {
                vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
                fragPosition = world.xyz;
                fragNormal = mat3(instanceTransform) * vertexNormal;
                gl_Position = mvp * world;
            }
            """;

        private const string Fragment = """
            #version 330
            in vec3 fragPosition;
            in vec3 fragNormal;
            uniform vec4 colDiffuse;
            uniform vec3 lightDirection;
            uniform vec3 viewPos;
            out vec4 finalColor;
            void main()
            {
                vec3 n = normalize(fragNormal);
                vec3 l = normalize(lightDirection);
                vec3 v = normalize(viewPos - fragPosition);
                float facing = max(dot(n, l), 0.0);
                float highlight = pow(max(dot(n, normalize(l + v)), 0.0), 40.0) * 0.2;
                float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.12;
                vec3 ambient = vec3(0.45) * (0.82 + 0.18 * n.y);
                finalColor = vec4(colDiffuse.rgb * (ambient + vec3(facing)) + vec3(highlight + rim), 1.0);
            }
            """;
    }
}
