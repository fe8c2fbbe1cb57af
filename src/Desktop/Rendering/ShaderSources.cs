/*
 * Builds the GLSL text for three kinds of program: lighting per pixel, lighting per vertex, and a
 * pass that only needs depth. Each vertex stage is the shared instance inputs followed by its own
 * body, so all of them place a vertex through the same toWorld. The lit sources are put together
 * on request because the shadow parts are switched by a define, while the depth sources are plain
 * constants. The layout numbers inside the GLSL are literals, so they and the location constants
 * here must change together.
 */
namespace Purrline.Desktop.Rendering;

/// <summary>
/// The GLSL of the instanced renderer. Each instance carries its world transform as three rows of an affine matrix,
/// its colour and (gloss, emissive, depth bias, 0); meshes bring positions (location 0) and normals (location 2).
/// </summary>
internal static class ShaderSources
{
    /// <summary>
    /// The first of three consecutive attribute slots: the matrix rows take 8, 9 and 10, which is
    /// why the colour starts at 11.
    /// </summary>
    public const int Row0Location = 8;
    public const int ColorLocation = 11;
    public const int ParamsLocation = 12;
    /// <summary>Floats per instance: three rows, a colour and the parameters.</summary>
    public const int InstanceFloats = 20;

    /// <summary>
    /// Each row holds a rotation-scale part in xyz and the translation in w, so the dot product
    /// with (p, 1) gives one world coordinate. The blank last line leaves a newline at the end, so
    /// a body joined on starts on its own line.
    /// </summary>
    private const string InstanceInputs = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 8) in vec4 instanceRow0;
        layout(location = 9) in vec4 instanceRow1;
        layout(location = 10) in vec4 instanceRow2;
        layout(location = 11) in vec4 instanceColor;
        layout(location = 12) in vec4 instanceParams;

        vec3 toWorld(vec3 p)
        {
            vec4 h = vec4(p, 1.0);
            return vec3(dot(instanceRow0, h), dot(instanceRow1, h), dot(instanceRow2, h));
        }

        """;

    /// <summary>The lit program's source with or without the shadow map (a separate program costs less than a branch per pixel).</summary>
    public static (string Vertex, string Fragment) Lit(bool shadows)
    {
        // Both stages need the same define: the vertex stage writes fragLightSpace only under
        // SHADOWS, and the fragment stage reads it only then.
        var defines = shadows ? "#define SHADOWS\n" : "";
        // GLSL wants #version ahead of everything but comments and blanks, so the define is
        // slipped in behind it. The fragment body carries no #version of its own and gets it here.
        return (InstanceInputs.Replace("#version 330\n", "#version 330\n" + defines, StringComparison.Ordinal) + LitVertexBody,
            "#version 330\n" + defines + LitFragmentBody);
    }

    /// <summary>
    /// The squared scale is the squared length of each matrix column. With a scale of 2 along x it
    /// is 4, so a normal's x of 1 becomes 0.25 and then 0.5 through the matrix, the inverse scale
    /// that normals need; a sheared matrix would break this. The 1e-10 floor avoids dividing by
    /// zero on a flattened axis. Taking bias times w off z lowers the depth after the perspective
    /// divide by exactly the bias, at any distance.
    /// </summary>
    private const string LitVertexBody = """
        uniform mat4 viewProjection;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec4 fragParams;
        #ifdef SHADOWS
        uniform mat4 lightViewProjection;
        out vec4 fragLightSpace;
        #endif

        void main()
        {
            vec3 world = toWorld(vertexPosition);
            // Normals go through the inverse transpose; for rotation times scale that is the matrix itself with each
            // local axis divided by its squared scale, which needs no inverse per vertex.
            vec3 squaredScale = instanceRow0.xyz * instanceRow0.xyz + instanceRow1.xyz * instanceRow1.xyz + instanceRow2.xyz * instanceRow2.xyz;
            vec3 n = vertexNormal / max(squaredScale, vec3(1e-10));
            fragNormal = vec3(dot(instanceRow0.xyz, n), dot(instanceRow1.xyz, n), dot(instanceRow2.xyz, n));
            fragPosition = world;
            fragColor = instanceColor;
            fragParams = instanceParams;
            #ifdef SHADOWS
            fragLightSpace = lightViewProjection * vec4(world, 1.0);
            #endif
            gl_Position = viewProjection * vec4(world, 1.0);
            gl_Position.z -= instanceParams.z * gl_Position.w;
        }
        """;

    /// <summary>
    /// Points outside the shadow map count as fully lit. Inside, nine neighbouring texels are
    /// compared and averaged, so six lit ones give 0.67 and edges soften. Shadow dims the diffuse
    /// light and the highlight but not the ambient or rim terms. Gloss sets both the highlight's
    /// tightness and its strength: 0.5 gives an exponent of 48 and a factor of 0.275, and 0 gives
    /// no highlight. An emissive of 1 shows the plain colour, whatever the light.
    /// </summary>
    private const string LitFragmentBody = """
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec4 fragParams;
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
            // Surfaces turned away from the light need more bias to stay free of acne.
            float bias = mix(0.004, 0.0006, facing);
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
            {
                for (int y = -1; y <= 1; y++)
                {
                    float nearest = texture(shadowMap, c.xy + vec2(x, y) * shadowTexel).r;
                    lit += c.z - bias > nearest ? 0.0 : 1.0;
                }
            }
            return lit / 9.0;
        }
        #else
        float lightReaching(float facing)
        {
            return 1.0;
        }
        #endif

        void main()
        {
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 toLight = normalize(lightDirection);
            vec3 toEye = normalize(cameraPosition - fragPosition);
            float facing = max(dot(n, toLight), 0.0);
            float light = lightReaching(facing);
            // Sky from above, a little less from below: the shaded sides of simple shapes keep their roundness.
            vec3 ambient = ambientColor * (0.82 + 0.18 * n.y);
            float gloss = fragParams.x;
            vec3 halfway = normalize(toLight + toEye);
            float highlight = pow(max(dot(n, halfway), 0.0), mix(6.0, 90.0, gloss)) * gloss * 0.55 * light;
            float rim = pow(1.0 - max(dot(n, toEye), 0.0), 3.0) * 0.12;
            vec3 lit = fragColor.rgb * (ambient + lightColor * facing * light) + lightColor * (highlight + rim);
            finalColor = vec4(mix(lit, fragColor.rgb, fragParams.y), fragColor.a);
        }
        """;

    /// <summary>
    /// The lit program of the lowest quality levels: the same lighting worked out at each vertex and blended across
    /// each triangle, so a pixel costs next to nothing (a software renderer spends most of a frame shading pixels).
    /// Highlights soften on large faces; there is no shadow map to sample.
    /// </summary>
    public static (string Vertex, string Fragment) VertexLit() => (InstanceInputs + VertexLitBody, VertexLitFragment);

    /// <summary>
    /// The light formulas repeat those of the per-pixel fragment body without the shadow factor, so
    /// a change to one belongs in the other too, or the look shifts between quality levels. Back
    /// faces keep their outward normal here, since gl_FrontFacing exists only in the fragment
    /// stage.
    /// </summary>
    private const string VertexLitBody = """
        uniform mat4 viewProjection;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 cameraPosition;
        out vec4 fragColor;

        void main()
        {
            vec3 world = toWorld(vertexPosition);
            vec3 squaredScale = instanceRow0.xyz * instanceRow0.xyz + instanceRow1.xyz * instanceRow1.xyz + instanceRow2.xyz * instanceRow2.xyz;
            vec3 local = vertexNormal / max(squaredScale, vec3(1e-10));
            vec3 n = normalize(vec3(dot(instanceRow0.xyz, local), dot(instanceRow1.xyz, local), dot(instanceRow2.xyz, local)));
            vec3 toLight = normalize(lightDirection);
            vec3 toEye = normalize(cameraPosition - world);
            float facing = max(dot(n, toLight), 0.0);
            vec3 ambient = ambientColor * (0.82 + 0.18 * n.y);
            float gloss = instanceParams.x;
            vec3 halfway = normalize(toLight + toEye);
            float highlight = pow(max(dot(n, halfway), 0.0), mix(6.0, 90.0, gloss)) * gloss * 0.55;
            float rim = pow(1.0 - max(dot(n, toEye), 0.0), 3.0) * 0.12;
            vec3 lit = instanceColor.rgb * (ambient + lightColor * facing) + lightColor * (highlight + rim);
            fragColor = vec4(mix(lit, instanceColor.rgb, instanceParams.y), instanceColor.a);
            gl_Position = viewProjection * vec4(world, 1.0);
            gl_Position.z -= instanceParams.z * gl_Position.w;
        }
        """;

    /// <summary>
    /// The input must keep the name and type of the vertex body's fragColor, as the two stages are
    /// linked by name.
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
    /// Leaves out the depth bias that the lit programs apply, so the depths written are those of
    /// the true positions.
    /// </summary>
    public const string DepthVertex = InstanceInputs + """
        uniform mat4 viewProjection;

        void main()
        {
            gl_Position = viewProjection * vec4(toWorld(vertexPosition), 1.0);
        }
        """;

    /// <summary>
    /// The depth comes from gl_Position without any code here; the white output is the same for
    /// every pixel and carries no information.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;

        void main()
        {
            finalColor = vec4(1.0);
        }
        """;
}
