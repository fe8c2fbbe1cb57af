using System.Numerics;
using Purrline.Platform.Rendering;
using Purrline.Platform.Scene;
using Raylib_cs;
using Camera = Purrline.Platform.Rendering.Camera;
using Transform = Purrline.Platform.Scene.Transform;

namespace Purrline.Desktop.Rendering;

/// <summary>
/// Draws the world's 3D side: every visible <see cref="MeshRenderer"/>, <see cref="LineRenderer"/> and
/// <see cref="ParticleBurst"/>, from the first active <see cref="Camera"/>, lit by the first active
/// <see cref="DirectionalLight"/> with its shadow map. One frame is <see cref="Prepare"/> (collect, upload, shadow pass;
/// before any render texture is bound, since the shadow pass binds a framebuffer of its own) and then
/// <see cref="Draw"/> into the current target.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private static readonly Color4 DefaultBackground = new(0.55f, 0.78f, 0.95f);
    private readonly MeshBatcher _batcher;
    private readonly ShadowMap _shadowMap = new();
    private readonly LitProgram _lit;
    private readonly LitProgram _litShadowed;
    private readonly LitProgram _vertexLit;
    private bool _pixelLighting = true;
    private readonly DepthProgram _depth;
    private Camera? _camera;
    private DirectionalLight? _light;
    private bool _shadowsThisFrame;
    private Matrix4x4 _lightViewProjection = Matrix4x4.Identity;

    public SceneRenderer(int detail)
    {
        _batcher = new MeshBatcher(detail);
        _lit = new LitProgram(shadows: false);
        _litShadowed = new LitProgram(shadows: true);
        _vertexLit = new LitProgram(shadows: false, perVertex: true);
        _depth = new DepthProgram();
    }

    /// <summary>The colour to clear the frame with: the camera's background.</summary>
    public Color4 Background => _camera?.Background ?? DefaultBackground;

    public Camera? ActiveCamera => _camera;
    public int InstanceCount => _batcher.InstanceCount;
    public int DrawCalls => _batcher.DrawCalls;
    public int ShadowResolutionPixels => _shadowMap.Size;

    /// <summary>Whether the last prepared frame lights each pixel (else each vertex, the cheapest levels).</summary>
    internal bool PixelLighting => _pixelLighting;

    /// <summary>Whether the last prepared frame has a shadow pass, and the light's view and projection it used.</summary>
    internal bool ShadowsThisFrame => _shadowsThisFrame;
    internal Matrix4x4 LightViewProjection => _lightViewProjection;

    /// <summary>The light of the last prepared frame: direction to it and colour (OpenGL space), and the ambient fill.</summary>
    internal (Vector3 ToLight, Vector3 Color, Vector3 Ambient) Lighting => LightTerms();

    /// <summary>The last prepared frame's instances (see <see cref="MeshBatcher.CopyInstances"/>).</summary>
    internal void CopyInstances(List<BatchedInstance> into) => _batcher.CopyInstances(into);

    /// <summary>Gathers the frame's instances from the world, uploads them and renders the shadow map.</summary>
    public void Prepare(World world)
    {
        var graphics = world.Graphics;
        _batcher.SetDetail(graphics.MeshDetail);
        _pixelLighting = graphics.PixelLighting;
        _batcher.Begin();
        _camera = null;
        _light = null;
        Collect(world);
        _batcher.Upload();
        Rlgl.DrawRenderBatchActive();
        _shadowsThisFrame = graphics.ShadowsEnabled && (_light?.Shadows ?? false) && _batcher.HasBounds;
        if (_shadowsThisFrame) RenderShadows(graphics.ShadowResolution);
        // Levels without shadows give the map's memory back.
        else if (!graphics.ShadowsEnabled) _shadowMap.Dispose();
    }

    /// <summary>Draws the prepared frame into the bound target of <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public void Draw(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        // The shadow pass left its own viewport behind; the interface drawn after this needs the target's.
        Rlgl.Viewport(0, 0, width, height);
        if (_camera is null || width <= 0 || height <= 0) return;
        var viewProjection = RaylibSpace.ViewProjection(_camera, width / (float)height);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        var lit = _shadowsThisFrame ? _litShadowed : _pixelLighting ? _lit : _vertexLit;
        Rlgl.EnableShader(lit.Id);
        Rlgl.SetUniformMatrix(lit.ViewProjection, Matrix4x4.Transpose(viewProjection));
        var (toLight, lightColor, ambient) = LightTerms();
        SetVec3(lit.LightDirection, toLight);
        SetVec3(lit.LightColor, lightColor);
        SetVec3(lit.AmbientColor, ambient);
        SetVec3(lit.CameraPosition, RaylibSpace.Position(_camera.Transform.Position));
        if (_shadowsThisFrame)
        {
            Rlgl.SetUniformMatrix(lit.LightViewProjection, Matrix4x4.Transpose(_lightViewProjection));
            var texel = 1f / Math.Max(1, _shadowMap.Size);
            Rlgl.SetUniform(lit.ShadowTexel, &texel, (int)ShaderUniformDataType.Float, 1);
            var slot = 1;
            Rlgl.SetUniform(lit.ShadowMap, &slot, (int)ShaderUniformDataType.Int, 1);
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(_shadowMap.DepthTexture);
        }

        _batcher.DrawOpaque(castersOnly: false);
        if (_batcher.HasTransparent)
        {
            Rlgl.DisableDepthMask();
            _batcher.DrawTransparent();
            Rlgl.EnableDepthMask();
        }

        if (_shadowsThisFrame)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        Rlgl.DisableShader();
        Rlgl.DisableDepthTest();
    }

    private void Collect(World world)
    {
        var now = world.Time.TimeAsDouble;
        var objects = world.Objects;
        // Cameras come first so billboards know which way to face; the scan is cheap next to drawing.
        for (var i = 0; i < objects.Count && _camera is null; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy || o.IsDestroyed) continue;
            var cs = o.Components;
            for (var c = 0; c < cs.Count; c++)
            {
                if (cs[c] is Camera { Enabled: true } cam) { _camera = cam; break; }
            }
        }
        var facing = _camera?.Transform.Rotation ?? Quaternion.Identity;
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
                        _batcher.Add(PrimitiveGeometry.KindOf(mesh.Shape), o.Transform.WorldMatrix, mesh.Color, mesh.Gloss,
                            castShadows: mesh.CastShadows);
                        break;
                    case PartsRenderer { Enabled: true, Visible: true } parts:
                        AddParts(parts);
                        break;
                    case LineRenderer { Enabled: true, Visible: true } line:
                        AddLine(line);
                        break;
                    case ParticleBurst { Enabled: true } burst:
                        AddBurst(burst, now, facing);
                        break;
                    case DirectionalLight { Enabled: true } light when _light is null:
                        _light = light;
                        break;
                }
            }
        }
    }

    private Matrix4x4[] _bones = new Matrix4x4[16];

    /// <summary>A model of instanced parts: its bones worked out once, then every part an instance of its primitive.</summary>
    private void AddParts(PartsRenderer renderer)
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
            _batcher.Add(PrimitiveGeometry.KindOf(p.Shape), m, p.Color, p.Gloss, castShadows: p.CastShadows);
        }
    }

    /// <summary>Each segment is a flat strip on its plane, and every point a disc, so corners and ends are round.</summary>
    private void AddLine(LineRenderer line)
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
            _batcher.Add(MeshKind.Plane, m, line.Color, 0f, emissive: 0.25f, depthBias: lift, castShadows: false);
        }
        for (var i = 0; i < n; i++)
        {
            var p = Point(line, points[i], local);
            var m = Matrix4x4.CreateScale(width, 1f, width) * Matrix4x4.CreateTranslation(p);
            _batcher.Add(MeshKind.Disc, m, line.Color, 0f, emissive: 0.25f, depthBias: lift, castShadows: false);
        }
    }

    private static Vector3 Point(LineRenderer line, Vector3 p, in Matrix4x4 local) =>
        line.UseWorldSpace ? p : Vector3.Transform(p, local);

    private void AddBurst(ParticleBurst burst, double now, Quaternion facing)
    {
        var age = (float)(now - burst.StartedAt);
        if (!(age >= 0) || age >= burst.Duration) return;
        var origin = burst.Transform.Position;
        var mesh = ParticleMotion.MeshOf(burst.Kind);
        for (var i = 0; i < burst.Count; i++)
        {
            if (!ParticleMotion.Evaluate(burst.Kind, burst.Seed, i, age, burst.Duration, burst.Speed, burst.Size, facing, out var p)) continue;
            var m = Matrix4x4.CreateScale(p.Scale) * Matrix4x4.CreateFromQuaternion(p.Rotation) * Matrix4x4.CreateTranslation(origin + p.Offset);
            _batcher.Add(mesh, m, p.Color, 0.4f, emissive: p.Emissive, castShadows: false);
        }
    }

    private (Vector3 ToLight, Vector3 Color, Vector3 Ambient) LightTerms()
    {
        if (_light is null)
        {
            // No light in the scene: a soft sun from above and behind the viewer.
            return (Vector3.Normalize(new Vector3(0.3f, 1f, 0.5f)), new Vector3(0.75f), new Vector3(0.5f));
        }
        var toLight = -Vector3.Normalize(RaylibSpace.Direction(_light.Direction));
        var c = _light.Color;
        var color = new Vector3(c.R, c.G, c.B) * _light.Intensity;
        var a = _light.Ambient;
        return (toLight, color, new Vector3(a.R, a.G, a.B));
    }

    private void RenderShadows(ShadowResolution resolution)
    {
        var (toLight, _, _) = LightTerms();
        var centre = (_batcher.BoundsMin + _batcher.BoundsMax) * 0.5f;
        var radius = MathF.Max(0.5f, (_batcher.BoundsMax - _batcher.BoundsMin).Length() * 0.5f);
        var eye = centre + toLight * (radius * 2f);
        var up = MathF.Abs(toLight.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var view = Matrix4x4.CreateLookAt(eye, centre, up);
        _lightViewProjection = view * RaylibSpace.Orthographic(radius, radius, radius * 0.9f, radius * 3.1f);

        _shadowMap.Begin(ShadowMap.PixelsFor(resolution));
        Rlgl.EnableShader(_depth.Id);
        Rlgl.SetUniformMatrix(_depth.ViewProjection, Matrix4x4.Transpose(_lightViewProjection));
        // Front faces go into the map, so a shadow starts right at the foot of what casts it; the lit shader's slope
        // bias keeps lit faces from shadowing themselves.
        _batcher.DrawOpaque(castersOnly: true);
        Rlgl.DisableShader();
        _shadowMap.End();
    }

    private static void SetVec3(int location, Vector3 v) => Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec3, 1);

    public void Dispose()
    {
        _batcher.Dispose();
        _shadowMap.Dispose();
        _lit.Dispose();
        _litShadowed.Dispose();
        _vertexLit.Dispose();
        _depth.Dispose();
    }

    private sealed class LitProgram : IDisposable
    {
        private readonly Shader _shader;

        public LitProgram(bool shadows, bool perVertex = false)
        {
            var (vertex, fragment) = perVertex ? ShaderSources.VertexLit() : ShaderSources.Lit(shadows);
            _shader = ShaderProgram.Load(perVertex ? "vertex lit" : shadows ? "shadowed lit" : "lit", vertex, fragment);
            ViewProjection = Raylib.GetShaderLocation(_shader, "viewProjection");
            LightDirection = Raylib.GetShaderLocation(_shader, "lightDirection");
            LightColor = Raylib.GetShaderLocation(_shader, "lightColor");
            AmbientColor = Raylib.GetShaderLocation(_shader, "ambientColor");
            CameraPosition = Raylib.GetShaderLocation(_shader, "cameraPosition");
            if (!shadows) return;
            LightViewProjection = Raylib.GetShaderLocation(_shader, "lightViewProjection");
            ShadowMap = Raylib.GetShaderLocation(_shader, "shadowMap");
            ShadowTexel = Raylib.GetShaderLocation(_shader, "shadowTexel");
        }

        public uint Id => _shader.Id;
        public int ViewProjection { get; }
        public int LightViewProjection { get; }
        public int LightDirection { get; }
        public int LightColor { get; }
        public int AmbientColor { get; }
        public int CameraPosition { get; }
        public int ShadowMap { get; }
        public int ShadowTexel { get; }

        public void Dispose() => Raylib.UnloadShader(_shader);
    }

    private sealed class DepthProgram : IDisposable
    {
        private readonly Shader _shader = ShaderProgram.Load("shadow depth", ShaderSources.DepthVertex, ShaderSources.DepthFragment);

        public DepthProgram() => ViewProjection = Raylib.GetShaderLocation(_shader, "viewProjection");

        public uint Id => _shader.Id;
        public int ViewProjection { get; }

        public void Dispose() => Raylib.UnloadShader(_shader);
    }
}

/// <summary>Compiles GLSL through Raylib, which quietly falls back to its default shader on failure: that is an error here.</summary>
internal static class ShaderProgram
{
    public static Shader Load(string name, string vertex, string fragment)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"The {name} shader did not compile (OpenGL 3.3 is needed); see the lines above for the driver's message.");
        return shader;
    }
}

/// <summary>The light's depth texture: a framebuffer with only a depth attachment, remade when the resolution changes.</summary>
internal sealed class ShadowMap : IDisposable
{
    private uint _framebuffer;

    public int Size { get; private set; }
    public uint DepthTexture { get; private set; }

    /// <summary>Map sizes by setting: a phone-shaped view of a small board needs no more than 2048 to look crisp.</summary>
    public static int PixelsFor(ShadowResolution resolution) => resolution switch
    {
        ShadowResolution.Low => 512,
        ShadowResolution.Medium => 1024,
        ShadowResolution.High => 1536,
        _ => 2048,
    };

    public void Begin(int size)
    {
        if (size != Size || _framebuffer == 0) Create(size);
        Rlgl.EnableFramebuffer(_framebuffer);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();
    }

    public void End()
    {
        Rlgl.DisableFramebuffer();
        Rlgl.DisableDepthTest();
    }

    private void Create(int size)
    {
        Dispose();
        _framebuffer = Rlgl.LoadFramebuffer();
        DepthTexture = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(_framebuffer, DepthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(_framebuffer))
            throw new InvalidOperationException($"The {size}x{size} shadow map framebuffer is not complete on this driver.");
        Size = size;
    }

    public void Dispose()
    {
        if (DepthTexture != 0) Rlgl.UnloadTexture(DepthTexture);
        if (_framebuffer != 0) Rlgl.UnloadFramebuffer(_framebuffer);
        DepthTexture = 0;
        _framebuffer = 0;
        Size = 0;
    }
}
