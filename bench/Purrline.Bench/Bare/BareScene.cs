/*
 * Replays a captured frame with direct Raylib calls, to give the scene renderer a baseline. The
 * constructor copies the renderer's instances, groups them by mesh and look into batches, uploads
 * the meshes, compiles the shaders and stores the camera, light and background. Frame then runs an
 * optional shadow pass, the main pass into the window, a smaller texture or a multisampled target,
 * and finally the stretch and overlay. Both passes walk the same batch list, whose opaque-first
 * order the main pass depends on. The GPU objects need an open window from construction until
 * Dispose.
 */
using System.Numerics;
using Purrline.Desktop.Rendering;
using Purrline.Platform.Rendering;
using Purrline.Platform.Services;
using Raylib_cs;

namespace Purrline.Bench.Bare;

/// <summary>What a frame of the bare program does: the shadow map's size (0: no shadow pass), the samples and the render scale.</summary>
public readonly record struct BareQuality(int ShadowPixels, int Samples, float Scale, bool VertexLighting = false);

/// <summary>
/// One frame of our renderer redone the way a plain Raylib-cs program would draw it at its fastest, as the baseline
/// our renderer is measured against: the same instances (taken once from a frame our renderer prepared) in plain
/// arrays, one DrawMeshInstanced call per mesh and look, the same lighting maths, and the same extra work the quality
/// level asks for: a depth pass into a shadow map of the same size sampled with the same 3x3 filter, the same
/// multisampled buffer resolved into the frame, the same smaller texture stretched over the window. What it leaves
/// out is exactly our engine's part: walking the scene, world matrices, batching and uploads every frame.
/// </summary>
public sealed unsafe class BareScene : IDisposable
{
    private readonly List<Batch> _batches = new();
    /// <summary>
    /// One uploaded mesh per kind, shared by the batches of that kind and unloaded in Dispose.
    /// </summary>
    private readonly Dictionary<MeshKind, Mesh> _meshes = new();
    private readonly Shader _lit;
    private readonly Shader _litShadowed;
    private readonly Shader _vertexLit;
    private readonly Shader _depth;
    private readonly ShadowMap _shadowMap = new();
    private readonly MultisampleTarget _multisample = new();
    private readonly ILog _log;
    /// <summary>
    /// Made by Frame when a scale below 1 first asks for it; an Id of 0 means there is none yet.
    /// </summary>
    private RenderTexture2D _scaled;
    /// <summary>
    /// This and the view and light values below are captured once, so later camera or light changes
    /// in the renderer do not reach this scene.
    /// </summary>
    private Matrix4x4 _viewProjection;
    private Matrix4x4 _lightViewProjection;
    private (Vector3 ToLight, Vector3 Color, Vector3 Ambient) _light;
    private Vector3 _eye;
    private Color _background;

    /// <summary>A mesh and one look, with every placement of it in this frame.</summary>
    public sealed class Batch(MeshKind kind, Color4 color, Vector4 parameters, bool caster, bool transparent, Matrix4x4[] transforms)
    {
        public MeshKind Kind { get; } = kind;
        public Color4 Color { get; } = color;
        public Vector4 Parameters { get; } = parameters;
        public bool Caster { get; } = caster;
        public bool Transparent { get; } = transparent;
        /// <summary>Column-vector matrices in OpenGL space, as DrawMeshInstanced takes them; a benchmark may move them.</summary>
        public Matrix4x4[] Transforms { get; } = transforms;
        /// <summary>
        /// A struct that the passes copy before setting a shader. The copy still points at the same
        /// Maps array, so a map written through it stays written for later frames.
        /// </summary>
        internal Material Material;
    }

    /// <summary>Takes the frame <paramref name="renderer"/> prepared last, seen from its camera at <paramref name="aspect"/>.</summary>
    internal BareScene(SceneRenderer renderer, ILog log, int detail, float aspect)
    {
        _log = log;
        var instances = new List<BatchedInstance>();
        renderer.CopyInstances(instances);
        // Instances join a batch only when kind, colour, parameters and both flags are all equal,
        // since one instanced call can carry just one look. 300 instances with 12 distinct keys
        // become 12 batches.
        var groups = new Dictionary<(MeshKind, Color4, Vector4, bool, bool), List<Matrix4x4>>();
        foreach (var i in instances)
        {
            var key = (i.Kind, i.Color, i.Parameters, i.Caster, i.Transparent);
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<Matrix4x4>();
            list.Add(i.Transform);
        }
        // The shadow and no-shadow variants are compiled apart, so a frame without shadows pays
        // for no shadow lookups or branches.
        var (litVertex, litFragment) = Sources(shadows: false);
        _lit = LoadLit(litVertex, litFragment);
        var (shadowVertex, shadowFragment) = Sources(shadows: true);
        _litShadowed = LoadLit(shadowVertex, shadowFragment);
        _vertexLit = LoadLit("#version 330\n" + VertexLitBody, VertexLitFragment);
        _depth = Raylib.LoadShaderFromMemory(DepthVertex, DepthFragment);
        _depth.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(_depth, "mvp");
        // DrawMeshInstanced reads the MatrixModel slot as the attribute that receives the
        // per-instance matrices, so it holds an attribute location here, not a uniform's.
        _depth.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_depth, "instanceTransform");

        foreach (var ((kind, color, parameters, caster, transparent), transforms) in groups)
        {
            // Several looks can share a kind, so the mesh is uploaded only the first time the kind
            // turns up.
            if (!_meshes.ContainsKey(kind)) _meshes[kind] = GpuMeshes.Upload(PrimitiveGeometry.Build(kind, detail));
            var batch = new Batch(kind, color, parameters, caster, transparent, transforms.ToArray()) { Material = Raylib.LoadMaterialDefault() };
            batch.Material.Maps[(int)MaterialMapIndex.Diffuse].Color = RaylibSpace.Color(color);
            _batches.Add(batch);
        }
        // Opaque first, as any program draws them.
        _batches.Sort((a, b) => a.Transparent.CompareTo(b.Transparent));
        // With no active camera the view falls back to identity and the eye to the origin.
        _viewProjection = renderer.ActiveCamera is { } camera ? RaylibSpace.ViewProjection(camera, aspect) : Matrix4x4.Identity;
        _eye = renderer.ActiveCamera is { } c ? RaylibSpace.Position(c.Transform.Position) : Vector3.Zero;
        _lightViewProjection = renderer.LightViewProjection;
        _light = renderer.Lighting;
        _background = RaylibSpace.Color(renderer.Background);
    }

    public IReadOnlyList<Batch> Batches => _batches;

    public int InstanceCount
    {
        get
        {
            var n = 0;
            foreach (var b in _batches) n += b.Transforms.Length;
            return n;
        }
    }

    /// <summary>
    /// One call per batch in the main pass; the casters drawn again in the shadow pass are not
    /// counted.
    /// </summary>
    public int DrawCalls => _batches.Count;

    /// <summary>Draws one frame into the window at its size, as <paramref name="quality"/> says; <paramref name="overlay"/> draws on top (an interface).</summary>
    public void Frame(BareQuality quality, Action? overlay = null)
    {
        // At least one pixel each way, so a window of zero size still gives valid target sizes.
        var width = Math.Max(1, Raylib.GetRenderWidth());
        var height = Math.Max(1, Raylib.GetRenderHeight());
        // A scale of 0.999 or more draws at full size without the extra texture. At 0.75, a
        // 1280x800 window gives a 960x600 target.
        var scaled = quality.Scale < 0.999f;
        var w = Math.Max(1, (int)MathF.Round(width * quality.Scale));
        var h = Math.Max(1, (int)MathF.Round(height * quality.Scale));
        // The texture is kept between frames and replaced only when the wanted size changes, which
        // happens on a window resize or a new scale.
        if (scaled && (_scaled.Id == 0 || _scaled.Texture.Width != w || _scaled.Texture.Height != h))
        {
            if (_scaled.Id != 0) Raylib.UnloadRenderTexture(_scaled);
            _scaled = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(_scaled.Texture, TextureFilter.Bilinear);
        }

        var shadows = quality.ShadowPixels > 0;
        // Runs first because the main pass samples the depth map that this fills.
        if (shadows) ShadowPass(quality.ShadowPixels);

        Raylib.BeginDrawing();
        // When no samples are asked for or Begin returns false, the frame falls through to the
        // plain branches below, which clear their own target. Begin is handed the background
        // colour instead.
        var multisampled = quality.Samples > 0 && _multisample.Begin(w, h, quality.Samples, _background, _log);
        if (!multisampled && scaled)
        {
            Raylib.BeginTextureMode(_scaled);
            Raylib.ClearBackground(_background);
        }
        else if (!multisampled)
        {
            Raylib.ClearBackground(_background);
        }
        Rlgl.Viewport(0, 0, w, h);
        MainPass(shadows, quality.VertexLighting);
        // Framebuffer 0 is the window. With multisampling the scaled texture is filled by this
        // resolve and BeginTextureMode was never called, so EndTextureMode belongs to the other
        // branch alone.
        if (multisampled) _multisample.ResolveInto(scaled ? _scaled.Id : 0, w, h);
        else if (scaled) Raylib.EndTextureMode();
        // Back to the whole window, or the stretched picture and the overlay would land in the
        // smaller w by h area.
        Rlgl.Viewport(0, 0, width, height);
        // The source height is negative because OpenGL stores a render texture bottom row first;
        // without the flip the picture would be upside down.
        if (scaled)
            Raylib.DrawTexturePro(_scaled.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, width, height), Vector2.Zero, 0, Color.White);
        overlay?.Invoke();
        Raylib.EndDrawing();
    }

    private void ShadowPass(int pixels)
    {
        _shadowMap.Begin(pixels);
        Load3D(_lightViewProjection);
        foreach (var b in _batches)
        {
            // Transparent batches cast no shadow even when flagged as casters, as the depth map
            // can only record full blocking.
            if (!b.Caster || b.Transparent) continue;
            var material = b.Material;
            material.Shader = _depth;
            Draw(b, material);
        }
        Unload3D();
        _shadowMap.End();
    }

    private void MainPass(bool shadows, bool vertexLighting)
    {
        // Shadows win over vertex lighting: with a 1024 shadow map and VertexLighting on, the
        // per-pixel shadowed shader is used, since the vertex-lit one has no shadow lookup.
        var shader = shadows ? _litShadowed : vertexLighting ? _vertexLit : _lit;
        Load3D(_viewProjection);
        Rlgl.EnableDepthTest();
        SetVec3(shader, "lightDirection", _light.ToLight);
        SetVec3(shader, "lightColor", _light.Color);
        SetVec3(shader, "ambientColor", _light.Ambient);
        SetVec3(shader, "cameraPosition", _eye);
        if (shadows)
        {
            // System.Numerics matrices multiply row vectors, while the shader multiplies a column
            // vector on the right, so the matrix is transposed. Load3D does the same with the
            // view-projection.
            Raylib.SetShaderValueMatrix(shader, Raylib.GetShaderLocation(shader, "lightViewProjection"), Matrix4x4.Transpose(_lightViewProjection));
            // The width of one shadow texel in texture coordinates, 1/1024 for a 1024 map; the 3x3
            // filter steps by it.
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "shadowTexel"), 1f / _shadowMap.Size, ShaderUniformDataType.Float);
        }
        // Only a wrapper that lets a material carry the depth texture. The shadow map keeps
        // ownership, so it is not unloaded here.
        var shadowTexture = new Texture2D { Id = _shadowMap.DepthTexture, Width = _shadowMap.Size, Height = _shadowMap.Size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        var depthMaskOff = false;
        foreach (var b in _batches)
        {
            // Transparent surfaces are still tested against opaque depth but stop writing it, so
            // they do not hide one another. Pending Raylib drawing is flushed first, so it keeps
            // the old state.
            if (b.Transparent && !depthMaskOff)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                depthMaskOff = true;
            }
            var material = b.Material;
            material.Shader = shader;
            // The metalness slot carries the shadow map, as LoadLit ties that slot to the
            // "shadowMap" uniform. It is cleared otherwise because Maps is shared between frames
            // and would keep the texture from an earlier shadowed one.
            if (shadows) material.Maps[(int)MaterialMapIndex.Metalness].Texture = shadowTexture;
            else material.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
            // X is gloss, Y is emissive and Z is the depth bias. They are uniforms, so they must
            // be set before each batch's draw.
            var p = b.Parameters;
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "gloss"), p.X, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "emissive"), p.Y, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "depthBias"), p.Z, ShaderUniformDataType.Float);
            Draw(b, material);
        }
        // Depth writes must be on again before the next clear, because OpenGL's depth clear obeys
        // the mask.
        if (depthMaskOff) Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Unload3D();
    }

    private void Draw(Batch b, Material material)
    {
        // The array is pinned for the call and read again on each draw, so transforms a benchmark
        // has moved show up in the next frame.
        fixed (Matrix4x4* t = b.Transforms) Raylib.DrawMeshInstanced(_meshes[b.Kind], material, t, b.Transforms.Length);
    }

    /// <summary>What BeginMode3D does, with our own view and projection in one matrix.</summary>
    private static void Load3D(Matrix4x4 viewProjection)
    {
        // Flushes what is already queued, so it is drawn with the old matrices. The combined
        // matrix goes into the projection and the model-view stays identity, so their product is
        // the mvp the shaders expect. Each call needs a matching Unload3D to pop the pushed
        // projection.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(viewProjection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    private static void Unload3D()
    {
        // Flushed while the 3D matrices are still loaded; afterwards the saved projection returns
        // for 2D drawing such as the stretched picture.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>
    /// Looks the location up by name on each call; a uniform the shader does not have gives -1, and
    /// the value is ignored.
    /// </summary>
    private static void SetVec3(Shader shader, string name, Vector3 value) =>
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, name), value, ShaderUniformDataType.Vec3);

    /// <summary>
    /// Fills the slots DrawMeshInstanced uses to pass the matrices, the diffuse colour and the
    /// shadow map. Shaders without a shadow lookup get -1 for "shadowMap".
    /// </summary>
    private static Shader LoadLit(string vertex, string fragment)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(shader, "mvp");
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        shader.Locs[(int)ShaderLocationIndex.ColorDiffuse] = Raylib.GetShaderLocation(shader, "colDiffuse");
        shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(shader, "shadowMap");
        return shader;
    }

    /// <summary>
    /// Call it while the window is open, since the unloads need its OpenGL context. The scaled
    /// texture is skipped if no frame ever made one.
    /// </summary>
    public void Dispose()
    {
        foreach (var mesh in _meshes.Values) Raylib.UnloadMesh(mesh);
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_litShadowed);
        Raylib.UnloadShader(_vertexLit);
        Raylib.UnloadShader(_depth);
        if (_scaled.Id != 0) Raylib.UnloadRenderTexture(_scaled);
        _shadowMap.Dispose();
        _multisample.Dispose();
    }

    private static (string Vertex, string Fragment) Sources(bool shadows)
    {
        // The define goes after the version line, because GLSL requires #version to come before
        // other code.
        var defines = shadows ? "#define SHADOWS\n" : "";
        return ("#version 330\n" + defines + VertexBody, "#version 330\n" + defines + FragmentBody);
    }

    /// <summary>
    /// Dividing the normal by the squared axis scales before applying the matrix keeps it
    /// perpendicular under uneven scaling: with x scaled by 2, (1,1,0) becomes (0.25,1,0) and then
    /// (0.5,1,0). The 1e-10 floor avoids dividing by zero on a flattened axis. The depth bias is
    /// multiplied by w so that, after the perspective divide, the shift is the same at any
    /// distance.
    /// </summary>
    private const string VertexBody = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform float depthBias;
        out vec3 fragPosition;
        out vec3 fragNormal;
        #ifdef SHADOWS
        uniform mat4 lightViewProjection;
        out vec4 fragLightSpace;
        #endif
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            mat3 m = mat3(instanceTransform);
            vec3 squaredScale = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            fragNormal = m * (vertexNormal / max(squaredScale, vec3(1e-10)));
            fragPosition = world.xyz;
            #ifdef SHADOWS
            fragLightSpace = lightViewProjection * world;
            #endif
            gl_Position = mvp * world;
            gl_Position.z -= depthBias * gl_Position.w;
        }
        """;

    /// <summary>
    /// lightReaching maps the light-space position to 0..1 and treats points outside the map as
    /// lit. Its bias grows from 0.0006 facing the light to 0.004 at grazing angles, which keeps
    /// surfaces from shadowing themselves; with 3 of 9 samples blocked it returns 0.67. Back faces
    /// flip their normal so both sides are lit. Ambient runs from 1.0 facing up to 0.64 facing
    /// down, and emissive 1 shows the plain colour.
    /// </summary>
    private const string FragmentBody = """
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform float gloss;
        uniform float emissive;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 cameraPosition;
        out vec4 finalColor;
        #ifdef SHADOWS
        in vec4 fragLightSpace;
        uniform sampler2D shadowMap;
        uniform float shadowTexel;
        float lightReaching(float facing)
        {
            vec3 c = fragLightSpace.xyz / fragLightSpace.w * 0.5 + 0.5;
            if (c.x <= 0.0 || c.x >= 1.0 || c.y <= 0.0 || c.y >= 1.0 || c.z >= 1.0) return 1.0;
            float bias = mix(0.004, 0.0006, facing);
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    lit += c.z - bias > texture(shadowMap, c.xy + vec2(x, y) * shadowTexel).r ? 0.0 : 1.0;
            return lit / 9.0;
        }
        #else
        float lightReaching(float facing) { return 1.0; }
        #endif
        void main()
        {
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 toLight = normalize(lightDirection);
            vec3 toEye = normalize(cameraPosition - fragPosition);
            float facing = max(dot(n, toLight), 0.0);
            float light = lightReaching(facing);
            vec3 ambient = ambientColor * (0.82 + 0.18 * n.y);
            vec3 halfway = normalize(toLight + toEye);
            float highlight = pow(max(dot(n, halfway), 0.0), mix(6.0, 90.0, gloss)) * gloss * 0.55 * light;
            float rim = pow(1.0 - max(dot(n, toEye), 0.0), 3.0) * 0.12;
            vec3 lit = colDiffuse.rgb * (ambient + lightColor * facing * light) + lightColor * (highlight + rim);
            finalColor = vec4(mix(lit, colDiffuse.rgb, emissive), colDiffuse.a);
        }
        """;

    /// <summary>
    /// The same lighting formula as FragmentBody worked out per vertex, so a change to one must be
    /// made in the other to keep the looks alike. It has no shadow term and no back-face flip, as
    /// gl_FrontFacing exists only in fragment shaders.
    /// </summary>
    private const string VertexLitBody = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform float depthBias;
        uniform vec4 colDiffuse;
        uniform float gloss;
        uniform float emissive;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 cameraPosition;
        out vec4 fragColor;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            mat3 m = mat3(instanceTransform);
            vec3 squaredScale = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            vec3 n = normalize(m * (vertexNormal / max(squaredScale, vec3(1e-10))));
            vec3 toLight = normalize(lightDirection);
            vec3 toEye = normalize(cameraPosition - world.xyz);
            float facing = max(dot(n, toLight), 0.0);
            vec3 ambient = ambientColor * (0.82 + 0.18 * n.y);
            vec3 halfway = normalize(toLight + toEye);
            float highlight = pow(max(dot(n, halfway), 0.0), mix(6.0, 90.0, gloss)) * gloss * 0.55;
            float rim = pow(1.0 - max(dot(n, toEye), 0.0), 3.0) * 0.12;
            vec3 lit = colDiffuse.rgb * (ambient + lightColor * facing) + lightColor * (highlight + rim);
            fragColor = vec4(mix(lit, colDiffuse.rgb, emissive), colDiffuse.a);
            gl_Position = mvp * world;
            gl_Position.z -= depthBias * gl_Position.w;
        }
        """;

    /// <summary>
    /// Carries its own version line, unlike the bodies above, and only passes on the colour
    /// interpolated between vertices.
    /// </summary>
    private const string VertexLitFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    /// <summary>
    /// Here mvp is the light's view-projection loaded by ShadowPass. No depth bias is applied, as
    /// the lit shader adds its own when comparing.
    /// </summary>
    private const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The colour does not matter: the main pass reads the depth that rasterising writes.
    /// </summary>
    private const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;
}
