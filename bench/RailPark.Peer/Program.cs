/*
 * Measures what a Raylib window costs: CPU and frame pacing under a replayed stream, CPU share at
 * rest, or time to the first frame. Main turns the arguments into one of those runs, and each run
 * calls Open before it touches anything that needs the graphics context. A replay uploads meshes,
 * patterns and shaders once, then per frame fits a light view, draws the shadow casters into a
 * depth texture, sorts the opaque batches and draws batches, particles and UI. The lit shader, its
 * material and two growing buffers are reused across frames, so a uniform or material map changed
 * by one step stays changed for the draws after it. CPU figures are differences between two
 * readings of CpuTime or ThreadCpuTime.
 */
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
/// one instanced draw per batch, the opaque ones nearest first, a depth pass from the light (512x512 compared
/// in the texture unit with linear filtering where OpenGL's texture parameters can be set, else 1024x1024
/// read with four fetches), a lit shader, the patterned materials' repeating tiles and the light's vignette
/// (the sparks plain), the UI drawn with Raylib's shapes and default font. It prints one line
/// <c>result cpu_ms=.. main_ms=.. median_ms=.. p99_ms=.. peak_mb=.. frames=.. shadow_map=..</c>: the process's CPU per
/// frame over the measured frames (after one pass through the stream) and the shadow map's size. <c>rest SECONDS</c> opens the same
/// window with Raylib's event waiting, draws once, and prints <c>result rest_cpu_pct=..</c> over the span;
/// <c>first</c> prints <c>result seconds=..</c>, the process's start to its first frame shown.
/// </summary>
public static unsafe class Program
{
    /// <summary>
    /// Width and Height also feed the vignette's reciprocals and the UI scale in Replay, so a new
    /// window size carries through to both.
    /// </summary>
    private const int Width = 540;
    private const int Height = 960;
    private const int Fps = 60;
    /// <summary>
    /// Side in texels of the map read with four separate fetches; its reciprocal becomes the
    /// shader's texel step.
    /// </summary>
    private const int FetchingShadowSize = 1024;
    private const int ComparingShadowSize = 512;
    /// <summary>
    /// Width of the coordinate space the recorded UI is laid out in. Replay scales by Width /
    /// CanvasWidth, 540 / 1080 = 0.5, so a rectangle at x = 200 lands at pixel 100.
    /// </summary>
    private const float CanvasWidth = 1080f;

    /// <summary>
    /// The exit code is the chosen run's own. Numbers are parsed with the invariant culture, so
    /// "2.5" means the same on any machine, and text that is no number throws. An unknown word or a
    /// wrong argument count falls through to Usage.
    /// </summary>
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

    /// <summary>
    /// Writes to standard error, which keeps standard output for the result line, and returns 2 to
    /// tell a bad call from a finished run.
    /// </summary>
    private static int Usage()
    {
        Console.Error.WriteLine("usage: RailPark.Peer replay STREAM SECONDS | rest SECONDS | first");
        return 2;
    }

    /// <summary>
    /// The log level and the config flags come before InitWindow because raylib reads them while it
    /// creates the window. Quieting the log also keeps raylib's start-up messages out of the output
    /// that carries the result.
    /// </summary>
    private static void Open()
    {
        SetTraceLogLevel(TraceLogLevel.Error);
        SetConfigFlags(ConfigFlags.VSyncHint);
        InitWindow(Width, Height, "RailPark peer");
        SetTargetFPS(Fps);
    }

    /// <summary>
    /// The clock is read after EndDrawing, which presents the frame, and before CloseWindow, so
    /// tearing the window down is not counted.
    /// </summary>
    private static int First()
    {
        Open();
        BeginDrawing();
        ClearBackground(Color.Black);
        EndDrawing();
        using var self = Process.GetCurrentProcess();
        // Process.StartTime is local time, hence DateTime.Now and not UtcNow.
        var s = (DateTime.Now - self.StartTime).TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"result seconds={s:0.####}"));
        CloseWindow();
        return 0;
    }

    /// <summary>
    /// Gives CPU time as a share of wall time across the process's threads: 0.05 s used over 10 s
    /// prints 0.5. Two busy threads could pass 100.
    /// </summary>
    private static int Rest(double seconds)
    {
        Open();
        EnableEventWaiting();
        BeginDrawing();
        ClearBackground(Color.DarkGreen);
        EndDrawing();
        // Both readings start after the first frame is drawn, so opening the window does not count
        // as rest.
        var start = CpuTime();
        var clock = Stopwatch.StartNew();

        // The window's thread sleeps in the window system until an event, and a resting window gets
        // none: a timer ends the measure.
        using var done = new Timer(_ =>
        {
            // Runs on a thread-pool thread while the main thread may still be blocked waiting for
            // an event. Environment.Exit therefore ends the process from here, and the output is
            // flushed first.
            var used = CpuTime() - start;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"result rest_cpu_pct={100.0 * used.TotalSeconds / clock.Elapsed.TotalSeconds:0.###}"));
            Console.Out.Flush();
            Environment.Exit(0);
        }, null, TimeSpan.FromSeconds(seconds), Timeout.InfiniteTimeSpan);
        // With event waiting on, PollInputEvents blocks until the window system delivers
        // something, so this loop does not spin. Closing the window before the timer fires leaves
        // through here with no result line.
        while (!WindowShouldClose())
        {
            PollInputEvents();
        }

        CloseWindow();
        return 0;
    }

    /// <summary>
    /// User plus kernel time of the process's threads so far. A new Process object per call gives a
    /// current reading, since a Process caches what it has read until it is refreshed.
    /// </summary>
    private static TimeSpan CpuTime()
    {
        using var p = Process.GetCurrentProcess();
        return p.TotalProcessorTime;
    }

    /// <summary>
    /// CPU time of the calling thread from Linux's procfs, so both readings of a difference have to
    /// be taken on the same thread.
    /// </summary>
    private static TimeSpan ThreadCpuTime()
    {
        var stat = File.ReadAllText("/proc/thread-self/stat");
        // The thread name sits in parentheses and may itself hold spaces or parentheses, so
        // splitting starts two characters past the last ')'. Index 0 is then the state, and
        // indexes 11 and 12 are the user and kernel ticks.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        // Converts at 100 ticks a second: 250 ticks give 2.5 s, and a single reading is no finer
        // than 10 ms.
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

    // The shadow lookup: where the map compares in the texture unit (HARDWARE_COMPARE) one lookup of a
    // comparing sampler with linear filtering, the bilinear comparison of four texels; otherwise four
    // fetches around the point, each compared here.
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
        #ifdef HARDWARE_COMPARE
        uniform sampler2DShadow shadowMap;
        #else
        uniform sampler2D shadowMap;
        uniform float texel;
        #endif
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
        #ifdef HARDWARE_COMPARE
                float s = 1.0 - texture(shadowMap, vec3(p.xy, p.z - 0.003));
        #else
                float s = 0.0;
                s += p.z - 0.003 > texture(shadowMap, p.xy + vec2(-texel, -texel)).r ? 0.25 : 0.0;
                s += p.z - 0.003 > texture(shadowMap, p.xy + vec2(texel, -texel)).r ? 0.25 : 0.0;
                s += p.z - 0.003 > texture(shadowMap, p.xy + vec2(-texel, texel)).r ? 0.25 : 0.0;
                s += p.z - 0.003 > texture(shadowMap, p.xy + vec2(texel, texel)).r ? 0.25 : 0.0;
        #endif
                lit = 1.0 - shadowStrength * s;
            }
            finalColor = vec4(base.rgb * (ambient + lightColor * diffuse * lit) * edge, base.a);
        }
        """;

    /// <summary>
    /// Places instances as the lit shader does, but mvp here comes from the light's view and
    /// projection, which Replay sets in rlgl before the depth pass.
    /// </summary>
    private const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The framebuffer has a depth attachment and no colour one, so the colour written here is not
    /// kept; the depth is stored by the rasteriser.
    /// </summary>
    private const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>
    /// Plays the whole stream once unmeasured, then measures seconds * 60 frames while looping over
    /// it. With 400 recorded frames and 10 seconds the loop runs 1000 times, and n from 400 to 999
    /// fills intervals 0 to 599.
    /// </summary>
    private static int Replay(string path, double seconds)
    {
        var stream = RecordedFrames.Read(path);
        // Uploads, shader loads and texture calls below need the OpenGL context this creates;
        // reading the stream does not, so it can come first.
        Open();
        var meshes = stream.Meshes.Select(Upload).ToArray();
        // Kept parallel to meshes: a batch's Mesh index picks the uploaded mesh and its bounding
        // sphere alike.
        var spheres = stream.Meshes.Select(Sphere).ToArray();
        var cube = GenMeshCube(1f, 1f, 1f);

        // Where the texture unit can compare depths, a half-size map read with one comparing lookup
        // gives the edge of four fetches of the full-size map.
        var texParameter = OpenGl.TexParameteri();
        // Decides the map size, the shader variant and the texture's compare mode together. They
        // must agree, because a sampler2DShadow lookup is defined just for a depth texture with
        // comparison switched on.
        var comparing = texParameter != null;
        var shadowSize = comparing ? ComparingShadowSize : FetchingShadowSize;
        // GLSL wants #version ahead of other statements, so the define is spliced in right after
        // it instead of being put at the front of the source.
        var lit = LoadShaderFromMemory(LitVertex, comparing ? LitFragment.Replace("#version 330", "#version 330\n#define HARDWARE_COMPARE", StringComparison.Ordinal) : LitFragment);
        // DrawMeshInstanced feeds the per-instance matrices to the attribute stored in the
        // MatrixModel slot. Without this the instance transforms would not reach the shader.
        lit.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(lit, "instanceTransform");
        // Raylib binds a material's map to the sampler stored in the matching slot, so the depth
        // texture put in the Brdf map below arrives as shadowMap. Change both ends together.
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
        // The texel uniform exists in the four-fetch variant alone. It is 1 / 1024 there, one
        // texel of the map, and fixed for the run, so it is set once.
        if (!comparing)
        {
            SetShaderValue(lit, GetShaderLocation(lit, "texel"), 1f / shadowSize, ShaderUniformDataType.Float);
        }

        // Parallel to stream.Materials. A plain material leaves a default texture here, which
        // DrawBatch does not use because it tests Pattern first.
        var patterns = stream.Materials.Select(LoadPattern).ToArray();

        var fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        // False asks for a texture and not a renderbuffer, since the lit shader has to sample the
        // result.
        var depth = Rlgl.LoadTextureDepth(shadowSize, shadowSize, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.DisableFramebuffer();
        if (comparing)
        {
            // glTexParameteri changes whichever texture is bound, so the depth map must be bound
            // around these calls.
            Rlgl.EnableTexture(depth);
            texParameter(OpenGl.Texture2D, OpenGl.CompareMode, OpenGl.CompareRefToTexture);
            // A lookup yields 1 where the fragment's depth is at most the stored one, meaning lit.
            // The shader takes one minus that as its shadow amount.
            texParameter(OpenGl.Texture2D, OpenGl.CompareFunc, OpenGl.LessOrEqual);
            texParameter(OpenGl.Texture2D, OpenGl.MinFilter, OpenGl.Linear);
            texParameter(OpenGl.Texture2D, OpenGl.MagFilter, OpenGl.Linear);
            Rlgl.DisableTexture();
        }

        var material = LoadMaterialDefault();
        material.Shader = lit;
        // Wraps the raw rlgl texture in the type a material map holds, so draws with this material
        // bind the depth map along with the albedo.
        material.Maps[(int)MaterialMapIndex.Brdf].Texture = new Texture2D { Id = depth, Width = shadowSize, Height = shadowSize, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };
        // Saved because DrawBatch overwrites the albedo map with pattern textures; plain batches
        // and particles put this one back so that the colour alone shows.
        var white = material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        // A second material, so the pass that writes the depth map does not also bind it for
        // reading.
        var depthMaterial = LoadMaterialDefault();
        depthMaterial.Shader = depthShader;

        var frames = stream.Frames;
        // Truncates: 2.51 seconds give 150 frames. It must come to at least 1, because the
        // percentiles at the end index into the sorted intervals.
        var measured = (int)(seconds * Fps);
        var intervals = new double[measured];
        // Starting sizes of buffers reused from frame to frame; DrawParticles and NearestFirst
        // replace them through ref when a frame needs more.
        var particleMatrices = new Matrix4x4[256];
        var drawOrder = new DrawKey[64];
        TimeSpan cpu = default, mainCpu = default;
        long last = 0;
        long peak = 0;
        var scale = Width / CanvasWidth;
        for (var n = 0; n < frames.Length + measured && !WindowShouldClose(); n++)
        {
            // The clocks start at the top of the first measured frame, so its interval covers that
            // frame's work. Later intervals run from one EndDrawing to the next.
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
                // Zero strength makes the shader skip the shadow lookup, so a frame without a
                // shadow pass does not sample what an earlier frame left in the map.
                var strength = 0f;
                var lightVp = Matrix4x4.Identity;
                if (f.HasLight && f.ShadowStrength > 0f)
                {
                    // A light frustum around what the frame shows.
                    var (view, projection) = FitLight(f);
                    // The lit shader projects with the same matrices the depth pass draws with; if
                    // the two differed, shadows would fall in the wrong place.
                    lightVp = Raymath.MatrixMultiply(view, projection);
                    // Flushes what raylib has queued before the target and the matrices change;
                    // otherwise it would be drawn into the depth map from the light's view.
                    Rlgl.DrawRenderBatchActive();
                    var savedProjection = Rlgl.GetMatrixProjection();
                    var savedModelView = Rlgl.GetMatrixModelview();
                    Rlgl.EnableFramebuffer(fbo);
                    // The viewport has to match the map, not the window, and the clear has to
                    // follow the binding so that it wipes the map's old depths.
                    Rlgl.Viewport(0, 0, shadowSize, shadowSize);
                    Rlgl.ClearScreenBuffers();
                    // DrawMeshInstanced builds mvp from rlgl's current projection and modelview,
                    // so setting these two aims the depth pass from the light.
                    Rlgl.SetMatrixProjection(projection);
                    Rlgl.SetMatrixModelView(view);
                    // OpenGL writes no depth while the depth test is off, so without this the map
                    // would stay as cleared.
                    Rlgl.EnableDepthTest();
                    foreach (var b in f.Batches)
                    {
                        // Casting goes by the material's own alpha, while the lit pass splits
                        // opaque from see-through by the batch's colour.
                        if (b.Cast && stream.Materials[b.Material].Colour.A == 255)
                        {
                            fixed (Matrix4x4* t = b.Transforms)
                            {
                                DrawMeshInstanced(meshes[b.Mesh], depthMaterial, t, b.Transforms.Length);
                            }
                        }
                    }

                    // Leaves the light's pass in order: flush while the map is still bound, then
                    // return to the window's framebuffer, viewport and matrices. BeginMode3D turns
                    // the depth test on again for the lit pass.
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
                // Reciprocals of the window size turn gl_FragCoord into 0 to 1 across the window:
                // pixel 270 of 540 gives 0.5, the centre, where the vignette has no effect.
                SetShaderValue(lit, locVignette, new Vector3(f.Vignette, 1f / Width, 1f / Height), ShaderUniformDataType.Vec3);
                // Comes before BeginMode3D, which builds the camera's projection from these
                // planes.
                Rlgl.SetClipPlanes(f.Near, f.Far);
                BeginMode3D(f.Camera);
                // Opaque batches nearest first, so the depth test turns away what lies behind them before
                // it is shaded; then the see-through ones in the recorded order, over them.
                var opaque = NearestFirst(f, spheres, ref drawOrder);
                // Remembers the strength last sent to the shader so that equal values are not sent
                // again. No strength is expected to be -1, so the frame's first batch sends its
                // own.
                var shadowing = -1f;
                for (var i = 0; i < opaque; i++)
                {
                    DrawBatch(f.Batches[drawOrder[i].Batch]);
                }

                // Takes the batches NearestFirst left out, by the complementary alpha test, so a
                // batch is drawn in one of the two loops and not in both.
                foreach (var b in f.Batches)
                {
                    if (b.Colour.A < 255)
                    {
                        DrawBatch(b);
                    }
                }

                // Sets the uniforms and albedo that vary by batch, then draws its instances in one
                // call. It captures strength, shadowing and the shared material, so it has to run
                // after the frame's shadow pass.
                void DrawBatch(RecordedFrames.Batch b)
                {
                    var m = stream.Materials[b.Material];
                    var s = b.Receive ? strength : 0f;
                    if (s != shadowing)
                    {
                        shadowing = s;
                        SetShaderValue(lit, locStrength, s, ShaderUniformDataType.Float);
                    }

                    SetShaderValue(lit, locUnlit, m.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
                    SetShaderValue(lit, locScale, m.PatternScale, ShaderUniformDataType.Float);
                    // A ref, so the assignments below change the material's own map and not a
                    // copy.
                    ref var albedo = ref material.Maps[(int)MaterialMapIndex.Albedo];
                    // A pattern's pixels carry the colour, so the tint is white and takes just its
                    // alpha from the batch; tinting with the batch colour would multiply the
                    // colour in twice.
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

                // Sparks are drawn plain, as the game draws them: no light and no vignette.
                SetShaderValue(lit, locVignette, Vector3.Zero, ShaderUniformDataType.Vec3);
                DrawParticles(f, cube, material, white, lit, locUnlit, ref particleMatrices);
                EndMode3D();
            }

            foreach (var r in f.Rects)
            {
                var rect = new Rectangle(r.X * scale, r.Y * scale, r.Width * scale, r.Height * scale);
                // Raylib wants roundness as a fraction of half the shorter side. A radius of 20 on
                // a 200 by 80 rectangle gives 40 / 80 = 0.5. The floor of 1 avoids dividing by
                // zero, and the clamp caps oversized radii at fully round.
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
                // Centres the text vertically in its box before scaling: y 100, height 60 and size
                // 40 give 110, drawn at pixel 55 with size 20.
                DrawText(t.Text, (int)(t.X * scale), (int)((t.Y + ((t.Height - t.Size) / 2f)) * scale), (int)(t.Size * scale), t.Colour);
            }

            // Presents the frame and waits out the 60 frames a second cap, so the intervals
            // include idle time and sit near 16.7 ms when the pace holds. The CPU figures show the
            // work itself.
            EndDrawing();
            if (n >= frames.Length)
            {
                var now = Stopwatch.GetTimestamp();
                intervals[n - frames.Length] = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
                last = now;
                // Samples memory once in 32 frames to keep the query's cost out of most intervals;
                // the peak is the largest sample, so a shorter spike can be missed.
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
        // Percentiles are picked by index from the sorted intervals: of 600, the median is entry
        // 300 and p99 entry 594. CPU totals are divided by the measured frame count.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"result cpu_ms={used.TotalMilliseconds / measured:0.###} main_ms={usedMain.TotalMilliseconds / measured:0.###} median_ms={sorted[measured / 2]:0.###} p99_ms={sorted[Math.Min(measured - 1, (int)(measured * 0.99))]:0.###} peak_mb={peak / 1048576.0:0.#} frames={measured} shadow_map={shadowSize}"));
        // Graphics objects are released while their context exists; CloseWindow destroys it.
        Rlgl.UnloadFramebuffer(fbo);
        Rlgl.UnloadTexture(depth);
        UnloadShader(lit);
        UnloadShader(depthShader);
        CloseWindow();
        return 0;
    }

    /// <summary>
    /// Draws a frame's particles as instances of the unit cube in one call. The lit shader and
    /// material are those of the batches, so their unlit flag and albedo stay changed afterwards;
    /// DrawBatch sets both before it draws.
    /// </summary>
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
            // System.Numerics keeps the translation in the last row and raylib's layout here wants
            // it in the last column, hence the transpose. Size 2 at (5, 0, 0) gives M11 = 2 and
            // M14 = 5.
            matrices[i] = Matrix4x4.Transpose(Matrix4x4.CreateScale(p.Size) * Matrix4x4.CreateTranslation(p.Position));
        }

        // One draw has one tint, so the first particle's colour stands for the whole frame's.
        material.Maps[(int)MaterialMapIndex.Albedo].Color = f.Particles[0].Colour;
        fixed (Matrix4x4* t = matrices)
        {
            // The count comes from the particles, not the buffer, which may be longer and hold
            // matrices from an earlier frame.
            DrawMeshInstanced(cube, material, t, f.Particles.Length);
        }
    }

    /// <summary>A batch's place in the opaque drawing order: the farthest any of its instances reaches along the view.</summary>
    private readonly record struct DrawKey(float Far, int Batch) : IComparable<DrawKey>
    {
        /// <summary>
        /// The batch index breaks ties because Span.Sort is not stable; without it equal distances
        /// could come out in any order.
        /// </summary>
        public int CompareTo(DrawKey other) => Far != other.Far ? Far.CompareTo(other.Far) : Batch.CompareTo(other.Batch);
    }

    /// <summary>
    /// Fills <paramref name="order"/> with the frame's opaque batches, nearest first by the far side of
    /// the spheres round their instances along the camera's view (ties in the recorded order); returns how many.
    /// </summary>
    private static int NearestFirst(RecordedFrames.Frame f, Vector4[] spheres, ref DrawKey[] order)
    {
        // Growing to twice the need spares later, slightly larger frames another allocation.
        // Entries past the returned count are stale.
        if (order.Length < f.Batches.Length)
        {
            order = new DrawKey[f.Batches.Length * 2];
        }

        var eye = f.Camera.Position;
        // Unit length makes the dot product below a distance in world units, comparable with the
        // sphere's radius.
        var forward = Vector3.Normalize(f.Camera.Target - eye);
        var count = 0;
        for (var i = 0; i < f.Batches.Length; i++)
        {
            var b = f.Batches[i];
            if (b.Colour.A < 255)
            {
                continue;
            }

            var sphere = spheres[b.Mesh];
            var local = new Vector3(sphere.X, sphere.Y, sphere.Z);
            // A batch with no instances keeps this value and so sorts to the front.
            var far = float.MinValue;
            foreach (var t in b.Transforms)
            {
                // Transposed for raylib: the axes are the columns and the translation the last one.
                var centre = new Vector3(
                    (t.M11 * local.X) + (t.M12 * local.Y) + (t.M13 * local.Z) + t.M14,
                    (t.M21 * local.X) + (t.M22 * local.Y) + (t.M23 * local.Z) + t.M24,
                    (t.M31 * local.X) + (t.M32 * local.Y) + (t.M33 * local.Z) + t.M34);
                // The largest squared axis length, so the radius grows by the strongest scale:
                // axes of 2, 1 and 1 give 4, and the root doubles the radius. Comparing squares
                // leaves one square root per instance.
                var stretch = MathF.Max(
                    new Vector3(t.M11, t.M21, t.M31).LengthSquared(),
                    MathF.Max(new Vector3(t.M12, t.M22, t.M32).LengthSquared(), new Vector3(t.M13, t.M23, t.M33).LengthSquared()));
                far = MathF.Max(far, Vector3.Dot(centre - eye, forward) + (sphere.W * MathF.Sqrt(stretch)));
            }

            order[count++] = new DrawKey(far, i);
        }

        order.AsSpan(0, count).Sort();
        return count;
    }

    /// <summary>A sphere round a mesh's vertices in its own space: the centre of their box and the farthest vertex from it.</summary>
    private static Vector4 Sphere(RecordedFrames.MeshData m)
    {
        // Positions are packed as x, y, z; the loop bound ignores an incomplete triple at the end.
        // With no vertices the two extremes cancel to a centre of zero with radius 0.
        var p = m.Positions;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i + 2 < p.Length; i += 3)
        {
            var v = new Vector3(p[i], p[i + 1], p[i + 2]);
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        var centre = (min + max) / 2f;
        var r2 = 0f;
        for (var i = 0; i + 2 < p.Length; i += 3)
        {
            // Measured from the box's centre, so the sphere encloses the vertices but need not be
            // the smallest. A unit cube about the origin gives the root of 0.75, about 0.866.
            r2 = MathF.Max(r2, Vector3.DistanceSquared(new Vector3(p[i], p[i + 1], p[i + 2]), centre));
        }

        return new Vector4(centre, MathF.Sqrt(r2));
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
        // The box spans instance origins and not their geometry, so the added 1.5 has to cover how
        // far meshes reach beyond them. Origins (0, 0, 0) and (6, 0, 8) give 10 / 2 + 1.5 = 6.5.
        var radius = ((max - min).Length() / 2f) + 1.5f;
        var dir = f.LightDirection;
        // A look-at matrix breaks down when up is parallel to the view, so a nearly vertical light
        // uses Z.
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        // The light direction points away from the light, so the eye steps back against it by two
        // radii. For a unit direction and radius 6.5 it stands 13 away, and the sphere fills
        // depths 6.5 to 19.5, inside the planes at 0.1 and 26.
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
        // Pinned just for the upload, which copies the pixels to the graphics card. The Image
        // borrows managed memory, so it must not go to raylib's UnloadImage. Four bytes a pixel: a
        // 64 by 64 tile needs 16384.
        fixed (byte* data = m.Pattern)
        {
            tex = LoadTextureFromImage(new Image { Data = data, Width = m.PatternSize, Height = m.PatternSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }

        // Comes before the filter call because it updates the texture's mipmap count, which
        // SetTextureFilter reads to choose a minifying filter that uses the mipmaps.
        GenTextureMipmaps(ref tex);
        SetTextureFilter(tex, TextureFilter.Bilinear);
        // The vertex shader multiplies the coordinates by patternScale, which can take them past
        // 1; repeating turns that into more tiles.
        SetTextureWrap(tex, TextureWrap.Repeat);
        return tex;
    }

    /// <summary>
    /// Copies a recorded mesh into raylib's layout and uploads it. Positions hold three floats a
    /// vertex and indices three a triangle, so 36 floats make 12 vertices.
    /// </summary>
    private static Mesh Upload(RecordedFrames.MeshData data)
    {
        var mesh = new Mesh
        {
            VertexCount = data.Positions.Length / 3,
            TriangleCount = data.Indices.Length / 3,
        };
        // Raylib's own allocator is used because the mesh takes over these arrays and raylib's
        // unloading frees them with the matching call. Sizes are in bytes.
        mesh.Vertices = (float*)MemAlloc((uint)(data.Positions.Length * sizeof(float)));
        mesh.Normals = (float*)MemAlloc((uint)(data.Normals.Length * sizeof(float)));
        mesh.TexCoords = (float*)MemAlloc((uint)(data.TexCoords.Length * sizeof(float)));
        data.TexCoords.AsSpan().CopyTo(new Span<float>(mesh.TexCoords, data.TexCoords.Length));
        // Indices are 16-bit, so a mesh can address vertices 0 to 65535.
        mesh.Indices = (ushort*)MemAlloc((uint)(data.Indices.Length * sizeof(ushort)));
        data.Positions.AsSpan().CopyTo(new Span<float>(mesh.Vertices, data.Positions.Length));
        data.Normals.AsSpan().CopyTo(new Span<float>(mesh.Normals, data.Normals.Length));
        data.Indices.AsSpan().CopyTo(new Span<ushort>(mesh.Indices, data.Indices.Length));
        // Must follow the copies, since it sends the arrays to the graphics card as they stand.
        // False marks the buffers as static: the vertices do not change after this.
        UploadMesh(ref mesh, false);
        return mesh;
    }
}
