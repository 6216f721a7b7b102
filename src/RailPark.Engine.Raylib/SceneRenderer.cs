using System.Numerics;
using RailPark.Engine.Core;
using RailPark.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineColor = RailPark.Engine.Rendering.Color;
using EngineMesh = RailPark.Engine.Rendering.Mesh;
using Material = RailPark.Engine.Rendering.Material;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace RailPark.Engine.Raylib;

/// <summary>
/// The 3D pass: every visible mesh renderer, world sprite and particle of a context, seen through its
/// main camera, into the current render target.
/// <para>
/// Software rendering pays per draw call, so renderers are grouped by (mesh, material) and each group is
/// one instanced call of the lit shader; opaque groups first, then see-through ones. Sprites and
/// particles go through Raylib's batch (one call per sprite texture, one for all particles). Meshes,
/// pattern textures and sprite textures are made once per engine object and kept while it is drawn; a
/// resource not drawn for <see cref="EvictAfterFrames"/> frames is released (levels build new meshes on
/// every load). A steady frame allocates nothing.
/// </para>
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>A cached resource unused for this many frames is released.</summary>
    public const int EvictAfterFrames = 300;

    private readonly Dictionary<EngineMesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Material, PatternTexture> patterns = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Sprite, SpriteTexture> sprites = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(EngineMesh, Material, bool, bool), Batch> batches = new(256);
    private readonly List<Batch> frameBatches = [];
    private readonly List<Batch> opaqueOrder = [];
    private readonly List<StaticEntry> staticNow = [];
    private readonly List<StaticEntry> staticBaked = [];
    private readonly List<Batch> staticBatches = [];
    // Room for a sweep's worth of evictions from the start: the first sweep that finds something (the
    // last level's table, a while after a load) then grows nothing mid-play.
    private readonly List<object> evict = new(16);
    private readonly List<(EngineMesh, Material, bool, bool)> evictBatches = new(16);

    // Spare batches, topped up in the frame that first shows a scene (a load's frame) and joined by those
    // of evicted meshes: a pairing of mesh and material drawn for the first time in play (a hole's light
    // as its train parks) takes one instead of allocating.
    private const int SpareBatches = 16;
    private readonly Stack<Batch> spareBatches = new(4 * SpareBatches);
    private object? sparesScene;
    private readonly LitShader shader;
    private LitShader receiving;
    private RlMaterial material;
    private RlMaterial receivingMaterial;
    private readonly uint whiteTexture;
    private ShadowMap? shadowMap;
    private bool shadowsUnavailable;
    private int frame;
    private Matrix4x4 saved2DProjection;
    private Matrix4x4 saved2DModelView;

    /// <summary>
    /// Makes and uses once, thrown away, the collections a renderer is made of and its first frame uses, so
    /// their code is compiled before the first renderer needs it (see <see cref="FirstFrameWarmup"/>).
    /// </summary>
    internal static void WarmCollections()
    {
        var batches = new Dictionary<(EngineMesh, Material, bool, bool), Batch>(256);
        _ = batches.TryGetValue(default, out _);
        var statics = new List<StaticEntry> { default };
        statics.Clear();
        _ = statics.Count;
        _ = new List<(EngineMesh, Material, bool, bool)>(16).Count;
    }

    public SceneRenderer()
    {
        shader = new LitShader(receivesShadows: false);
        receiving = new LitShader(receivesShadows: true);
        material = LoadMaterialDefault();
        material.Shader = shader.Shader;
        receivingMaterial = LoadMaterialDefault();
        receivingMaterial.Shader = receiving.Shader;
        whiteTexture = material.Maps[(int)MaterialMapIndex.Albedo].Texture.Id;

        // The first texture let go of in a run is a table's, a while into play: its native call is bound
        // here instead, where binding it (which allocates) does no harm.
        var image = GenImageColor(1, 1, new RlColor(255, 255, 255, 255));
        UnloadTexture(LoadTextureFromImage(image));
        UnloadImage(image);
    }

    /// <summary>Whether the last frame drew a shadow pass.</summary>
    public bool LastFrameShadowed { get; private set; }

    /// <summary>Instanced mesh calls of the last frame (one per mesh and material in view).</summary>
    public int LastMeshCalls { get; private set; }

    public int CachedMeshes => meshes.Count;

    public int CachedPatterns => patterns.Count;

    public int CachedSprites => sprites.Count;

    /// <summary>Merged meshes the static renderers in view are drawn with (one per material, more past the vertex limit).</summary>
    public int StaticMeshes => staticBatches.Count;

    /// <summary>Times the static renderers were merged again because one of them appeared, went, moved or changed.</summary>
    public int StaticRebuilds { get; private set; }

    /// <summary>Draws the context's scene through its main camera into the current target, whose viewport is given.</summary>
    public void Draw(EngineContext context, Camera camera, TargetViewport viewport)
    {
        frame++;
        if (!ReferenceEquals(context.Scenes.ActiveScene, sparesScene))
        {
            sparesScene = context.Scenes.ActiveScene;
            while (spareBatches.Count < SpareBatches)
            {
                spareBatches.Push(new Batch());
            }
        }

        var rendering = context.Rendering;
        CollectBatches(rendering.Meshes);
        OrderOpaque(camera);
        var light = rendering.Light is { } l && Visible(l) ? l : null;
        SetLight(light, viewport);
        LastFrameShadowed = light is { Shadows: true, ShadowStrength: > 0f } && DrawShadowPass(camera, light, viewport);
        Begin3D(camera);
        DrawBatches(translucent: false);
        DrawBatches(translucent: true);
        DrawSprites(rendering.Sprites);
        DrawParticles(rendering.ParticleBursts);
        End3D();
        if (frame % 60 == 0)
        {
            EvictUnused();
        }
    }

    private static bool Visible(Component c)
    {
        var o = c.GameObject;
        return o.ActiveInHierarchy && !o.PendingDestroy && !o.IsDestroyed;
    }

    private void CollectBatches(IReadOnlyList<MeshRenderer> renderers)
    {
        for (var i = 0; i < frameBatches.Count; i++)
        {
            frameBatches[i].Count = 0;
        }

        frameBatches.Clear();
        staticNow.Clear();
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh is not { } mesh || r.Material is not { } mat || !Visible(r))
            {
                continue;
            }

            if (r.Static)
            {
                staticNow.Add(new StaticEntry(mesh, mat, r.CastShadows, r.ReceiveShadows, r.Transform.LocalToWorld));
                continue;
            }

            var key = (mesh, mat, r.CastShadows, r.ReceiveShadows);
            if (!batches.TryGetValue(key, out var batch))
            {
                batch = spareBatches.TryPop(out var spare) ? spare : new Batch();
                batch.Use(GetMesh(mesh), mat, r.CastShadows, r.ReceiveShadows);
                batches.Add(key, batch);
            }

            if (batch.Mesh.Empty)
            {
                batch.Mesh.LastUsed = batch.LastUsed = frame;
                continue;
            }

            if (batch.Count == 0)
            {
                frameBatches.Add(batch);
                batch.LastUsed = frame;
                batch.Mesh.LastUsed = frame;
            }

            // Raylib reads its matrices column by column from the struct's fields: the transpose of the
            // row-vector System.Numerics world matrix.
            var world = r.Transform.LocalToWorld;
            batch.Add(Matrix4x4.Transpose(world));
            batch.Extend(world);
        }

        if (!SameStatic())
        {
            BakeStatic();
        }

        for (var i = 0; i < staticBatches.Count; i++)
        {
            var b = staticBatches[i];
            b.Add(Matrix4x4.Identity);
            b.Extend(Matrix4x4.Identity);
            frameBatches.Add(b);
        }
    }

    private bool SameStatic()
    {
        if (staticNow.Count != staticBaked.Count)
        {
            return false;
        }

        for (var i = 0; i < staticNow.Count; i++)
        {
            if (!staticNow[i].Equals(staticBaked[i]))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Merges the static renderers in view, in world space, into one mesh per material and shadow
    /// flags (split where a mesh would pass the vertex limit). Runs when the set of them changes: once
    /// per level in play.
    /// </summary>
    private void BakeStatic()
    {
        StaticRebuilds++;
        ReleaseStatic();
        staticBaked.AddRange(staticNow);
        var groups = new Dictionary<(Material, bool, bool), List<MeshGeometry>>();
        var order = new List<(Material, bool, bool)>();
        var built = new Dictionary<EngineMesh, MeshGeometry>(ReferenceEqualityComparer.Instance);
        foreach (var e in staticNow)
        {
            if (!built.TryGetValue(e.Mesh, out var source))
            {
                source = MeshGeometry.Build(e.Mesh);
                built.Add(e.Mesh, source);
            }

            if (source.TriangleCount == 0)
            {
                continue;
            }

            var key = (e.Material, e.Cast, e.Receive);
            if (!groups.TryGetValue(key, out var chunks))
            {
                groups.Add(key, chunks = [new MeshGeometry()]);
                order.Add(key);
            }

            if (!chunks[^1].TryAppend(source, e.World))
            {
                var next = new MeshGeometry();
                if (next.TryAppend(source, e.World))
                {
                    chunks.Add(next);
                }
            }
        }

        foreach (var key in order)
        {
            foreach (var chunk in groups[key])
            {
                if (chunk.TriangleCount > 0)
                {
                    staticBatches.Add(new Batch(new GpuMesh(Upload(chunk), empty: false, Bounds.Of(chunk)), key.Item1, key.Item2, key.Item3));
                }
            }
        }
    }

    private void ReleaseStatic()
    {
        foreach (var b in staticBatches)
        {
            Release(b.Mesh);
        }

        staticBatches.Clear();
        staticBaked.Clear();
    }

    /// <summary>
    /// The camera's view and projection, on the canvas's own 9:16 aspect whatever the target's exact
    /// pixel size (Raylib's own 3D mode would take the aspect of the whole window).
    /// </summary>
    private void Begin3D(Camera camera)
    {
        Rlgl.DrawRenderBatchActive();
        saved2DProjection = Rlgl.GetMatrixProjection();
        saved2DModelView = Rlgl.GetMatrixModelview();
        var rc = RaylibCamera.From(camera);
        var aspect = Camera.Aspect;
        var projection = camera.Orthographic
            ? Raymath.MatrixOrtho(-camera.OrthographicSize * aspect, camera.OrthographicSize * aspect, -camera.OrthographicSize, camera.OrthographicSize, camera.NearClip, camera.FarClip)
            : Raymath.MatrixPerspective(camera.FieldOfView * MathF.PI / 180f, aspect, camera.NearClip, camera.FarClip);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(Raymath.MatrixLookAt(rc.Position, rc.Target, rc.Up));
        Rlgl.EnableDepthTest();
    }

    private void End3D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(saved2DProjection);
        Rlgl.SetMatrixModelView(saved2DModelView);
        Rlgl.DisableDepthTest();
    }

    private void SetLight(DirectionalLight? light, TargetViewport viewport)
    {
        if (light is not null)
        {
            var dir = LightDirection(light);
            var c = light.Color;
            var k = light.Intensity;
            var colour = new Vector3(c.R * k, c.G * k, c.B * k);
            var ambient = new Vector3(light.Ambient.R, light.Ambient.G, light.Ambient.B);
            shader.SetLight(dir, colour, ambient);
            receiving.SetLight(dir, colour, ambient);
            shader.SetVignette(light.Vignette, viewport);
            receiving.SetVignette(light.Vignette, viewport);
        }
        else
        {
            // No light in the scene: a soft light from above and behind the viewer.
            var dir = Vector3.Normalize(new Vector3(0.3f, -1f, -0.5f));
            shader.SetLight(dir, new Vector3(0.75f), new Vector3(0.4f));
            shader.SetVignette(0f, viewport);
        }
    }

    private static Vector3 LightDirection(DirectionalLight light)
    {
        var dir = light.Direction;
        return dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : -Vector3.UnitY;
    }

    /// <summary>Draws the opaque casters into the light's depth map; false when there is nothing to shadow.</summary>
    private bool DrawShadowPass(Camera camera, DirectionalLight light, TargetViewport viewport)
    {
        var casters = false;
        var receivers = false;
        for (var i = 0; i < frameBatches.Count; i++)
        {
            var b = frameBatches[i];
            casters |= b.CastShadows && b.Material.Color.A >= 0.999f;
            receivers |= b.ReceiveShadows && !b.Material.Unlit;
        }

        if (!casters || !receivers || shadowsUnavailable)
        {
            return false;
        }

        if (shadowMap is null)
        {
            try
            {
                shadowMap = new ShadowMap();
            }
            catch (InvalidOperationException)
            {
                // An OpenGL without depth textures: the scene is drawn unshadowed.
                shadowsUnavailable = true;
                return false;
            }

            receivingMaterial.Maps[(int)MaterialMapIndex.Brdf].Texture = shadowMap.Depth;
            if (shadowMap.Compares)
            {
                // The map compares as it is sampled: the receivers read it through a comparing sampler.
                receiving.Dispose();
                receiving = new LitShader(receivesShadows: true, comparingMap: true);
                receivingMaterial.Shader = receiving.Shader;
                SetLight(light, viewport);
            }
        }

        var map = shadowMap;
        map.Fit(camera.ViewMatrix * camera.ProjectionMatrix, camera.FarClip, LightDirection(light), out var view, out var projection);
        map.Begin(view, projection, out var fbo);
        var depthMaterial = map.Material;
        for (var i = 0; i < frameBatches.Count; i++)
        {
            var b = frameBatches[i];
            if (!b.CastShadows || b.Material.Color.A < 0.999f)
            {
                continue;
            }

            fixed (Matrix4x4* transforms = b.Transforms)
            {
                DrawMeshInstanced(b.Mesh.Mesh, depthMaterial, transforms, b.Count);
            }
        }

        map.End(fbo, viewport);

        // One lookup cell (the spacing of the four texels compared) along the normal, and a cell's worth
        // of depth, keep faces clear of their own shadow under the lookup.
        var cell = map.Compares ? map.TexelWorld : 2f * map.TexelWorld;
        receiving.SetShadow(map.ViewProjection, Math.Clamp(light.ShadowStrength, 0f, 1f), map.Size, cell, cell / map.DepthRange);
        return true;
    }

    /// <summary>
    /// Puts the opaque batches in the order they are drawn: by the far side of what each covers, as the
    /// camera sees it, nearest first, so the depth test turns away the hidden parts of the large
    /// surfaces behind (the board, the floor, the backdrop) before they are shaded. Ties keep the order
    /// the renderers came in.
    /// </summary>
    private void OrderOpaque(Camera camera)
    {
        var eye = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        opaqueOrder.Clear();
        for (var i = 0; i < frameBatches.Count; i++)
        {
            var b = frameBatches[i];
            var a = b.Material.Color.A;
            if (a < 0.999f || a <= 0f)
            {
                continue;
            }

            b.Order = i;
            b.Far = b.FarDepth(eye, forward);

            // Insertion: the batches come in much the same order every frame.
            var j = opaqueOrder.Count;
            opaqueOrder.Add(b);
            while (j > 0 && Before(b, opaqueOrder[j - 1]))
            {
                opaqueOrder[j] = opaqueOrder[j - 1];
                j--;
            }

            opaqueOrder[j] = b;
        }
    }

    private static bool Before(Batch a, Batch b) => a.Far < b.Far || (a.Far == b.Far && a.Order < b.Order);

    private void DrawBatches(bool translucent)
    {
        var calls = translucent ? LastMeshCalls : 0;
        var list = translucent ? frameBatches : opaqueOrder;
        for (var i = 0; i < list.Count; i++)
        {
            var b = list[i];
            var mat = b.Material;
            var color = mat.Color;
            if ((color.A < 0.999f) != translucent || color.A <= 0f)
            {
                continue;
            }

            var shadowed = LastFrameShadowed && b.ReceiveShadows && !mat.Unlit;
            var s = shadowed ? receiving : shader;
            ref var target = ref shadowed ? ref receivingMaterial : ref material;
            ref var map = ref target.Maps[(int)MaterialMapIndex.Albedo];
            if (mat.Pattern != TexturePattern.None)
            {
                map.Texture = GetPattern(mat);
                map.Color = new RlColor((byte)255, (byte)255, (byte)255, color.A8);
                s.SetSurface(mat.Unlit, MathF.Max(mat.PatternScale, 1e-3f));
            }
            else
            {
                map.Texture = new Texture2D { Id = whiteTexture, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                map.Color = ToRaylib(color);
                s.SetSurface(mat.Unlit, 1f);
            }

            fixed (Matrix4x4* transforms = b.Transforms)
            {
                DrawMeshInstanced(b.Mesh.Mesh, target, transforms, b.Count);
            }

            calls++;
        }

        LastMeshCalls = calls;
    }

    private void DrawSprites(IReadOnlyList<SpriteRenderer> renderers)
    {
        for (var i = 0; i < renderers.Count; i++)
        {
            var s = renderers[i];
            if (s.Sprite is not { } sprite || !Visible(s) || s.Color.A <= 0f)
            {
                continue;
            }

            var tex = GetSprite(sprite);
            var m = s.Transform.LocalToWorld;
            var hx = s.Size.X / 2f;
            var hy = s.Size.Y / 2f;
            var tl = Vector3.Transform(new Vector3(-hx, hy, 0f), m);
            var tr = Vector3.Transform(new Vector3(hx, hy, 0f), m);
            var bl = Vector3.Transform(new Vector3(-hx, -hy, 0f), m);
            var br = Vector3.Transform(new Vector3(hx, -hy, 0f), m);
            DrawQuad(tex, tl, tr, bl, br, s.Color);
        }
    }

    /// <summary>A textured quad seen from both sides, through Raylib's batch.</summary>
    internal static void DrawQuad(uint tex, Vector3 tl, Vector3 tr, Vector3 bl, Vector3 br, EngineColor c)
    {
        Rlgl.SetTexture(tex);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);

        // Both windings, so the quad shows from either side while back faces stay culled.
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
        Rlgl.TexCoord2f(0f, 1f);
        Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        Rlgl.TexCoord2f(1f, 1f);
        Rlgl.Vertex3f(br.X, br.Y, br.Z);
        Rlgl.TexCoord2f(1f, 0f);
        Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);

        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
        Rlgl.TexCoord2f(1f, 0f);
        Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
        Rlgl.TexCoord2f(1f, 1f);
        Rlgl.Vertex3f(br.X, br.Y, br.Z);
        Rlgl.TexCoord2f(0f, 1f);
        Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void DrawParticles(IReadOnlyList<ParticleBurst> bursts)
    {
        for (var i = 0; i < bursts.Count; i++)
        {
            var b = bursts[i];
            if (!b.IsPlaying || !Visible(b))
            {
                continue;
            }

            var c = b.Color;
            var life = MathF.Max(b.Lifetime, 1e-4f);
            var size = b.Size;
            var colour = ToRaylib(c);
            foreach (var p in b.Particles)
            {
                // Sparks shrink away rather than fade: blended cubes turn muddy over a coloured table.
                var s = size * Math.Clamp(1f - (p.Age / life), 0f, 1f);
                DrawCube(p.Position, s, s, s, colour);
            }
        }
    }

    private GpuMesh GetMesh(EngineMesh mesh)
    {
        if (!meshes.TryGetValue(mesh, out var gpu))
        {
            var geometry = MeshGeometry.Build(mesh);
            gpu = geometry.TriangleCount == 0 ? new GpuMesh(default, empty: true, default) : new GpuMesh(Upload(geometry), empty: false, Bounds.Of(geometry));
            meshes.Add(mesh, gpu);
        }

        return gpu;
    }

    internal static RlMesh Upload(MeshGeometry g)
    {
        var n = g.VertexCount;
        var mesh = new RlMesh
        {
            VertexCount = n,
            TriangleCount = g.TriangleCount,
            Vertices = (float*)MemAlloc((uint)(n * 3 * sizeof(float))),
            Normals = (float*)MemAlloc((uint)(n * 3 * sizeof(float))),
            TexCoords = (float*)MemAlloc((uint)(n * 2 * sizeof(float))),
            Indices = (ushort*)MemAlloc((uint)(g.Indices.Count * sizeof(ushort))),
        };
        for (var i = 0; i < n; i++)
        {
            var p = g.Positions[i];
            var nr = g.Normals[i];
            var uv = g.TexCoords[i];
            mesh.Vertices[(3 * i) + 0] = p.X;
            mesh.Vertices[(3 * i) + 1] = p.Y;
            mesh.Vertices[(3 * i) + 2] = p.Z;
            mesh.Normals[(3 * i) + 0] = nr.X;
            mesh.Normals[(3 * i) + 1] = nr.Y;
            mesh.Normals[(3 * i) + 2] = nr.Z;
            mesh.TexCoords[(2 * i) + 0] = uv.X;
            mesh.TexCoords[(2 * i) + 1] = uv.Y;
        }

        for (var i = 0; i < g.Indices.Count; i++)
        {
            mesh.Indices[i] = g.Indices[i];
        }

        UploadMesh(ref mesh, false);
        return mesh;
    }

    private Texture2D GetPattern(Material mat)
    {
        if (!patterns.TryGetValue(mat, out var p))
        {
            var tex = LoadPattern(mat);
            p = new PatternTexture(tex, mat.Color);
            patterns.Add(mat, p);
        }
        else if (p.BakedColor != mat.Color)
        {
            // The material's colour is baked into its pattern; a new colour makes the tile again.
            UnloadTexture(p.Texture);
            p.Texture = LoadPattern(mat);
            p.BakedColor = mat.Color;
        }

        p.LastUsed = frame;
        return p.Texture;
    }

    /// <summary>
    /// A material's pattern tile with its mipmaps, repeating, looked up bilinearly in the nearest mip
    /// level: the pattern does not shimmer where the table is seen at a slant, at about half the
    /// sampling work of trilinear filtering.
    /// </summary>
    internal static Texture2D LoadPattern(Material mat)
    {
        var rgba = PatternImage.Generate(mat.Pattern, mat.Color, mat.PatternColor);
        var chain = MipChain.Build(rgba, PatternImage.Size, PatternImage.Size, out var levels);
        Texture2D tex;
        fixed (byte* data = chain)
        {
            tex = LoadTextureFromImage(new Image { Data = data, Width = PatternImage.Size, Height = PatternImage.Size, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 });
        }

        SetTextureFilter(tex, TextureFilter.Bilinear);
        SetTextureWrap(tex, TextureWrap.Repeat);
        return tex;
    }

    private uint GetSprite(Sprite sprite)
    {
        if (!sprites.TryGetValue(sprite, out var s))
        {
            var img = sprite.Image;
            Texture2D tex;
            fixed (byte* data = img.Rgba)
            {
                tex = LoadTextureFromImage(new Image { Data = data, Width = img.Width, Height = img.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
            }

            SetTextureFilter(tex, TextureFilter.Bilinear);
            s = new SpriteTexture(tex);
            sprites.Add(sprite, s);
        }

        s.LastUsed = frame;
        return s.Texture.Id;
    }

    private void EvictUnused()
    {
        var before = frame - EvictAfterFrames;
        // Batch keys are value tuples: a list of their own type holds them without boxing.
        evictBatches.Clear();
        foreach (var (key, b) in batches)
        {
            if (b.LastUsed < before)
            {
                evictBatches.Add(key);
            }
        }
        foreach (var key in evictBatches)
        {
            if (batches.Remove(key, out var b) && spareBatches.Count < 4 * SpareBatches)
            {
                b.Use(null!, null!, false, false);
                spareBatches.Push(b);
            }
        }

        evictBatches.Clear();

        Sweep(meshes, before, ReleaseMesh);
        Sweep(patterns, before, ReleasePattern);
        Sweep(sprites, before, ReleaseSprite);
    }

    private void Sweep<TKey, TValue>(Dictionary<TKey, TValue> cache, int before, Action<TValue> release)
        where TKey : notnull
        where TValue : Cached
    {
        evict.Clear();
        foreach (var (key, value) in cache)
        {
            if (value.LastUsed < before)
            {
                evict.Add(key);
            }
        }

        foreach (var key in evict)
        {
            var k = (TKey)key;
            release(cache[k]);
            cache.Remove(k);
        }
    }

    // Made with the class, not at the first sweep that finds something, which is mid-play.
    private static readonly Action<GpuMesh> ReleaseMesh = Release;
    private static readonly Action<PatternTexture> ReleasePattern = static p => UnloadTexture(p.Texture);
    private static readonly Action<SpriteTexture> ReleaseSprite = static s => UnloadTexture(s.Texture);

    private static void Release(GpuMesh m)
    {
        if (!m.Empty)
        {
            UnloadMesh(m.Mesh);
        }
    }

    private static RlColor ToRaylib(EngineColor c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        foreach (var m in meshes.Values)
        {
            Release(m);
        }

        foreach (var p in patterns.Values)
        {
            UnloadTexture(p.Texture);
        }

        foreach (var s in sprites.Values)
        {
            UnloadTexture(s.Texture);
        }

        ReleaseStatic();
        meshes.Clear();
        patterns.Clear();
        sprites.Clear();
        batches.Clear();

        // The default materials' maps are Raylib's; the shaders are ours and unloaded with them.
        MemFree(material.Maps);
        MemFree(receivingMaterial.Maps);
        shader.Dispose();
        receiving.Dispose();
        shadowMap?.Dispose();
    }

    /// <summary>A static renderer as it was merged: what it drew, where, with which shadow flags.</summary>
    private readonly record struct StaticEntry(EngineMesh Mesh, Material Material, bool Cast, bool Receive, Matrix4x4 World)
    {
        public bool Equals(StaticEntry other) =>
            ReferenceEquals(Mesh, other.Mesh) && ReferenceEquals(Material, other.Material) && Cast == other.Cast && Receive == other.Receive && World == other.World;

        public override int GetHashCode() => HashCode.Combine(Mesh, Material, World);
    }

    private abstract class Cached
    {
        public int LastUsed { get; set; }
    }

    /// <summary>A sphere round a mesh's vertices, in its own space.</summary>
    private readonly record struct Bounds(Vector3 Centre, float Radius)
    {
        public static Bounds Of(MeshGeometry g)
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            var positions = g.Positions;
            for (var i = 0; i < positions.Count; i++)
            {
                min = Vector3.Min(min, positions[i]);
                max = Vector3.Max(max, positions[i]);
            }

            var centre = (min + max) / 2f;
            var r2 = 0f;
            for (var i = 0; i < positions.Count; i++)
            {
                r2 = MathF.Max(r2, Vector3.DistanceSquared(positions[i], centre));
            }

            return new Bounds(centre, MathF.Sqrt(r2));
        }
    }

    private sealed class GpuMesh(RlMesh mesh, bool empty, Bounds bounds) : Cached
    {
        public RlMesh Mesh { get; } = mesh;

        public Bounds Bounds { get; } = bounds;

        /// <summary>Nothing to draw (a ribbon that stays in one place); nothing was uploaded.</summary>
        public bool Empty { get; } = empty;
    }

    private sealed class PatternTexture(Texture2D texture, EngineColor baked) : Cached
    {
        public Texture2D Texture { get; set; } = texture;

        public EngineColor BakedColor { get; set; } = baked;
    }

    private sealed class SpriteTexture(Texture2D texture) : Cached
    {
        public Texture2D Texture { get; } = texture;
    }

    private sealed class Batch
    {
        public Batch()
        {
        }

        public Batch(GpuMesh mesh, Material material, bool castShadows, bool receiveShadows) => Use(mesh, material, castShadows, receiveShadows);

        public GpuMesh Mesh { get; private set; } = null!;

        public Material Material { get; private set; } = null!;

        public bool CastShadows { get; private set; }

        public bool ReceiveShadows { get; private set; }

        public Matrix4x4[] Transforms { get; private set; } = new Matrix4x4[4];

        /// <summary>Takes on a pairing of mesh and material, keeping its transform buffer.</summary>
        public void Use(GpuMesh mesh, Material material, bool castShadows, bool receiveShadows)
        {
            Mesh = mesh;
            Material = material;
            CastShadows = castShadows;
            ReceiveShadows = receiveShadows;
            Count = 0;
            LastUsed = 0;
        }

        public int Count { get; set; }

        public int LastUsed { get; set; }

        /// <summary>Where the batch stood among the frame's batches, and the far side of what it covers, for the drawing order.</summary>
        public int Order { get; set; }

        public float Far { get; set; }

        // The spheres round this frame's instances, in world space, one after another.
        private Vector4[] spheres = new Vector4[4];

        /// <summary>Notes where an instance just added lies (its world matrix, System.Numerics layout).</summary>
        public void Extend(Matrix4x4 world)
        {
            if (Count > spheres.Length)
            {
                var bigger = new Vector4[Transforms.Length];
                Array.Copy(spheres, bigger, Count - 1);
                spheres = bigger;
            }

            var b = Mesh.Bounds;
            var centre = Vector3.Transform(b.Centre, world);
            var sx = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
            var sy = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
            var sz = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
            spheres[Count - 1] = new Vector4(centre, b.Radius * MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz))));
        }

        /// <summary>The greatest distance along the view direction that any of the frame's instances reaches.</summary>
        public float FarDepth(Vector3 eye, Vector3 forward)
        {
            var far = float.MinValue;
            for (var i = 0; i < Count; i++)
            {
                var s = spheres[i];
                far = MathF.Max(far, Vector3.Dot(new Vector3(s.X, s.Y, s.Z) - eye, forward) + s.W);
            }

            return far;
        }

        public void Add(Matrix4x4 m)
        {
            if (Count == Transforms.Length)
            {
                var bigger = new Matrix4x4[Transforms.Length * 2];
                Array.Copy(Transforms, bigger, Count);
                Transforms = bigger;
            }

            Transforms[Count++] = m;
        }
    }
}
