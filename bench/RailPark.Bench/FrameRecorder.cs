using System.Numerics;
using RailPark.Engine;
using RailPark.Engine.Core;
using RailPark.Engine.Raylib;
using RailPark.Engine.Rendering;
using RailPark.Engine.UI;
using Raylib_cs;
using EngineMesh = RailPark.Engine.Rendering.Mesh;
using Material = RailPark.Engine.Rendering.Material;

namespace RailPark.Bench;

/// <summary>
/// Records what a game frame draws, for the window benchmark's independent peer (bench/RailPark.Peer):
/// <see cref="Record"/> copies, frame by frame, what a context shows (camera, light, each mesh and
/// material with its world matrices, world sprites, particles and the UI's draw commands) into plain
/// arrays, and <see cref="Save"/> writes them as a stream that needs nothing of this repository to read.
/// </summary>
public sealed class FrameRecorder
{
    private readonly List<MeshGeometry> meshes = [];
    private readonly List<Material> materials = [];
    private readonly List<Sprite> sprites = [];
    private readonly List<Frame> frames = [];

    public int FrameCount => frames.Count;

    /// <summary>Copies what the context's main camera shows now as one more frame to replay.</summary>
    public void Record(EngineContext context)
    {
        var meshIndex = new Dictionary<EngineMesh, int>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < recordedMeshes.Count; i++)
        {
            meshIndex[recordedMeshes[i]] = i;
        }

        var frame = new Frame();
        var rendering = context.Rendering;
        var camera = rendering.MainCamera;
        if (camera is null)
        {
            frames.Add(frame);
            return;
        }

        frame.HasCamera = true;
        frame.Camera = RaylibCamera.From(camera);
        frame.Near = camera.NearClip;
        frame.Far = camera.FarClip;
        frame.ViewProjection = camera.ViewMatrix * camera.ProjectionMatrix;
        frame.Background = camera.BackgroundColor;
        if (rendering.Light is { } light && Shown(light.GameObject))
        {
            var c = light.Color;
            var k = light.Intensity;
            var dir = light.Direction;
            frame.Light = new LightState(
                dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : -Vector3.UnitY,
                new Vector3(c.R * k, c.G * k, c.B * k),
                new Vector3(light.Ambient.R, light.Ambient.G, light.Ambient.B),
                light.Vignette,
                light.Shadows ? Math.Clamp(light.ShadowStrength, 0f, 1f) : 0f);
        }

        var groups = new Dictionary<(int, int, bool, bool), List<Matrix4x4>>();
        foreach (var r in rendering.Meshes)
        {
            if (r.Mesh is not { } mesh || r.Material is not { } mat || !Shown(r.GameObject) || mat.Color.A <= 0f)
            {
                continue;
            }

            if (!meshIndex.TryGetValue(mesh, out var mi))
            {
                var geometry = MeshGeometry.Build(mesh);
                if (geometry.TriangleCount == 0)
                {
                    continue;
                }

                mi = recordedMeshes.Count;
                recordedMeshes.Add(mesh);
                meshes.Add(geometry);
                meshIndex[mesh] = mi;
            }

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

            list.Add(Matrix4x4.Transpose(r.Transform.LocalToWorld));
        }

        foreach (var ((mi, ma, cast, receive), list) in groups)
        {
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

            var life = MathF.Max(b.Lifetime, 1e-4f);
            foreach (var p in b.Particles)
            {
                frame.Particles.Add((p.Position, b.Size * Math.Clamp(1f - (p.Age / life), 0f, 1f), b.Color));
            }
        }

        frame.Ui = context.Ui.BuildDrawList().Commands.ToArray();
        frames.Add(frame);
    }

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
        using var w = new BinaryWriter(file);
        w.Write("RPFRAMES"u8);
        w.Write(3);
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
                w.Write(MathF.Max(m.PatternScale, 1e-3f));
                w.Write(PatternImage.Size);
                w.Write(PatternImage.Generate(m.Pattern, m.Color, m.PatternColor));
            }
        }

        w.Write(frames.Count);
        foreach (var f in frames)
        {
            w.Write(f.HasCamera);
            Write(w, f.Camera.Position);
            Write(w, f.Camera.Target);
            Write(w, f.Camera.Up);
            w.Write(f.Camera.FovY);
            w.Write(f.Camera.Projection == CameraProjection.Orthographic);
            w.Write(f.Near);
            w.Write(f.Far);
            Write(w, f.Background);
            w.Write(f.Light is not null);
            if (f.Light is { } light)
            {
                Write(w, light.Direction);
                Write(w, light.Color);
                Write(w, light.Ambient);
                w.Write(light.ShadowStrength);
                w.Write(light.Vignette);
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

    private readonly record struct LightState(Vector3 Direction, Vector3 Color, Vector3 Ambient, float Vignette, float ShadowStrength);

    private sealed record RecordedBatch(int Mesh, int Material, bool Cast, bool Receive, RailPark.Engine.Rendering.Color Colour, Matrix4x4[] Transforms);

    private readonly record struct RecordedSprite(int Sprite, Vector3 TopLeft, Vector3 TopRight, Vector3 BottomLeft, Vector3 BottomRight, RailPark.Engine.Rendering.Color Colour);

    private sealed class Frame
    {
        public bool HasCamera;
        public Camera3D Camera;
        public float Near;
        public float Far;
        public Matrix4x4 ViewProjection;
        public RailPark.Engine.Rendering.Color Background;
        public LightState? Light;
        public List<RecordedBatch> Batches { get; } = [];
        public List<RecordedSprite> Sprites { get; } = [];
        public List<(Vector3 Position, float Size, RailPark.Engine.Rendering.Color Colour)> Particles { get; } = [];
        public UiDrawCommand[] Ui = [];
    }
}
