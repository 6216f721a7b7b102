using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;

namespace RailPark.Engine.Raylib;

/// <summary>
/// The directional light's depth map: a square depth texture the shadow casters are drawn into, seen
/// from the light through an orthographic box that covers what the camera shows of the ground (y = 0 up
/// to <see cref="CoverHeight"/>). The box is snapped to whole texels so that a small camera move (a
/// shake) does not make shadow edges crawl. The pass writes depth only, of the casters' back faces
/// (their meshes are closed), which keeps lit faces free of self-shadowing.
/// <para>
/// Where OpenGL's texture parameters can be reached, the map compares depths in the texture unit with
/// linear filtering: one lookup gives the bilinear comparison of four texels, on a map of
/// <see cref="ComparingSize"/>. Otherwise the map is <see cref="DefaultSize"/> and the shader fetches
/// four texels two apart, the same edge for four times the depth pass's pixels.
/// </para>
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    public const int DefaultSize = 1024;

    /// <summary>The size of a map that compares as it is sampled.</summary>
    public const int ComparingSize = DefaultSize / 2;

    /// <summary>Height up to which the view's footprint is covered (trains and props stand lower).</summary>
    public const float CoverHeight = 2.5f;

    private const float EyeDistance = 60f;

    // Kept in fields: a collection expression in the loop allocates a fresh array each frame in
    // unoptimised builds.
    private static readonly Vector2[] Corners = [new(-1f, -1f), new(1f, -1f), new(-1f, 1f), new(1f, 1f)];
    private static readonly float[] Heights = [0f, CoverHeight];
    private const int CullFront = 0;
    private const int CullBack = 1;

    private const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceTransform; // where the lit shader has it too
        uniform mat4 mvp;
        void main() { gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0); }
        """;

    private const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    private readonly uint framebuffer;
    private readonly Shader depthShader;
    private RlMaterial depthMaterial;
    private bool disposed;
    private Matrix4x4 savedProjection;
    private Matrix4x4 savedModelView;

    /// <param name="size">The map's size; none takes <see cref="ComparingSize"/> when the map can compare, else <see cref="DefaultSize"/>.</param>
    public ShadowMap(int? size = null)
    {
        var compare = GlEntryPoints.TexParameteri();
        Size = size ?? (compare is null ? DefaultSize : ComparingSize);
        var bound = Rlgl.GetActiveFramebuffer();
        framebuffer = Rlgl.LoadFramebuffer();
        if (framebuffer == 0)
        {
            throw new InvalidOperationException("The shadow map's framebuffer could not be made.");
        }

        Rlgl.EnableFramebuffer(framebuffer);
        var depth = Rlgl.LoadTextureDepth(Size, Size, false);
        Rlgl.FramebufferAttach(framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        var complete = (bool)Rlgl.FramebufferComplete(framebuffer);
        Rlgl.EnableFramebuffer(bound);
        Depth = new Texture2D { Id = depth, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        if (!complete || depth == 0)
        {
            Rlgl.UnloadFramebuffer(framebuffer);
            Rlgl.UnloadTexture(depth);
            throw new InvalidOperationException("The shadow map's framebuffer is not complete on this OpenGL.");
        }

        if (compare != null)
        {
            Rlgl.EnableTexture(depth);
            compare(GlEntryPoints.Texture2D, GlEntryPoints.TextureCompareMode, GlEntryPoints.CompareRefToTexture);
            compare(GlEntryPoints.Texture2D, GlEntryPoints.TextureCompareFunc, GlEntryPoints.Lequal);
            compare(GlEntryPoints.Texture2D, GlEntryPoints.TextureMinFilter, GlEntryPoints.Linear);
            compare(GlEntryPoints.Texture2D, GlEntryPoints.TextureMagFilter, GlEntryPoints.Linear);
            Rlgl.DisableTexture();
            Compares = true;
        }

        depthShader = LoadShaderFromMemory(DepthVertex, DepthFragment);
        if (!IsShaderValid(depthShader) || depthShader.Id == Rlgl.GetShaderIdDefault())
        {
            Rlgl.UnloadFramebuffer(framebuffer);
            Rlgl.UnloadTexture(depth);
            throw new InvalidOperationException("The shadow depth shader did not compile.");
        }

        depthShader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(depthShader, "instanceTransform");
        depthMaterial = LoadMaterialDefault();
        depthMaterial.Shader = depthShader;
    }

    public int Size { get; }

    /// <summary>The map compares a depth with what it holds as it is sampled (a <c>sampler2DShadow</c>), bilinearly.</summary>
    public bool Compares { get; }


    /// <summary>The depth texture, bound for sampling by the receiving shader.</summary>
    public Texture2D Depth { get; }

    /// <summary>The material the casters are drawn with during the pass.</summary>
    public RlMaterial Material => depthMaterial;

    /// <summary>The light's view times projection of the last pass, in Raylib's layout.</summary>
    public Matrix4x4 ViewProjection { get; private set; }

    /// <summary>World units per texel across the map, after the last fit.</summary>
    public float TexelWorld { get; private set; }

    /// <summary>World units between the light box's near and far planes, after the last fit.</summary>
    public float DepthRange { get; private set; } = 1f;

    /// <summary>
    /// Fits the light's box to the camera's view of the ground. <paramref name="cameraViewProjection"/>
    /// is the camera's view times projection (System.Numerics layout, depth 0 to 1);
    /// <paramref name="direction"/> the direction the light travels (normalised).
    /// </summary>
    public void Fit(Matrix4x4 cameraViewProjection, float farClip, Vector3 direction, out Matrix4x4 view, out Matrix4x4 projection)
    {
        var box = FitBox(cameraViewProjection, farClip, direction, Size);
        view = box.View;
        projection = box.Projection;
        ViewProjection = box.ViewProjection;
        TexelWorld = box.TexelWorld;
        DepthRange = box.DepthRange;
    }

    /// <summary>The light's box for a camera (see <see cref="Fit"/>); the matrices are in Raylib's layout.</summary>
    internal static LightBox FitBox(Matrix4x4 cameraViewProjection, float farClip, Vector3 direction, int size)
    {
        var up = MathF.Abs(direction.Z) < 0.95f ? Vector3.UnitZ : Vector3.UnitX;
        var eye = -direction * EyeDistance;
        var lightView = Matrix4x4.CreateLookAt(eye, Vector3.Zero, up);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        if (!Matrix4x4.Invert(cameraViewProjection, out var inverse))
        {
            inverse = Matrix4x4.Identity;
        }

        foreach (var corner in Corners)
        {
            var near = Unproject(new Vector4(corner, 0f, 1f), inverse);
            var dir = Unproject(new Vector4(corner, 1f, 1f), inverse) - near;
            dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : -Vector3.UnitY;
            foreach (var h in Heights)
            {
                var v = Vector3.Transform(OnPlane(near, dir, h, farClip), lightView);
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
        }

        // A margin for shadows cast from just outside the view; then whole texels, on a grid fixed in
        // light space, so the box only ever moves by whole texels.
        const float margin = 1f;
        var extent = MathF.Max(max.X - min.X, max.Y - min.Y) + (2f * margin);
        extent = MathF.Ceiling(extent / 0.5f) * 0.5f;
        var texel = extent / size;
        var cx = MathF.Round((min.X + max.X) / 2f / texel) * texel;
        var cy = MathF.Round((min.Y + max.Y) / 2f / texel) * texel;
        var half = extent / 2f;

        // View space looks down -z: distances in front of the eye are -z. Everything between the eye and
        // the far side of the footprint casts.
        var far = -min.Z + 2f;
        var view = Raymath.MatrixLookAt(eye, Vector3.Zero, up);
        var projection = Raymath.MatrixOrtho(cx - half, cx + half, cy - half, cy + half, 0.05, far);
        return new LightBox(view, projection, Raymath.MatrixMultiply(view, projection), texel, far - 0.05f);
    }

    internal readonly record struct LightBox(Matrix4x4 View, Matrix4x4 Projection, Matrix4x4 ViewProjection, float TexelWorld, float DepthRange);

    private static Vector3 Unproject(Vector4 ndc, Matrix4x4 inverse)
    {
        var v = Vector4.Transform(ndc, inverse);
        return new Vector3(v.X, v.Y, v.Z) / (MathF.Abs(v.W) < 1e-12f ? 1e-12f : v.W);
    }

    private static Vector3 OnPlane(Vector3 origin, Vector3 direction, float height, float far)
    {
        if (direction.Y < -1e-4f)
        {
            var t = (height - origin.Y) / direction.Y;
            if (t > 0f)
            {
                return origin + (direction * MathF.Min(t, far));
            }
        }

        return origin + (direction * MathF.Min(far, 50f));
    }

    /// <summary>Binds the map as the target with the light's matrices; <see cref="End"/> restores the caller's target.</summary>
    public void Begin(Matrix4x4 view, Matrix4x4 projection, out uint previousFramebuffer)
    {
        Rlgl.DrawRenderBatchActive();
        previousFramebuffer = Rlgl.GetActiveFramebuffer();
        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.ClearScreenBuffers();

        // rlgl's matrix stack is shared by both modes and pushing the model-view switches to its
        // transform matrix: keep the caller's matrices aside instead.
        savedProjection = Rlgl.GetMatrixProjection();
        savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();

        // The map keeps the casters' far sides: a lit face then lies well in front of what the map
        // holds, so it does not shadow itself.
        Rlgl.SetCullFace(CullFront);
    }

    public void End(uint previousFramebuffer, TargetViewport previousViewport)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(CullBack);
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        if (previousFramebuffer == 0)
        {
            Rlgl.DisableFramebuffer();
        }
        else
        {
            Rlgl.EnableFramebuffer(previousFramebuffer);
        }

        previousViewport.Apply();
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        Rlgl.UnloadFramebuffer(framebuffer);
        Rlgl.UnloadTexture(Depth.Id);
        MemFree(depthMaterial.Maps);
        UnloadShader(depthShader);
    }
}
