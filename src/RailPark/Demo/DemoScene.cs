/*
 * Builds a complete scene in code, with no asset files: Definition pairs the scene's name with
 * Build, and Build creates the objects, mostly through Add. Heights are measured from the table's
 * top at y = 0, so an object rests on it when its centre sits at half its height. What moves
 * afterwards is left to two behaviours that Build attaches, Spin on some blocks and ClickSparks on
 * the spark emitter. They share no state, and each reads the input by itself in Update.
 */
using System.Numerics;
using RailPark.Engine.Core;
using RailPark.Engine.Input;
using RailPark.Engine.Rendering;
using RailPark.Engine.Scenes;
using RailPark.Engine.Timing;

namespace RailPark.Demo;

/// <summary>
/// A small table top that the window opens on while the game's own scenes are not in place: a wooden
/// table, coloured blocks and posts, a track ribbon, a few other shapes, a light and a camera looking
/// down at an angle. A click throws a burst of sparks from the spot under the pointer; Space stops and
/// starts the spinning blocks.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public static SceneDefinition Definition => new(Name, Build);

    public static void Build(Scene scene)
    {
        var cam = scene.CreateRoot("Main Camera");
        // ClickSparks aims through Camera.Main and ignores clicks when there is none, so the scene
        // needs a camera marked as the main one.
        cam.Tag = Camera.MainCameraTag;
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.BackgroundColor = new Color(0.16f, 0.2f, 0.27f);
        cam.Transform.Position = new Vector3(0f, 11f, -8.5f);
        // From 11 up and 8.5 back, this looks down at about 54 degrees, aimed slightly to the near
        // side of the table's middle.
        cam.Transform.LookAt(new Vector3(0f, 0f, -0.6f));

        var sun = scene.CreateRoot("Light");
        var light = sun.AddComponent<DirectionalLight>();
        light.Intensity = 0.85f;
        light.Ambient = new Color(0.38f, 0.38f, 0.42f);
        sun.Transform.Rotation = MathUtil.Euler(55f, -30f, 0f);

        var wood = new Material("Table", new Color(0.62f, 0.42f, 0.25f)) { Pattern = TexturePattern.WoodGrain, PatternColor = new Color(0.45f, 0.28f, 0.15f), PatternScale = 2f };
        var felt = new Material("Felt", new Color(0.2f, 0.5f, 0.32f)) { Pattern = TexturePattern.Felt, PatternColor = new Color(0.12f, 0.36f, 0.22f), PatternScale = 3f };
        // The box is 0.4 thick and centred at -0.2, which puts its top at exactly y = 0.
        Add(scene, "Table", Mesh.Box(9f, 0.4f, 13f), wood, new Vector3(0f, -0.2f, 0f));
        // Flat pieces lie at slightly different heights, felt at 0.01, hole at 0.02 and track at
        // 0.03. At equal heights, overlapping surfaces would flicker.
        Add(scene, "Board", Mesh.Plane(7.5f, 11f), felt, new Vector3(0f, 0.01f, 0f));

        var track = new Material("Track", new Color(0.85f, 0.82f, 0.74f)) { Pattern = TexturePattern.Stripes, PatternColor = new Color(0.55f, 0.5f, 0.42f), PatternScale = 24f };
        // Five points form an arch: up the left side, over the far end at z = 3.5 and back down
        // the right, open towards the camera.
        Vector3[] line = [new(-2.8f, 0.03f, -4f), new(-2.8f, 0.03f, 1f), new(0f, 0.03f, 3.5f), new(2.8f, 0.03f, 1f), new(2.8f, 0.03f, -4f)];
        Add(scene, "Track", Mesh.Ribbon(line, 0.5f), track, Vector3.Zero);

        // The number of colours sets the number of blocks.
        Color[] colours = [new(0.9f, 0.25f, 0.2f), new(0.25f, 0.55f, 0.95f), new(0.98f, 0.8f, 0.2f), new(0.55f, 0.3f, 0.85f), new(0.3f, 0.8f, 0.45f)];
        for (var i = 0; i < colours.Length; i++)
        {
            // Neighbours differ in height, so that a spinning block cutting into the next shows a clean edge.
            var h = i % 2 == 0 ? 0.7f : 1f;
            // The centres run from x = -2.6 to 2.6 in steps of 1.3, and h / 2 stands each block on
            // the table whatever its height.
            var o = Add(scene, "Block " + i, Mesh.Box(0.9f, h, 1.4f), new Material("Block " + i, colours[i]), new Vector3(-2.6f + (i * 1.3f), h / 2f, -1.2f));
            // Fans the blocks out around the middle one: -24, -12, 0, 12 and 24 degrees.
            o.Transform.Rotation = MathUtil.Euler(0f, (i - 2) * 12f, 0f);
            // Blocks 0, 2 and 4 spin. These are the low ones, so each spinning block has only
            // taller, still neighbours.
            if (i % 2 == 0)
            {
                o.AddComponent<Spin>();
            }
        }

        var post = Mesh.Cylinder(0.3f, 1.4f);
        var postMat = new Material("Post", new Color(0.92f, 0.92f, 0.9f));
        for (var i = 0; i < 4; i++)
        {
            Add(scene, "Post " + i, post, postMat, new Vector3(-3.2f + (i * 2.13f), 0.7f, 4.6f));
        }

        var holeMat = new Material("Hole", new Color(0.05f, 0.05f, 0.07f)) { Unlit = true };
        Add(scene, "Hole", Mesh.Disc(0.55f), holeMat, new Vector3(0f, 0.02f, 2.1f));
        Add(scene, "Ball", Mesh.Sphere(0.45f), new Material("Ball", new Color(1f, 0.55f, 0.15f)), new Vector3(-2f, 0.45f, 1.6f));
        Add(scene, "Ring", Mesh.Torus(0.5f, 0.14f), new Material("Ring", new Color(0.95f, 0.35f, 0.6f)), new Vector3(2f, 0.14f, 1.6f));
        Add(scene, "Cone", Mesh.Cone(0.4f, 0.9f), new Material("Cone", new Color(1f, 0.45f, 0.1f)), new Vector3(-1f, 0.45f, -3.6f));
        var pill = Add(scene, "Pill", Mesh.Capsule(0.25f, 0.7f), new Material("Pill", new Color(0.3f, 0.75f, 0.9f)), new Vector3(1f, 0.25f, -3.6f));
        // Lays the capsule on its side along x. Its centre height of 0.25 equals its radius, so it
        // touches the table.
        pill.Transform.Rotation = MathUtil.Euler(0f, 0f, 90f);
        Add(scene, "Tiles", Mesh.Box(1.6f, 0.1f, 1.6f), new Material("Tiles", new Color(0.9f, 0.9f, 0.86f)) { Pattern = TexturePattern.Tiles, PatternColor = new Color(0.5f, 0.5f, 0.55f), PatternScale = 4f }, new Vector3(0f, 0.05f, -3.6f));
        Add(scene, "Checker", Mesh.Box(1.2f, 0.1f, 1.2f), new Material("Checker", Color.White) { Pattern = TexturePattern.Checker, PatternColor = new Color(0.15f, 0.15f, 0.15f), PatternScale = 3f }, new Vector3(-2.6f, 0.05f, -3.6f));

        var flag = scene.CreateRoot("Flag");
        flag.Transform.Position = new Vector3(2.6f, 1.1f, -3.6f);
        var sprite = flag.AddComponent<SpriteRenderer>();
        sprite.Sprite = FlagSprite();
        sprite.Size = new Vector2(1.2f, 0.8f);

        var sparks = scene.CreateRoot("Sparks");
        sparks.Transform.Position = new Vector3(0f, 0.6f, 1f);
        var burst = sparks.AddComponent<ParticleBurst>();
        // Nothing is thrown when the scene opens; the burst waits for ClickSparks to call Play.
        burst.PlayOnAwake = false;
        burst.Count = 40;
        burst.Lifetime = 0.9f;
        // Must sit on the same object as the burst, because it moves its own transform and looks
        // the burst up among its own object's components.
        sparks.AddComponent<ClickSparks>();
    }

    /// <summary>
    /// Creates a root object with a mesh renderer at the given position, and returns it so that the
    /// caller can turn it or attach a behaviour.
    /// </summary>
    private static GameObject Add(Scene scene, string name, Mesh mesh, Material material, Vector3 position)
    {
        var o = scene.CreateRoot(name);
        o.Transform.Position = position;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return o;
    }

    private static Sprite FlagSprite()
    {
        var img = new ImageData(32, 20);
        for (var y = 0; y < img.Height; y++)
        {
            for (var x = 0; x < img.Width; x++)
            {
                // Three stripes over 20 rows: rows 0 to 6 red, 7 to 13 white and 14 to 19 blue,
                // the last one row narrower.
                img.SetPixel(x, y, y < 7 ? new Color(0.9f, 0.2f, 0.2f) : y < 14 ? Color.White : new Color(0.2f, 0.35f, 0.85f));
            }
        }

        return new Sprite("Flag", img);
    }

    /// <summary>Turns its block slowly; Space stops and restarts it.</summary>
    private sealed class Spin : Behaviour
    {
        /// <summary>
        /// Each block keeps its own flag. All start unpaused and see the same key press, so they
        /// stop and start together.
        /// </summary>
        private bool paused;

        protected override void Update()
        {
            if (GameInput.GetKeyDown("Space"))
            {
                paused = !paused;
            }

            if (!paused)
            {
                // Adds a turn about the vertical axis to the present rotation, so the block goes
                // on from its starting angle. At 40 degrees a second a full turn takes 9 s at any
                // frame rate.
                Transform.Rotation = MathUtil.Euler(0f, 40f * Time.DeltaTime, 0f) * Transform.Rotation;
            }
        }
    }

    /// <summary>On every click, throws its burst of sparks from the spot of the table under the pointer.</summary>
    private sealed class ClickSparks : Behaviour
    {
        protected override void Update()
        {
            if (!GameInput.GetMouseButtonDown(0) || Camera.Main is not { } cam)
            {
                return;
            }

            var ray = cam.ScreenPointToRay(GameInput.MousePosition);
            // A ray that is level or points upwards never meets the table, and a Y close to zero
            // would make the division below blow up.
            if (ray.Direction.Y < -1e-4f)
            {
                // Finds where the ray crosses the height 0.3, just above the table. From a height
                // of 11 with a direction Y of -0.8, the distance is -10.7 / -0.8, about 13.4. The
                // move comes before Play so that the burst starts at the new spot.
                Transform.Position = ray.GetPoint((0.3f - ray.Origin.Y) / ray.Direction.Y);
                GetComponent<ParticleBurst>()?.Play();
            }
        }
    }
}
