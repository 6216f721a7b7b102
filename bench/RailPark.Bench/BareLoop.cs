/*
 * Captures rendered game frames as plain data, then either replays them in a bare raylib window or
 * writes them to a binary stream. Record appends one frame per call and adds newly met meshes,
 * materials and sprites to shared lists, which the frames refer to by index. Run uploads those
 * lists to the GPU in the same index order, and DrawScene uses the indices to pick mesh, texture
 * and shader. Save walks the same lists and frames without needing a window. Recording comes
 * first: EndRecording empties the list that new mesh indices are taken from, so it belongs after
 * the last Record.
 */
using System.Numerics;
using RailPark.Engine;
using RailPark.Engine.Core;
using RailPark.Engine.Raylib;
using RailPark.Engine.Rendering;
using RailPark.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineMesh = RailPark.Engine.Rendering.Mesh;
using Material = RailPark.Engine.Rendering.Material;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace RailPark.Bench;

/// <summary>
/// The window benchmark's yardstick: a plain Raylib-cs loop that draws what a game frame drew, with no
/// engine running. <see cref="Record"/> copies, frame by frame, what a context shows (camera, light,
/// each mesh and material with its world matrices, world sprites, particles and the UI's draw commands)
/// into plain arrays; <see cref="Run"/> then opens a window and replays them straight into the back
/// buffer: the same meshes (one instanced call per mesh and material), the same shadow pass and
/// shaders, the same sprites and texts, at the same size.
/// </summary>
public sealed unsafe class BareLoop
{
    /// <summary>
    /// Position in this list is the mesh number stored in batches, so entries may only be appended;
    /// Run's GPU mesh array follows the same order.
    /// </summary>
    private readonly List<MeshGeometry> meshes = [];
    /// <summary>
    /// Unlit and the pattern settings are read from these entries when Save or Run goes over them,
    /// while the colour is also recorded per batch and frame.
    /// </summary>
    private readonly List<Material> materials = [];
    private readonly List<Sprite> sprites = [];
    private readonly List<Frame> frames = [];

    public int FrameCount => frames.Count;

    /// <summary>Copies what the context's main camera shows now as one more frame to replay.</summary>
    public void Record(EngineContext context)
    {
        // Rebuilt on each call from recordedMeshes, so a mesh keeps its number across frames.
        // Meshes are matched by reference, so two separate instances with equal content get
        // separate numbers.
        var meshIndex = new Dictionary<EngineMesh, int>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < recordedMeshes.Count; i++)
        {
            meshIndex[recordedMeshes[i]] = i;
        }

        var frame = new Frame();
        var rendering = context.Rendering;
        var camera = rendering.MainCamera;
        // Without a camera an empty frame is still added, which keeps the frame count in step with
        // the calls. Its UI list stays empty too, so Run shows plain black for it.
        if (camera is null)
        {
            frames.Add(frame);
            return;
        }

        frame.HasCamera = true;
        frame.Camera = RaylibCamera.From(camera);
        frame.Near = camera.NearClip;
        frame.Far = camera.FarClip;
        // System.Numerics multiplies row vectors from the left, so view comes before projection.
        frame.ViewProjection = camera.ViewMatrix * camera.ProjectionMatrix;
        frame.Background = camera.BackgroundColor;
        if (rendering.Light is { } light && Shown(light.GameObject))
        {
            var c = light.Color;
            var k = light.Intensity;
            var dir = light.Direction;
            // The direction is normalised, or points straight down when its length is about 1e-6
            // or less, since a zero vector cannot be normalised. The colour already includes the
            // intensity: a red of 0.8 at intensity 1.5 is stored as 1.2. A strength of 0 stands
            // for no shadows and makes DrawScene skip the shadow pass.
            frame.Light = new LightState(
                dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : -Vector3.UnitY,
                new Vector3(c.R * k, c.G * k, c.B * k),
                new Vector3(light.Ambient.R, light.Ambient.G, light.Ambient.B),
                light.Vignette,
                light.Shadows ? Math.Clamp(light.ShadowStrength, 0f, 1f) : 0f);
        }

        // One list of matrices per mesh, material and pair of shadow flags, because each group
        // becomes a single instanced call. Three renderers sharing a mesh and material, one of
        // them not casting shadows, give two groups with two matrices and one.
        var groups = new Dictionary<(int, int, bool, bool), List<Matrix4x4>>();
        foreach (var r in rendering.Meshes)
        {
            if (r.Mesh is not { } mesh || r.Material is not { } mat || !Shown(r.GameObject) || mat.Color.A <= 0f)
            {
                continue;
            }

            // Geometry is built when a mesh is first met and reused in later frames, so a mesh
            // changed in between still replays in its first shape.
            if (!meshIndex.TryGetValue(mesh, out var mi))
            {
                var geometry = MeshGeometry.Build(mesh);
                // An empty mesh gets no number, so both mesh lists stay aligned and no batch can
                // point at it.
                if (geometry.TriangleCount == 0)
                {
                    continue;
                }

                // The number is read before both lists grow by one. It is right only while
                // recordedMeshes and meshes have equal length.
                mi = recordedMeshes.Count;
                recordedMeshes.Add(mesh);
                meshes.Add(geometry);
                meshIndex[mesh] = mi;
            }

            // IndexOf compares with the type's default equality, unlike the reference match used
            // for meshes.
            var ma = materials.IndexOf(mat);
            if (ma < 0)
            {
                ma = materials.Count;
                materials.Add(mat);
            }

            var key = (mi, ma, r.CastShadows, r.ReceiveShadows);
            if (!groups.TryGetValue(key, out var list))
            {
                groups[key] = list = [];
            }

            // The engine keeps translation in the fourth row; transposing moves it to the fourth
            // column, the layout raylib's instanced draw expects. Save transposes again to undo
            // this.
            list.Add(Matrix4x4.Transpose(r.Transform.LocalToWorld));
        }

        foreach (var ((mi, ma, cast, receive), list) in groups)
        {
            // The colour is stored with the frame, so a material that fades during recording fades
            // in the replay as well.
            var colour = materials[ma].Color;
            frame.Batches.Add(new RecordedBatch(mi, ma, cast, receive, colour, [.. list]));
        }

        foreach (var s in rendering.Sprites)
        {
            if (s.Sprite is not { } sprite || !Shown(s.GameObject) || s.Color.A <= 0f)
            {
                continue;
            }

            var si = sprites.IndexOf(sprite);
            if (si < 0)
            {
                si = sprites.Count;
                sprites.Add(sprite);
            }

            // Corners are taken to world space here, so the replay needs no transform. A size of 2
            // by 1 gives local corners at x = ±1 and y = ±0.5 before the matrix is applied.
            var m = s.Transform.LocalToWorld;
            var hx = s.Size.X / 2f;
            var hy = s.Size.Y / 2f;
            frame.Sprites.Add(new RecordedSprite(
                si,
                Vector3.Transform(new Vector3(-hx, hy, 0f), m),
                Vector3.Transform(new Vector3(hx, hy, 0f), m),
                Vector3.Transform(new Vector3(-hx, -hy, 0f), m),
                Vector3.Transform(new Vector3(hx, -hy, 0f), m),
                s.Color));
        }

        foreach (var b in rendering.ParticleBursts)
        {
            if (!b.IsPlaying || !Shown(b.GameObject))
            {
                continue;
            }

            // The floor keeps a zero lifetime from causing a division by zero below.
            var life = MathF.Max(b.Lifetime, 1e-4f);
            foreach (var p in b.Particles)
            {
                // Particles shrink linearly with age. With size 0.4, lifetime 2 and age 0.5 the
                // factor is 1 - 0.25 = 0.75, which gives 0.3; past its lifetime a particle is
                // clamped to size 0.
                frame.Particles.Add((p.Position, b.Size * Math.Clamp(1f - (p.Age / life), 0f, 1f), b.Color));
            }
        }

        // The commands are copied into an array of the frame's own, so the frame does not depend
        // on the draw list afterwards.
        frame.Ui = context.Ui.BuildDrawList().Commands.ToArray();
        frames.Add(frame);
    }

    /// <summary>
    /// Entry i is the engine mesh that meshes[i] was built from. It serves only to recognise meshes
    /// during recording; replaying and saving do not use it.
    /// </summary>
    private readonly List<EngineMesh> recordedMeshes = [];

    private static bool Shown(GameObject o) => o.ActiveInHierarchy && !o.IsDestroyed;

    /// <summary>
    /// Writes the recorded frames as a plain stream that a program knowing nothing of the engine can
    /// replay (see bench/RailPark.Peer): little-endian, "RPFRAMES" and a version, then the meshes
    /// (positions, normals, texture coordinates, 16-bit indices), the materials (colour, unlit, and a
    /// patterned one's tile in RGBA and its repeat) and each frame: the camera
    /// (position, target, up, field of view or height, projection, near, far), the background, the light
    /// (direction, colour, ambient, shadow strength), the instanced batches (mesh, material, shadow flags,
    /// row-major world matrices), the particles and the UI's rectangles and texts in canvas pixels.
    /// Whatever the renderer draws from the engine's data is in it, so a new look is in the next recording.
    /// </summary>
    public void Save(string path)
    {
        using var file = File.Create(path);
        // Declared after the file, so it is disposed first and flushes its data while the stream
        // is still open.
        using var w = new BinaryWriter(file);
        // The UTF-8 literal is written as eight raw bytes with no length prefix, unlike a string.
        // Nothing after it is tagged either, so a reader depends on the exact order and width of
        // the writes below.
        w.Write("RPFRAMES"u8);
        w.Write(2);
        w.Write(meshes.Count);
        foreach (var m in meshes)
        {
            w.Write(m.VertexCount);
            for (var i = 0; i < m.VertexCount; i++)
            {
                Write(w, m.Positions[i]);
                Write(w, m.Normals[i]);
                w.Write(m.TexCoords[i].X);
                w.Write(m.TexCoords[i].Y);
            }

            w.Write(m.Indices.Count);
            foreach (var index in m.Indices)
            {
                w.Write(index);
            }
        }

        w.Write(materials.Count);
        foreach (var m in materials)
        {
            Write(w, m.Color);
            w.Write(m.Unlit);

            // A patterned material: its repeating tile as the renderer makes it, and how often it repeats.
            var patterned = m.Pattern != TexturePattern.None;
            w.Write(patterned);
            if (patterned)
            {
                // The same floor as in DrawScene, so a zero or negative scale yields the same
                // repeat in the stream as on screen.
                w.Write(MathF.Max(m.PatternScale, 1e-3f));
                w.Write(PatternImage.Size);
                // No byte count goes with the tile; the reader has to work it out from the size
                // written just before, at four bytes per pixel.
                w.Write(PatternImage.Generate(m.Pattern, m.Color, m.PatternColor));
            }
        }

        w.Write(frames.Count);
        foreach (var f in frames)
        {
            // The camera and background fields follow even when this is false, holding default
            // values, so that part of a frame has a fixed length.
            w.Write(f.HasCamera);
            Write(w, f.Camera.Position);
            Write(w, f.Camera.Target);
            Write(w, f.Camera.Up);
            w.Write(f.Camera.FovY);
            w.Write(f.Camera.Projection == CameraProjection.Orthographic);
            w.Write(f.Near);
            w.Write(f.Far);
            Write(w, f.Background);
            // This flag tells the reader whether the light block follows; without a light the
            // batch count comes next.
            w.Write(f.Light is not null);
            if (f.Light is { } light)
            {
                Write(w, light.Direction);
                Write(w, light.Color);
                Write(w, light.Ambient);
                w.Write(light.ShadowStrength);
            }

            w.Write(f.Batches.Count);
            foreach (var b in f.Batches)
            {
                w.Write(b.Mesh);
                w.Write(b.Material);
                w.Write(b.Cast);
                w.Write(b.Receive);
                Write(w, b.Colour);
                w.Write(b.Transforms.Length);
                foreach (var t in b.Transforms)
                {
                    // Stored transposed for raylib; written back in the engine's row-vector order.
                    var m = Matrix4x4.Transpose(t);
                    for (var r = 0; r < 4; r++)
                    {
                        for (var c = 0; c < 4; c++)
                        {
                            w.Write(m[r, c]);
                        }
                    }
                }
            }

            w.Write(f.Particles.Count);
            foreach (var (position, size, colour) in f.Particles)
            {
                Write(w, position);
                w.Write(size);
                Write(w, colour);
            }

            // All three kinds are reduced to bounds, corner radius and colour. Shapes and texts go
            // into separate lists, so order is kept within each list but not between them.
            var shapes = f.Ui.Where(c => c.Kind is UiDrawKind.Rect or UiDrawKind.Sprite or UiDrawKind.RadialFill).ToArray();
            w.Write(shapes.Length);
            foreach (var c in shapes)
            {
                var b = c.Bounds;
                w.Write(b.X);
                w.Write(b.Y);
                w.Write(b.Width);
                w.Write(b.Height);
                w.Write(c.CornerRadius);
                Write(w, c.Color);
            }

            // Empty texts are dropped before the count is written, so the count matches what
            // follows and Text cannot be null in the loop.
            var texts = f.Ui.Where(c => c.Kind == UiDrawKind.Text && !string.IsNullOrEmpty(c.Text)).ToArray();
            w.Write(texts.Length);
            foreach (var c in texts)
            {
                var b = c.Bounds;
                w.Write(b.X);
                w.Write(b.Y);
                w.Write(b.Width);
                w.Write(b.Height);
                w.Write(c.FontSize);
                Write(w, c.Color);
                // BinaryWriter puts the byte length before the string as a 7-bit encoded integer,
                // then the UTF-8 bytes.
                w.Write(c.Text!);
            }
        }
    }

    private static void Write(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
    }

    private static void Write(BinaryWriter w, RailPark.Engine.Rendering.Color c)
    {
        w.Write(c.R);
        w.Write(c.G);
        w.Write(c.B);
        w.Write(c.A);
    }

    /// <summary>Drops the references to the engine's own objects once recording is done.</summary>
    public void EndRecording() => recordedMeshes.Clear();

    /// <summary>
    /// Opens a window of this size capped at <paramref name="fps"/> and replays the recorded frames in a
    /// loop, first <paramref name="warmupFrames"/> unmeasured, then <paramref name="measuredFrames"/>
    /// measured; <paramref name="sample"/> is called after every measured frame with its index. A
    /// <paramref name="screenshot"/> path saves the first measured frame.
    /// </summary>
    public void Run(int width, int height, int fps, int warmupFrames, int measuredFrames, Action<int> sample, string? screenshot = null)
    {
        // The replay loop takes n modulo the frame count, which would divide by zero on an empty
        // recording.
        if (frames.Count == 0)
        {
            throw new InvalidOperationException("Nothing was recorded to replay.");
        }

        SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads configuration flags when the window is created, so this has to precede
        // InitWindow. The uploads and shaders below in turn need the graphics context that
        // InitWindow creates.
        SetConfigFlags(ConfigFlags.VSyncHint);
        InitWindow(width, height, "RailPark bare loop");
        SetTargetFPS(fps);
        var gpuMeshes = new RlMesh[meshes.Count];
        for (var i = 0; i < meshes.Count; i++)
        {
            gpuMeshes[i] = SceneRenderer.Upload(meshes[i]);
        }

        // Parallel to materials. Unpatterned entries keep a default texture that DrawScene does
        // not read, because it tests the same Pattern value.
        var patterns = new Texture2D[materials.Count];
        for (var i = 0; i < materials.Count; i++)
        {
            var m = materials[i];
            if (m.Pattern == TexturePattern.None)
            {
                continue;
            }

            patterns[i] = SceneRenderer.LoadPattern(m);
        }

        var spriteTextures = new uint[sprites.Count];
        for (var i = 0; i < sprites.Count; i++)
        {
            var img = sprites[i].Image;
            // The pixels stay in managed memory and are pinned only while raylib uploads them. The
            // image struct merely borrows the pointer, so it must not be passed to UnloadImage.
            fixed (byte* data = img.Rgba)
            {
                var tex = LoadTextureFromImage(new RlImage { Data = data, Width = img.Width, Height = img.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
                SetTextureFilter(tex, TextureFilter.Bilinear);
                spriteTextures[i] = tex.Id;
            }
        }

        var plain = new LitShader(receivesShadows: false);
        var receiving = new LitShader(receivesShadows: true);
        var plainMaterial = LoadMaterialDefault();
        plainMaterial.Shader = plain.Shader;
        var receivingMaterial = LoadMaterialDefault();
        receivingMaterial.Shader = receiving.Shader;
        // Kept before any draw replaces the albedo map: this is raylib's default white texture,
        // which lets unpatterned batches show their pure tint.
        var white = plainMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture;
        var shadow = new ShadowMap();
        // Placing the depth texture in a material map makes raylib bind it with each draw that
        // uses the receiving material.
        receivingMaterial.Maps[(int)MaterialMapIndex.Brdf].Texture = shadow.Depth;
        var ui = new UiRenderer();
        // Shared static state, set from the window width for the UI painting and put back to 1 at
        // the end.
        CanvasTarget.Scale = width / Letterbox.CanvasWidth;

        // Frames wrap around. With 100 recorded, 60 warmup and 120 measured, n = 60 shows frame 60
        // and reports sample 0, and n = 179 shows frame 79 and reports sample 119. Closing the
        // window ends the loop early, so fewer samples may arrive.
        for (var n = 0; n < warmupFrames + measuredFrames && !WindowShouldClose(); n++)
        {
            var f = frames[n % frames.Count];
            BeginDrawing();
            ClearBackground(f.HasCamera ? new RlColor(f.Background.R8, f.Background.G8, f.Background.B8, (byte)255) : new RlColor(0, 0, 0, 255));
            if (f.HasCamera)
            {
                DrawScene(f, gpuMeshes, patterns, spriteTextures, plain, receiving, ref plainMaterial, ref receivingMaterial, white, shadow, width, height);
            }

            ui.PaintCommands(f.Ui);
            if (screenshot is not null && n == warmupFrames)
            {
                // Raylib batches 2D drawing, so queued UI must be flushed before the pixels are
                // read. The capture also has to come before EndDrawing swaps the buffers.
                Rlgl.DrawRenderBatchActive();
                var image = LoadImageFromScreen();
                ExportImage(image, screenshot);
                UnloadImage(image);
            }

            EndDrawing();
            // Sampled after EndDrawing, so a measured frame includes the buffer swap and the wait
            // for the frame cap.
            if (n >= warmupFrames)
            {
                sample(n - warmupFrames);
            }
        }

        ui.Dispose();
        shadow.Dispose();
        // Only the map arrays are freed. UnloadMaterial would also release the shader and the
        // shadow depth texture, which the LitShader and ShadowMap objects own and dispose
        // themselves.
        MemFree(plainMaterial.Maps);
        MemFree(receivingMaterial.Maps);
        plain.Dispose();
        receiving.Dispose();
        foreach (var m in gpuMeshes)
        {
            UnloadMesh(m);
        }

        // Closing the window destroys the graphics context, so the GPU objects above are released
        // first.
        CloseWindow();
        CanvasTarget.Scale = 1f;
    }

    private void DrawScene(Frame f, RlMesh[] gpuMeshes, Texture2D[] patterns, uint[] spriteTextures, LitShader plain, LitShader receiving,
        ref RlMaterial plainMaterial, ref RlMaterial receivingMaterial, Texture2D white, ShadowMap shadow, int width, int height)
    {
        var shadowed = false;
        if (f.Light is { } light)
        {
            plain.SetLight(light.Direction, light.Color, light.Ambient);
            receiving.SetLight(light.Direction, light.Color, light.Ambient);
            var viewport = new TargetViewport(0, 0, width, height);
            plain.SetVignette(light.Vignette, viewport);
            receiving.SetVignette(light.Vignette, viewport);
            // The shadow map must be filled before the main pass samples it, and outside
            // BeginMode3D, since it draws from the light's view. Begin hands out the fbo value
            // that End takes back.
            if (light.ShadowStrength > 0f)
            {
                shadow.Fit(f.ViewProjection, f.Far, light.Direction, out var view, out var projection);
                shadow.Begin(view, projection, out var fbo);
                foreach (var b in f.Batches)
                {
                    // See-through batches cast no shadow; the 0.999 limit is the one that
                    // separates the two passes below.
                    if (b.Cast && b.Colour.A >= 0.999f)
                    {
                        fixed (Matrix4x4* t = b.Transforms)
                        {
                            DrawMeshInstanced(gpuMeshes[b.Mesh], shadow.Material, t, b.Transforms.Length);
                        }
                    }
                }

                shadow.End(fbo, viewport);
                // The last two arguments are two shadow texels in world units and the same length
                // as a fraction of the depth range. A texel of 0.05 and a range of 100 give 0.1
                // and 0.001.
                receiving.SetShadow(shadow.ViewProjection, light.ShadowStrength, shadow.Size, 2f * shadow.TexelWorld, 2f * shadow.TexelWorld / shadow.DepthRange);
                shadowed = true;
            }
        }

        // BeginMode3D builds its projection from the current clip planes, so they have to be set
        // first.
        Rlgl.SetClipPlanes(f.Near, f.Far);
        BeginMode3D(f.Camera);
        // Opaque batches are drawn in pass 0 and see-through ones in pass 1, so that blending
        // happens over finished opaque surfaces. Within a pass the recorded order stands.
        for (var pass = 0; pass < 2; pass++)
        {
            foreach (var b in f.Batches)
            {
                var mat = materials[b.Material];
                // Skips a batch that belongs to the other pass. Alpha 1 gives false != false in
                // pass 0 and is drawn, then false != true in pass 1 and is skipped; alpha 0.5 goes
                // the other way round.
                if ((b.Colour.A < 0.999f) != (pass == 1))
                {
                    continue;
                }

                var useReceiving = shadowed && b.Receive && !mat.Unlit;
                var shader = useReceiving ? receiving : plain;
                // Both materials are shared by many batches, so texture, tint and surface settings
                // are written again for each one; anything left out would carry over from the
                // previous batch.
                ref var target = ref useReceiving ? ref receivingMaterial : ref plainMaterial;
                ref var map = ref target.Maps[(int)MaterialMapIndex.Albedo];
                if (mat.Pattern != TexturePattern.None)
                {
                    map.Texture = patterns[b.Material];
                    // The tile already contains the material's colours, so the tint is white to
                    // avoid multiplying them in twice. Only the alpha follows the recorded frame.
                    map.Color = new RlColor((byte)255, (byte)255, (byte)255, b.Colour.A8);
                    shader.SetSurface(mat.Unlit, MathF.Max(mat.PatternScale, 1e-3f));
                }
                else
                {
                    map.Texture = white;
                    map.Color = new RlColor(b.Colour.R8, b.Colour.G8, b.Colour.B8, b.Colour.A8);
                    shader.SetSurface(mat.Unlit, 1f);
                }

                fixed (Matrix4x4* t = b.Transforms)
                {
                    DrawMeshInstanced(gpuMeshes[b.Mesh], target, t, b.Transforms.Length);
                }
            }
        }

        // Sprites and particles come after both mesh passes but still inside 3D mode, since their
        // positions are in world space.
        foreach (var s in f.Sprites)
        {
            SceneRenderer.DrawQuad(spriteTextures[s.Sprite], s.TopLeft, s.TopRight, s.BottomLeft, s.BottomRight, s.Colour);
        }

        foreach (var (position, size, colour) in f.Particles)
        {
            DrawCube(position, size, size, size, new RlColor(colour.R8, colour.G8, colour.B8, colour.A8));
        }

        EndMode3D();
    }

    private readonly record struct LightState(Vector3 Direction, Vector3 Color, Vector3 Ambient, float Vignette, float ShadowStrength);

    /// <summary>
    /// Mesh and Material are positions in the outer lists, and Transforms holds matrices already
    /// transposed for raylib.
    /// </summary>
    private sealed record RecordedBatch(int Mesh, int Material, bool Cast, bool Receive, RailPark.Engine.Rendering.Color Colour, Matrix4x4[] Transforms);

    private readonly record struct RecordedSprite(int Sprite, Vector3 TopLeft, Vector3 TopRight, Vector3 BottomLeft, Vector3 BottomRight, RailPark.Engine.Rendering.Color Colour);

    /// <summary>
    /// One recorded picture. Its defaults describe a frame without a camera: nothing to draw, no
    /// light and an empty UI.
    /// </summary>
    private sealed class Frame
    {
        public bool HasCamera;
        public Camera3D Camera;
        public float Near;
        public float Far;
        /// <summary>
        /// Used only to fit the shadow map to what the camera sees; the main pass works from Camera
        /// and the clip distances.
        /// </summary>
        public Matrix4x4 ViewProjection;
        public RailPark.Engine.Rendering.Color Background;
        public LightState? Light;
        public List<RecordedBatch> Batches { get; } = [];
        public List<RecordedSprite> Sprites { get; } = [];
        public List<(Vector3 Position, float Size, RailPark.Engine.Rendering.Color Colour)> Particles { get; } = [];
        public UiDrawCommand[] Ui = [];
    }
}
