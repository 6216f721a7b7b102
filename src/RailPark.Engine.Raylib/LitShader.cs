using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace RailPark.Engine.Raylib;

/// <summary>
/// The host's mesh shader (GLSL 330): one directional light plus ambient, a material colour times an
/// optional pattern texture, an unlit switch and a vignette toward the target's corners. It draws
/// instanced: each instance brings its world matrix as the <c>instanceTransform</c> attribute, so one
/// call draws every renderer that shares a mesh and a material.
/// <para>
/// The receiving variant also looks the fragment up in the light's shadow map (bound as the material's
/// BRDF map) and takes the shadowed part of the direct light away, so a shadow is the surface in its
/// ambient light: a darker, cooler tint of its own colour, never black. The lookup is one bilinear
/// comparison of four texels: where the map compares in the texture unit (<see cref="ShadowMap.Compares"/>)
/// that is one lookup of a comparing sampler; otherwise four fetches of a map twice the size, taken two
/// texels apart, which is the same edge.
/// </para>
/// </summary>
internal sealed class LitShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        // A fixed place for the instance matrix in every mesh shader: an attribute's per-instance divisor
        // stays with the mesh's vertex array, so a shader that put the matrix where another puts the
        // normals would leave those normals read once per instance.
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform float patternScale;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        #ifdef SHADOWS
        uniform mat4 lightViewProjection;
        uniform vec4 shadowParams; // strength, 1 / map size, normal offset (world units), depth bias
        out vec4 fragLight;
        #endif
        void main()
        {
            // Normals go through the inverse transpose of the model matrix; for rotation times scale
            // that is the matrix itself with each axis divided by its squared length.
            mat3 m = mat3(instanceTransform);
            vec3 s2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            fragNormal = m * (vertexNormal / max(s2, vec3(1e-8)));
            fragTexCoord = vertexTexCoord * patternScale;
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
        #ifdef SHADOWS
            // The point looked up in the shadow map, pushed off the surface along its normal: the light's
            // projection is affine, so it is made per vertex and interpolated rather than per fragment.
            vec3 unit = fragNormal * inversesqrt(max(dot(fragNormal, fragNormal), 1e-16));
            fragLight = lightViewProjection * vec4(world.xyz + unit * shadowParams.z, 1.0);
        #endif
            gl_Position = mvp * world;
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform float unlit;
        uniform vec3 vignette; // strength, 1 / viewport width, 1 / viewport height
        uniform vec2 viewportOrigin;
        #ifdef COMPARES
        uniform sampler2DShadow shadowMap;
        #elif defined(SHADOWS)
        uniform sampler2D shadowMap;
        #endif
        #ifdef SHADOWS
        uniform vec4 shadowParams; // strength, 1 / map size, normal offset (world units), depth bias
        in vec4 fragLight;
        #endif
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDirection), 0.0);
        #ifdef SHADOWS
            vec3 c = clamp(fragLight.xyz / fragLight.w * 0.5 + 0.5, 0.0, 1.0);
        #ifdef COMPARES
            float lit = texture(shadowMap, vec3(c.xy, c.z - shadowParams.w));
        #else
            float texel = shadowParams.y;
            vec2 t = c.xy / (2.0 * texel) - 0.5;
            vec2 f = fract(t);
            vec2 o = (floor(t) + 0.5) * (2.0 * texel) + 0.5 * texel; // a texel's centre, so nearest sampling is exact
            float d = c.z - shadowParams.w;
            float s00 = step(d, texture(shadowMap, o).r);
            float s10 = step(d, texture(shadowMap, o + vec2(2.0 * texel, 0.0)).r);
            float s01 = step(d, texture(shadowMap, o + vec2(0.0, 2.0 * texel)).r);
            float s11 = step(d, texture(shadowMap, o + vec2(2.0 * texel)).r);
            float lit = mix(mix(s00, s10, f.x), mix(s01, s11, f.x), f.y);
        #endif
            diffuse *= 1.0 - shadowParams.x * (1.0 - lit);
        #endif
            vec3 shaded = base.rgb * (ambientColor + lightColor * diffuse);
            vec2 uv = (gl_FragCoord.xy - viewportOrigin) * vignette.yz - 0.5;
            float edge = 1.0 - vignette.x * smoothstep(0.3, 0.95, length(uv * vec2(1.2, 1.0)) * 1.25);
            finalColor = vec4(mix(shaded, base.rgb, unlit) * edge, base.a);
        }
        """;

    private readonly int lightDirectionLoc;
    private readonly int lightColorLoc;
    private readonly int ambientLoc;
    private readonly int unlitLoc;
    private readonly int patternScaleLoc;
    private readonly int vignetteLoc;
    private readonly int viewportOriginLoc;
    private readonly int lightViewProjectionLoc = -1;
    private readonly int shadowParamsLoc = -1;
    private float lastUnlit = float.NaN;
    private float lastPatternScale = float.NaN;

    /// <param name="receivesShadows">Compile the variant that samples the shadow map.</param>
    /// <param name="comparingMap">The shadow map compares depths as it is sampled (receiving variant only).</param>
    public unsafe LitShader(bool receivesShadows, bool comparingMap = false)
    {
        ReceivesShadows = receivesShadows;
        var defines = comparingMap ? "#version 330\n#define SHADOWS\n#define COMPARES" : "#version 330\n#define SHADOWS";
        var fragment = receivesShadows ? FragmentSource.Replace("#version 330", defines, StringComparison.Ordinal) : FragmentSource;
        var vertex = receivesShadows ? VertexSource.Replace("#version 330", "#version 330\n#define SHADOWS", StringComparison.Ordinal) : VertexSource;
        Shader = LoadShaderFromMemory(vertex, fragment);
        if (!IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("The mesh shader did not compile (GLSL 330 is needed).");
        }

        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(Shader, "instanceTransform");
        lightDirectionLoc = GetShaderLocation(Shader, "lightDirection");
        lightColorLoc = GetShaderLocation(Shader, "lightColor");
        ambientLoc = GetShaderLocation(Shader, "ambientColor");
        unlitLoc = GetShaderLocation(Shader, "unlit");
        patternScaleLoc = GetShaderLocation(Shader, "patternScale");
        vignetteLoc = GetShaderLocation(Shader, "vignette");
        viewportOriginLoc = GetShaderLocation(Shader, "viewportOrigin");
        if (receivesShadows)
        {
            // The material binds its BRDF map to this sampler: the shadow map rides there.
            Shader.Locs[(int)ShaderLocationIndex.MapBrdf] = GetShaderLocation(Shader, "shadowMap");
            lightViewProjectionLoc = GetShaderLocation(Shader, "lightViewProjection");
            shadowParamsLoc = GetShaderLocation(Shader, "shadowParams");
        }
    }

    public Shader Shader { get; }

    public bool ReceivesShadows { get; }

    public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient)
    {
        SetShaderValue(Shader, lightDirectionLoc, direction, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, lightColorLoc, color, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, ambientLoc, ambient, ShaderUniformDataType.Vec3);
    }

    /// <summary>Vignette strength (0 none) over the viewport drawn into.</summary>
    public void SetVignette(float strength, TargetViewport viewport)
    {
        SetShaderValue(Shader, vignetteLoc, new Vector3(strength, 1f / Math.Max(1, viewport.Width), 1f / Math.Max(1, viewport.Height)), ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, viewportOriginLoc, new Vector2(viewport.X, viewport.Y), ShaderUniformDataType.Vec2);
    }

    /// <summary>
    /// The light's view-projection (Raylib's layout) and how the map is read; receiving variant only.
    /// <paramref name="mapSize"/> is the size of the map the four-fetch lookup reads (unused by the comparing one).
    /// </summary>
    public void SetShadow(Matrix4x4 lightViewProjection, float strength, int mapSize, float normalOffset, float depthBias)
    {
        if (!ReceivesShadows)
        {
            return;
        }

        SetShaderValueMatrix(Shader, lightViewProjectionLoc, lightViewProjection);
        SetShaderValue(Shader, shadowParamsLoc, new Vector4(strength, 1f / mapSize, normalOffset, depthBias), ShaderUniformDataType.Vec4);
    }

    public void SetSurface(bool unlit, float patternScale)
    {
        var u = unlit ? 1f : 0f;
        if (u != lastUnlit)
        {
            lastUnlit = u;
            SetShaderValue(Shader, unlitLoc, u, ShaderUniformDataType.Float);
        }

        if (patternScale != lastPatternScale)
        {
            lastPatternScale = patternScale;
            SetShaderValue(Shader, patternScaleLoc, patternScale, ShaderUniformDataType.Float);
        }
    }

    public void Dispose() => UnloadShader(Shader);
}
