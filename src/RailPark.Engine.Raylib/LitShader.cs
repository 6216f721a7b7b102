using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace RailPark.Engine.Raylib;

/// <summary>
/// The host's mesh shader (GLSL 330): one directional light plus ambient, a material colour times an
/// optional pattern texture, and an unlit switch. It draws instanced: each instance brings its world
/// matrix as the <c>instanceTransform</c> attribute, so one call draws every renderer that shares a
/// mesh and a material.
/// </summary>
internal sealed class LitShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform float patternScale;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            // Normals go through the inverse transpose of the model matrix; for rotation times scale
            // that is the matrix itself with each axis divided by its squared length.
            mat3 m = mat3(instanceTransform);
            vec3 s2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            fragNormal = m * (vertexNormal / max(s2, vec3(1e-8)));
            fragTexCoord = vertexTexCoord * patternScale;
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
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
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDirection), 0.0);
            vec3 lit = base.rgb * (ambientColor + lightColor * diffuse);
            finalColor = vec4(mix(lit, base.rgb, unlit), base.a);
        }
        """;

    private readonly int lightDirectionLoc;
    private readonly int lightColorLoc;
    private readonly int ambientLoc;
    private readonly int unlitLoc;
    private readonly int patternScaleLoc;
    private float lastUnlit = float.NaN;
    private float lastPatternScale = float.NaN;

    public unsafe LitShader()
    {
        Shader = LoadShaderFromMemory(VertexSource, FragmentSource);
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
    }

    public Shader Shader { get; }

    public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient)
    {
        SetShaderValue(Shader, lightDirectionLoc, direction, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, lightColorLoc, color, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, ambientLoc, ambient, ShaderUniformDataType.Vec3);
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
