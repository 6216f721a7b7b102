using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace RailPark.Peer;

/// <summary>
/// A bare Raylib-cs program, the window benchmark's independent peer. <c>replay STREAM SECONDS</c> opens a
/// 540x960 window capped at 60 frames a second and replays a recorded stream of frames (meshes, materials,
/// and per frame the camera, the light, instanced batches, particles, UI rectangles and texts) in a loop:
/// one instanced draw per batch, a 1024x1024 depth pass from the light, a lit shader with a 4-tap shadow
/// lookup, the patterned materials' repeating tiles and the light's vignette, the UI drawn with Raylib's shapes and default font. It prints one line
/// <c>result cpu_ms=.. main_ms=.. median_ms=.. p99_ms=.. peak_mb=.. frames=..</c>: the process's CPU per
/// frame over the measured frames (after one pass through the stream). <c>rest SECONDS</c> opens the same
/// window with Raylib's event waiting, draws once, and prints <c>result rest_cpu_pct=..</c> over the span;
/// <c>first</c> prints <c>result seconds=..</c>, the process's start to its first frame shown.
/// </summary>
public static unsafe class Program
{
    private const int Width = 540;
    private const int Height = 960;
    private const int Fps = 60;
    private const int ShadowSize = 1024;
    private const float CanvasWidth = 1080f;

    public static int Main(string[] args)
    {
        return args.Length switch
        {
            3 when args[0] == "replay" => Replay(args[1], double.Parse(args[2], CultureInfo.InvariantCulture)),
            2 when args[0] == "rest" => Rest(double.Parse(args[1], CultureInfo.InvariantCulture)),
            1 when args[0] == "first" => First(),
            _ => Usage(),
        };
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: RailPark.Peer replay STREAM SECONDS | rest SECONDS | first");
        return 2;
    }

    private static void Open()
    {
        SetTraceLogLevel(TraceLogLevel.Error);
        SetConfigFlags(ConfigFlags.VSyncHint);
        InitWindow(Width, Height, "RailPark peer");
        SetTargetFPS(Fps);
    }

    private static int First()
    {
        Open();
        BeginDrawing();
        ClearBackground(Color.Black);
        EndDrawing();
        using var self = Process.GetCurrentProcess();
        var s = (DateTime.Now - self.StartTime).TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"result seconds={s:0.####}"));
        CloseWindow();
        return 0;
    }

    private static int Rest(double seconds)
    {
        Open();
        EnableEventWaiting();
        BeginDrawing();
        ClearBackground(Color.DarkGreen);
        EndDrawing();
        var start = CpuTime();
        var clock = Stopwatch.StartNew();

        // The window's thread sleeps in the window system until an event, and a resting window gets
        // none: a timer ends the measure.
        using var done = new Timer(_ =>
        {
            var used = CpuTime() - start;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"result rest_cpu_pct={100.0 * used.TotalSeconds / clock.Elapsed.TotalSeconds:0.###}"));
            Console.Out.Flush();
            Environment.Exit(0);
        }, null, TimeSpan.FromSeconds(seconds), Timeout.InfiniteTimeSpan);
        while (!WindowShouldClose())
        {
            PollInputEvents();
        }

        CloseWindow();
        return 0;
    }

    private static TimeSpan CpuTime()
    {
        using var p = Process.GetCurrentProcess();
        return p.TotalProcessorTime;
    }

    private static TimeSpan ThreadCpuTime()
    {
        var stat = File.ReadAllText("/proc/thread-self/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return TimeSpan.FromSeconds(ticks / 100.0);
    }

    private const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform mat4 lightVP;
        uniform float patternScale;
        out vec3 normal;
        out vec4 lightPos;
        out vec2 uv;
        void main()
        {
            uv = vertexTexCoord * patternScale;
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            normal = mat3(instanceTransform) * vertexNormal;
            lightPos = lightVP * world;
            gl_Position = mvp * world;
        }
        """;

    private const string LitFragment = """
        #version 330
        in vec3 normal;
        in vec4 lightPos;
        in vec2 uv;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float shadowStrength;
        uniform float unlit;
        uniform sampler2D shadowMap;
        uniform vec3 vignette; // strength, 1 / width, 1 / height
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, uv) * colDiffuse;
            vec2 v = gl_FragCoord.xy * vignette.yz - 0.5;
            float edge = 1.0 - vignette.x * smoothstep(0.3, 0.95, length(v * vec2(1.2, 1.0)) * 1.25);
            if (unlit > 0.5) { finalColor = vec4(base.rgb * edge, base.a); return; }
            float diffuse = max(dot(normalize(normal), -lightDir), 0.0);
            vec3 p = lightPos.xyz / lightPos.w * 0.5 + 0.5;
            float lit = 1.0;
            if (shadowStrength > 0.0 && p.z < 1.0)
            {
                float texel = 1.0 / 1024.0;
                float s = 0.0;
                s += p.z - 0.003 > texture(shadowMap, p.xy + vec2(-texel, -texel)).r ? 1.0 : 0.0;
                s += p.z - 0.003 > texture(shadowMap, p.xy + vec2(texel, -texel)).r ? 1.0 : 0.0;
                s += p.z - 0.003 > texture(shadowMap, p.xy + vec2(-texel, texel)).r ? 1.0 : 0.0;
                s += p.z - 0.003 > texture(shadowMap, p.xy + vec2(texel, texel)).r ? 1.0 : 0.0;
                lit = 1.0 - shadowStrength * s * 0.25;
            }
            finalColor = vec4(base.rgb * (ambient + lightColor * diffuse * lit) * edge, base.a);
        }
        """;

    private const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0); }
        """;

    private const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    private static int Replay(string path, double seconds)
    {
        var stream = RecordedFrames.Read(path);
        Open();
        var meshes = stream.Meshes.Select(Upload).ToArray();
        var cube = GenMeshCube(1f, 1f, 1f);

        var lit = LoadShaderFromMemory(LitVertex, LitFragment);
        lit.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(lit, "instanceTransform");
        lit.Locs[(int)ShaderLocationIndex.MapBrdf] = GetShaderLocation(lit, "shadowMap");
        var depthShader = LoadShaderFromMemory(DepthVertex, DepthFragment);
        depthShader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(depthShader, "instanceTransform");
        var locLightVp = GetShaderLocation(lit, "lightVP");
        var locDir = GetShaderLocation(lit, "lightDir");
        var locColor = GetShaderLocation(lit, "lightColor");
        var locAmbient = GetShaderLocation(lit, "ambient");
        var locStrength = GetShaderLocation(lit, "shadowStrength");
        var locUnlit = GetShaderLocation(lit, "unlit");
        var locScale = GetShaderLocation(lit, "patternScale");
        var locVignette = GetShaderLocation(lit, "vignette");
        var patterns = stream.Materials.Select(LoadPattern).ToArray();

        var fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        var depth = Rlgl.LoadTextureDepth(ShadowSize, ShadowSize, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.DisableFramebuffer();

        var material = LoadMaterialDefault();
        material.Shader = lit;
        material.Maps[(int)MaterialMapIndex.Brdf].Texture = new Texture2D { Id = depth, Width = ShadowSize, Height = ShadowSize, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };
        var white = material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        var depthMaterial = LoadMaterialDefault();
        depthMaterial.Shader = depthShader;

        var frames = stream.Frames;
        var measured = (int)(seconds * Fps);
        var intervals = new double[measured];
        var particleMatrices = new Matrix4x4[256];
        TimeSpan cpu = default, mainCpu = default;
        long last = 0;
        long peak = 0;
        var scale = Width / CanvasWidth;
        for (var n = 0; n < frames.Length + measured && !WindowShouldClose(); n++)
        {
            if (n == frames.Length)
            {
                cpu = CpuTime();
                mainCpu = ThreadCpuTime();
                last = Stopwatch.GetTimestamp();
            }

            var f = frames[n % frames.Length];
            BeginDrawing();
            ClearBackground(f.Background);
            if (f.HasCamera)
            {
                var strength = 0f;
                var lightVp = Matrix4x4.Identity;
                if (f.HasLight && f.ShadowStrength > 0f)
                {
                    // A light frustum around what the frame shows.
                    var (view, projection) = FitLight(f);
                    lightVp = Raymath.MatrixMultiply(view, projection);
                    Rlgl.DrawRenderBatchActive();
                    var savedProjection = Rlgl.GetMatrixProjection();
                    var savedModelView = Rlgl.GetMatrixModelview();
                    Rlgl.EnableFramebuffer(fbo);
                    Rlgl.Viewport(0, 0, ShadowSize, ShadowSize);
                    Rlgl.ClearScreenBuffers();
                    Rlgl.SetMatrixProjection(projection);
                    Rlgl.SetMatrixModelView(view);
                    Rlgl.EnableDepthTest();
                    foreach (var b in f.Batches)
                    {
                        if (b.Cast && stream.Materials[b.Material].Colour.A == 255)
                        {
                            fixed (Matrix4x4* t = b.Transforms)
                            {
                                DrawMeshInstanced(meshes[b.Mesh], depthMaterial, t, b.Transforms.Length);
                            }
                        }
                    }

                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableFramebuffer();
                    Rlgl.Viewport(0, 0, GetRenderWidth(), GetRenderHeight());
                    Rlgl.SetMatrixProjection(savedProjection);
                    Rlgl.SetMatrixModelView(savedModelView);
                    Rlgl.DisableDepthTest();
                    strength = f.ShadowStrength;
                }

                SetShaderValueMatrix(lit, locLightVp, lightVp);
                SetShaderValue(lit, locDir, f.LightDirection, ShaderUniformDataType.Vec3);
                SetShaderValue(lit, locColor, f.LightColor, ShaderUniformDataType.Vec3);
                SetShaderValue(lit, locAmbient, f.Ambient, ShaderUniformDataType.Vec3);
                SetShaderValue(lit, locStrength, strength, ShaderUniformDataType.Float);
                SetShaderValue(lit, locVignette, new Vector3(f.Vignette, 1f / Width, 1f / Height), ShaderUniformDataType.Vec3);
                Rlgl.SetClipPlanes(f.Near, f.Far);
                BeginMode3D(f.Camera);
                for (var pass = 0; pass < 2; pass++)
                {
                    foreach (var b in f.Batches)
                    {
                        var m = stream.Materials[b.Material];
                        if ((b.Colour.A < 255) != (pass == 1))
                        {
                            continue;
                        }

                        SetShaderValue(lit, locUnlit, m.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
                        SetShaderValue(lit, locScale, m.PatternScale, ShaderUniformDataType.Float);
                        ref var albedo = ref material.Maps[(int)MaterialMapIndex.Albedo];
                        if (m.Pattern is not null)
                        {
                            albedo.Texture = patterns[b.Material];
                            albedo.Color = new Color((byte)255, (byte)255, (byte)255, b.Colour.A);
                        }
                        else
                        {
                            albedo.Texture = white;
                            albedo.Color = b.Colour;
                        }
                        fixed (Matrix4x4* t = b.Transforms)
                        {
                            DrawMeshInstanced(meshes[b.Mesh], material, t, b.Transforms.Length);
                        }
                    }
                }

                DrawParticles(f, cube, material, white, lit, locUnlit, ref particleMatrices);
                EndMode3D();
            }

            foreach (var r in f.Rects)
            {
                var rect = new Rectangle(r.X * scale, r.Y * scale, r.Width * scale, r.Height * scale);
                if (r.Radius > 0f)
                {
                    DrawRectangleRounded(rect, Math.Clamp(2f * r.Radius / MathF.Max(1f, MathF.Min(r.Width, r.Height)), 0f, 1f), 6, r.Colour);
                }
                else
                {
                    DrawRectangleRec(rect, r.Colour);
                }
            }

            foreach (var t in f.Texts)
            {
                DrawText(t.Text, (int)(t.X * scale), (int)((t.Y + ((t.Height - t.Size) / 2f)) * scale), (int)(t.Size * scale), t.Colour);
            }

            EndDrawing();
            if (n >= frames.Length)
            {
                var now = Stopwatch.GetTimestamp();
                intervals[n - frames.Length] = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
                last = now;
                if ((n & 31) == 0)
                {
                    using var self = Process.GetCurrentProcess();
                    peak = Math.Max(peak, self.WorkingSet64);
                }
            }
        }

        var used = CpuTime() - cpu;
        var usedMain = ThreadCpuTime() - mainCpu;
        var sorted = intervals.ToArray();
        Array.Sort(sorted);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"result cpu_ms={used.TotalMilliseconds / measured:0.###} main_ms={usedMain.TotalMilliseconds / measured:0.###} median_ms={sorted[measured / 2]:0.###} p99_ms={sorted[Math.Min(measured - 1, (int)(measured * 0.99))]:0.###} peak_mb={peak / 1048576.0:0.#} frames={measured}"));
        Rlgl.UnloadFramebuffer(fbo);
        Rlgl.UnloadTexture(depth);
        UnloadShader(lit);
        UnloadShader(depthShader);
        CloseWindow();
        return 0;
    }

    private static void DrawParticles(RecordedFrames.Frame f, Mesh cube, Material material, Texture2D white, Shader lit, int locUnlit, ref Matrix4x4[] matrices)
    {
        if (f.Particles.Length == 0)
        {
            return;
        }

        if (matrices.Length < f.Particles.Length)
        {
            matrices = new Matrix4x4[f.Particles.Length];
        }

        SetShaderValue(lit, locUnlit, 1f, ShaderUniformDataType.Float);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = white;
        for (var i = 0; i < f.Particles.Length; i++)
        {
            var p = f.Particles[i];
            matrices[i] = Matrix4x4.Transpose(Matrix4x4.CreateScale(p.Size) * Matrix4x4.CreateTranslation(p.Position));
        }

        material.Maps[(int)MaterialMapIndex.Albedo].Color = f.Particles[0].Colour;
        fixed (Matrix4x4* t = matrices)
        {
            DrawMeshInstanced(cube, material, t, f.Particles.Length);
        }
    }

    /// <summary>An orthographic view from the light around every instance the frame draws, with a margin.</summary>
    private static (Matrix4x4 View, Matrix4x4 Projection) FitLight(RecordedFrames.Frame f)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var b in f.Batches)
        {
            foreach (var t in b.Transforms)
            {
                // Stored transposed for raylib: the translation is the last column.
                var p = new Vector3(t.M14, t.M24, t.M34);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }

        var centre = (min + max) / 2f;
        var radius = ((max - min).Length() / 2f) + 1.5f;
        var dir = f.LightDirection;
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var view = Raymath.MatrixLookAt(centre - (dir * radius * 2f), centre, up);
        var projection = Raymath.MatrixOrtho(-radius, radius, -radius, radius, 0.1f, radius * 4f);
        return (view, projection);
    }

    /// <summary>A patterned material's tile as a repeating texture with mipmaps, looked up bilinearly; none for a plain one.</summary>
    private static Texture2D LoadPattern(RecordedFrames.MaterialData m)
    {
        if (m.Pattern is null)
        {
            return default;
        }

        Texture2D tex;
        fixed (byte* data = m.Pattern)
        {
            tex = LoadTextureFromImage(new Image { Data = data, Width = m.PatternSize, Height = m.PatternSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }

        GenTextureMipmaps(ref tex);
        SetTextureFilter(tex, TextureFilter.Bilinear);
        SetTextureWrap(tex, TextureWrap.Repeat);
        return tex;
    }

    private static Mesh Upload(RecordedFrames.MeshData data)
    {
        var mesh = new Mesh
        {
            VertexCount = data.Positions.Length / 3,
            TriangleCount = data.Indices.Length / 3,
        };
        mesh.Vertices = (float*)MemAlloc((uint)(data.Positions.Length * sizeof(float)));
        mesh.Normals = (float*)MemAlloc((uint)(data.Normals.Length * sizeof(float)));
        mesh.TexCoords = (float*)MemAlloc((uint)(data.TexCoords.Length * sizeof(float)));
        data.TexCoords.AsSpan().CopyTo(new Span<float>(mesh.TexCoords, data.TexCoords.Length));
        mesh.Indices = (ushort*)MemAlloc((uint)(data.Indices.Length * sizeof(ushort)));
        data.Positions.AsSpan().CopyTo(new Span<float>(mesh.Vertices, data.Positions.Length));
        data.Normals.AsSpan().CopyTo(new Span<float>(mesh.Normals, data.Normals.Length));
        data.Indices.AsSpan().CopyTo(new Span<ushort>(mesh.Indices, data.Indices.Length));
        UploadMesh(ref mesh, false);
        return mesh;
    }
}
