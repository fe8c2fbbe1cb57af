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
    // Compiled when a frame first needs them: a level uses one or two of the four, and each costs the software
    // driver a megabyte or so and the start some milliseconds.
    private LitProgram? _lit;
    private LitProgram? _litShadowed;
    private LitProgram? _vertexLit;
    private bool _pixelLighting = true;
    private DepthProgram? _depth;
    private Camera? _camera;
    private DirectionalLight? _light;
    private bool _shadowsThisFrame;
    private Matrix4x4 _lightViewProjection = Matrix4x4.Identity;
    private readonly SceneCollector _collector = new();
    // Whether the batcher's buffers and the shadow map hold an upload at all (not after a change of mesh detail).
    private bool _uploaded;

    public SceneRenderer(int detail)
    {
        _batcher = new MeshBatcher(detail);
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
        Collect(world, still: null);
        Upload(world.Graphics, changed: true);
    }

    /// <summary>
    /// Gathers the frame's camera, light and instances from the world into the batcher, through
    /// <paramref name="still"/> when one is given so it can compare them with the last frame's (see
    /// <see cref="StillFrame.Compare"/>); returns the item of the interface that covers the view, -1 when none does.
    /// </summary>
    public int Collect(World world, StillFrame? still, in FrameKey key = default, bool mayCover = false)
    {
        var graphics = world.Graphics;
        if (_batcher.SetDetail(graphics.MeshDetail)) _uploaded = false;
        _pixelLighting = graphics.PixelLighting;
        _batcher.Begin();
        var cover = -1;
        if (still is null) _collector.Collect(world, _batcher);
        else cover = still.Compare(world, key, _collector, _batcher, mayCover);
        _camera = cover < 0 ? _collector.Camera : null;
        _light = cover < 0 ? _collector.Light : null;
        return cover;
    }

    /// <summary>
    /// Uploads the collected instances and renders the shadow map; with <paramref name="changed"/> false (the same
    /// instances, camera, light and settings as the last frame uploaded) the buffers and the map already hold them.
    /// </summary>
    public void Upload(GraphicsSettings graphics, bool changed)
    {
        _shadowsThisFrame = graphics.ShadowsEnabled && (_light?.Shadows ?? false) && _batcher.HasBounds;
        if (!changed && _uploaded) return;
        _batcher.Upload();
        Rlgl.DrawRenderBatchActive();
        if (_shadowsThisFrame) RenderShadows(graphics.ShadowResolution);
        // Levels without shadows give the map's memory back.
        else if (!graphics.ShadowsEnabled) _shadowMap.Dispose();
        _uploaded = true;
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
        var lit = _shadowsThisFrame ? _litShadowed ??= new LitProgram(shadows: true)
            : _pixelLighting ? _lit ??= new LitProgram(shadows: false)
            : _vertexLit ??= new LitProgram(shadows: false, perVertex: true);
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

    private (Vector3 ToLight, Vector3 Color, Vector3 Ambient) LightTerms() => LightTerms(_light);

    /// <summary>Direction to the light and its colour (OpenGL space), and the ambient fill; a default sun without a light.</summary>
    internal static (Vector3 ToLight, Vector3 Color, Vector3 Ambient) LightTerms(DirectionalLight? light)
    {
        if (light is null)
        {
            // No light in the scene: a soft sun from above and behind the viewer.
            return (Vector3.Normalize(new Vector3(0.3f, 1f, 0.5f)), new Vector3(0.75f), new Vector3(0.5f));
        }
        var toLight = -Vector3.Normalize(RaylibSpace.Direction(light.Direction));
        var c = light.Color;
        var color = new Vector3(c.R, c.G, c.B) * light.Intensity;
        var a = light.Ambient;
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
        var depth = _depth ??= new DepthProgram();
        Rlgl.EnableShader(depth.Id);
        Rlgl.SetUniformMatrix(depth.ViewProjection, Matrix4x4.Transpose(_lightViewProjection));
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
        _lit?.Dispose();
        _litShadowed?.Dispose();
        _vertexLit?.Dispose();
        _depth?.Dispose();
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
