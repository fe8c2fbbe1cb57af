using System.Numerics;
using Purrline.Platform.Rendering;
using Purrline.Platform.Scene;
using Camera = Purrline.Platform.Rendering.Camera;
using Transform = Purrline.Platform.Scene.Transform;

namespace Purrline.Desktop.Rendering;

/// <summary>Takes the instances a frame's collection finds: the batcher when drawing, a plain list elsewhere.</summary>
internal interface IInstanceSink
{
    void Add(MeshKind kind, in Matrix4x4 world, Color4 color, float gloss, float emissive = 0f, float depthBias = 0f, bool castShadows = true);
}

/// <summary>
/// Walks the world for the 3D side of a frame: the first active camera and directional light, and an instance for
/// every visible mesh, part of a parts model, line segment and joint, and live particle. Needs no window, so the still
/// frame check can be fed from a headless world exactly as the renderer feeds it.
/// </summary>
internal sealed class SceneCollector
{
    private Matrix4x4[] _bones = new Matrix4x4[16];

    public Camera? Camera { get; private set; }
    public DirectionalLight? Light { get; private set; }

    public void Collect(World world, IInstanceSink sink)
    {
        Camera = null;
        Light = null;
        var now = world.Time.SceneTimeAsDouble;
        var objects = world.Objects;
        // Cameras come first so billboards know which way to face; the scan is cheap next to drawing.
        for (var i = 0; i < objects.Count && Camera is null; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy || o.IsDestroyed) continue;
            var cs = o.Components;
            for (var c = 0; c < cs.Count; c++)
            {
                if (cs[c] is Camera { Enabled: true } cam) { Camera = cam; break; }
            }
        }
        var facing = Camera?.Transform.Rotation ?? Quaternion.Identity;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy || o.IsDestroyed) continue;
            var cs = o.Components;
            for (var c = 0; c < cs.Count; c++)
            {
                switch (cs[c])
                {
                    case MeshRenderer { Enabled: true, Visible: true } mesh:
                        sink.Add(PrimitiveGeometry.KindOf(mesh.Shape), o.Transform.WorldMatrix, mesh.Color, mesh.Gloss,
                            castShadows: mesh.CastShadows);
                        break;
                    case PartsRenderer { Enabled: true, Visible: true } parts:
                        AddParts(parts, sink);
                        break;
                    case LineRenderer { Enabled: true, Visible: true } line:
                        AddLine(line, sink);
                        break;
                    case ParticleBurst { Enabled: true } burst:
                        AddBurst(burst, now, facing, sink);
                        break;
                    case DirectionalLight { Enabled: true } light when Light is null:
                        Light = light;
                        break;
                }
            }
        }
    }

    /// <summary>A model of instanced parts: its bones worked out once, then every part an instance of its primitive.</summary>
    private void AddParts(PartsRenderer renderer, IInstanceSink sink)
    {
        if (renderer.Model is not { } model) return;
        if (_bones.Length < renderer.BoneCount) Array.Resize(ref _bones, Math.Max(renderer.BoneCount, 2 * _bones.Length));
        var bones = _bones.AsSpan(0, renderer.BoneCount);
        renderer.BoneMatrices(bones);
        var world = renderer.Transform.WorldMatrix;
        var parts = model.Parts;
        for (var i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            var m = p.Local * (p.Bone < 0 ? world : bones[p.Bone]);
            sink.Add(PrimitiveGeometry.KindOf(p.Shape), m, p.Color, p.Gloss, castShadows: p.CastShadows);
        }
    }

    /// <summary>Each segment is a flat strip on its plane, and every point a disc, so corners and ends are round.</summary>
    private static void AddLine(LineRenderer line, IInstanceSink sink)
    {
        var points = line.Points;
        var n = points.Count;
        if (n == 0 || line.Width <= 0) return;
        var local = line.Transform.WorldMatrix;
        var width = line.Width;
        const float lift = 0.0006f;
        var segments = line.Loop && n > 2 ? n : n - 1;
        for (var i = 0; i < segments; i++)
        {
            var a = Point(line, points[i], local);
            var b = Point(line, points[(i + 1) % n], local);
            var d = b - a;
            var length = d.Length();
            if (length < 1e-5f) continue;
            var m = Matrix4x4.CreateScale(width, 1f, length)
                * Matrix4x4.CreateFromQuaternion(Transform.LookRotation(d))
                * Matrix4x4.CreateTranslation((a + b) * 0.5f);
            sink.Add(MeshKind.Plane, m, line.Color, 0f, emissive: 0.25f, depthBias: lift, castShadows: false);
        }
        for (var i = 0; i < n; i++)
        {
            var p = Point(line, points[i], local);
            var m = Matrix4x4.CreateScale(width, 1f, width) * Matrix4x4.CreateTranslation(p);
            sink.Add(MeshKind.Disc, m, line.Color, 0f, emissive: 0.25f, depthBias: lift, castShadows: false);
        }
    }

    private static Vector3 Point(LineRenderer line, Vector3 p, in Matrix4x4 local) =>
        line.UseWorldSpace ? p : Vector3.Transform(p, local);

    private static void AddBurst(ParticleBurst burst, double now, Quaternion facing, IInstanceSink sink)
    {
        var age = (float)(now - burst.StartedAt);
        if (!(age >= 0) || age >= burst.Duration) return;
        var origin = burst.Transform.Position;
        var mesh = ParticleMotion.MeshOf(burst.Kind);
        for (var i = 0; i < burst.Count; i++)
        {
            if (!ParticleMotion.Evaluate(burst.Kind, burst.Seed, i, age, burst.Duration, burst.Speed, burst.Size, facing, out var p)) continue;
            var m = Matrix4x4.CreateScale(p.Scale) * Matrix4x4.CreateFromQuaternion(p.Rotation) * Matrix4x4.CreateTranslation(origin + p.Offset);
            sink.Add(mesh, m, p.Color, 0.4f, emissive: p.Emissive, castShadows: false);
        }
    }
}
